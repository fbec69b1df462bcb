/*
 * Checks what the loader logs when the server answers with text that is not a configuration
 * document. The test serves a long page with line breaks from a loopback server, lets the loader
 * make two requests, and then examines the text, failure and error lines. Each must stay on one
 * line and near the excerpt length.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Servers;

namespace BlockPuzzle.Game.Tests.config;

/// <summary>What a failed configuration attempt writes into the log about the answer it got.</summary>
[Collection("World")]
public sealed class ConfigFailureLogTests : IDisposable
{
    readonly ConfigTestKit _kit = new();
    ReferenceServerHandle _server;

    public void Dispose()
    {
        _server?.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public void AFailedAttemptLogsItsNamedLinesWithOneLineExcerptsOfTheAnswer()
    {
        LaunchOptions.Current.GameConfigFile = _kit.WriteFile("packaged.json", ConfigTestKit.Document(("UserA", 100)));
        // Not a document: long, and with line breaks that would forge log lines if copied as they are.
        string junk = "<html>\n[E] forged line\n" + string.Concat(Enumerable.Repeat("maintenance ", 20_000)) + "</html>";
        _server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", GameConfigDocument = () => junk });
        // The last argument is the remote listener. Without one, loading would end after the
        // packaged record and the second request awaited below would not come.
        _kit.Loader.Init(_kit.NewHost(), _server.GameConfigUrlFormat, _ => { }, null, null, _ => { });
        Assert.True(_kit.Drive(() => _kit.RequestTimes().Count >= 2, 5));

        var text = _kit.Lines.First(l => l.Message.StartsWith("text:")).Message;
        Assert.StartsWith("text:<html>\\n[E] forged line\\nmaintenance", text);
        // The suffix counts the whole answer, here 240,030 characters, not the excerpt.
        Assert.EndsWith($"({junk.Length} characters)", text);
        var failure = _kit.Lines.First(l => l.Kind == LogKind.Error && l.Message.EndsWith(", readLocal:True")).Message;
        Assert.StartsWith("unusable document:", failure);
        var error = _kit.Lines.First(l => l.Message.StartsWith("error:")).Message;
        foreach (var line in new[] { text, failure, error })
        {
            Assert.DoesNotContain('\n', line);
            // The extra 40 characters leave room for what surrounds the excerpt, such as "text:"
            // and the character count.
            Assert.InRange(line.Length, 1, LogText.ExcerptLength + 40);
        }
    }
}
