/*
 * Checks how the servers take their cash settings at start: a first start writes a file of
 * defaults, a later one reads what was edited, and a bad file stops the start with a message
 * naming the problem.
 */
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Cash;

public sealed class CashSettingsTests : IDisposable
{
    readonly TestDatabase _db = TestDatabase.Create(DatabaseProvider.Sqlite);

    [Fact]
    public async Task TheDataDirectorysSettingsFileIsCreatedWithTheDefaultsAndReadAtStart()
    {
        using (ReferenceServers.Start(_db.ServerOptions())) { }
        var file = Path.Combine(_db.ServersDir, CashSettings.FileName);
        Assert.Contains("\"WithdrawalThreshold\": 100", File.ReadAllText(file));

        // The edited file holds a comment and a single key, so the reader must accept both.
        File.WriteAllText(file, "{ // lowered for a short run\n \"WithdrawalThreshold\": 2 }");
        using var server = ReferenceServers.Start(_db.ServerOptions());
        using var c = new CashClient(server, "udid-settings");
        Assert.Equal(2, (await c.Login()).Json.GetProperty("cashLimit").GetInt32());
    }

    /// <summary>
    /// A misspelled key, a threshold of zero, a tip text and an unclosed object. The second
    /// argument must appear in the exception's message, so the operator can find the mistake.
    /// </summary>
    [Theory]
    [InlineData("{\"WithdrawalTreshold\": 1}", "WithdrawalTreshold")]
    [InlineData("{\"WithdrawalThreshold\": 0}", "WithdrawalThreshold")]
    [InlineData("{\"Tips\": {\"NoPacketWaiting\": \"TIPS x\"}}", "tip")]
    [InlineData("{\"MaxWaitingPackets\": 0", "cash settings")]
    public void ABadSettingsFileStopsTheStart(string json, string named)
    {
        var file = Path.Combine(_db.DataDir, "cash-settings.json");
        File.WriteAllText(file, json);
        var options = _db.ServerOptions();
        options.CashSettingsFile = file;
        var e = Assert.Throws<InvalidOperationException>(() => ReferenceServers.Start(options));
        Assert.Contains(named, e.Message);
    }

    public void Dispose() => _db.Dispose();
}
