/*
 * Checks that JsonLinesRecorder appends calls to a file as one JSON object per line while keeping
 * the latest ones in memory. Log messages are collected in _log from the constructor on, so a test
 * can demand silence or exactly one warning. Each test gets its own directory path, which the
 * constructor does not create: one test leaves that to the recorder, and the other blocks it with
 * a file.
 */
using System.Text.Json;

namespace BlockPuzzle.Engine.Tests.Storage;

[Collection("World")]
public sealed class JsonLinesRecorderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bp-recorder-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogKind Kind, string Message)> _log = new();

    public JsonLinesRecorderTests()
    {
        World.Create();
        Log.ResetHooks();
        // Subscribed after World.Create and the reset, so nothing logged by those two counts as
        // the recorder's message.
        Log.MessageReceived += (m, _, k) => _log.Add((k, m));
    }

    public void Dispose()
    {
        Log.ResetHooks();
        // The directory may never have been made, and deleting a missing one throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void CallsAreAppendedInOrderOneObjectALineAndMemoryKeepsOnlyTheLatest()
    {
        var recorder = new JsonLinesRecorder(Path.Combine(_dir, "sub"), "calls.jsonl", "record not written: ", historyLimit: 3);
        // The arguments cover a number, a non-ASCII letter with a quote that needs escaping, and
        // null.
        for (int i = 0; i < 5; i++) recorder.Record("call" + i, i, "ä\"x", null);
        recorder.Flush();
        recorder.Record("last", true);
        recorder.Dispose();
        recorder.Record("after", 1); // kept in memory, not written

        var lines = File.ReadAllLines(recorder.FilePath);
        // Five calls from the loop plus "last". The call made after Dispose adds no line.
        Assert.Equal(6, lines.Length);
        using (var third = JsonDocument.Parse(lines[2]))
        {
            Assert.Equal("call2", third.RootElement.GetProperty("method").GetString());
            Assert.Equal(2, third.RootElement.GetProperty("args")[0].GetInt32());
            Assert.Equal("ä\"x", third.RootElement.GetProperty("args")[1].GetString());
            Assert.Equal(JsonValueKind.Null, third.RootElement.GetProperty("args")[2].ValueKind);
            Assert.True(third.RootElement.GetProperty("time").GetInt64() > 0);
        }
        // Seven calls went in and the limit is 3, so call0 to call3 have dropped out.
        Assert.Equal(new[] { "call4", "last", "after" }, recorder.Calls.Select(c => c.Method));

        // A second recorder on the same file appends.
        using (var again = new JsonLinesRecorder(Path.Combine(_dir, "sub"), "calls.jsonl", "record not written: "))
            again.Record("next");
        // Six earlier lines plus one. Truncating the file on opening would leave only 1.
        Assert.Equal(7, File.ReadAllLines(recorder.FilePath).Length);
        Assert.Empty(_log);
    }

    [Fact]
    public void AFileThatCannotBeWrittenCostsOneWarningAndTheCallsStayInMemory()
    {
        Directory.CreateDirectory(_dir);
        var taken = Path.Combine(_dir, "taken");
        // A file holds the name the recorder needs as a folder, so writing fails whatever rights
        // the user has.
        File.WriteAllText(taken, "a file where the folder should be");
        using var recorder = new JsonLinesRecorder(taken, "calls.jsonl", "record calls.jsonl not written: ");
        recorder.Record("one");
        recorder.Record("two");
        recorder.Flush();

        Assert.Equal(new[] { "one", "two" }, recorder.Calls.Select(c => c.Method));
        // Two calls and a flush met the same obstacle, yet only one message may appear.
        var warning = Assert.Single(_log);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.StartsWith("record calls.jsonl not written: ", warning.Message);
    }
}
