/*
 * Runs DurabilityCheck over a preference database and the journal of its writes, both made by a
 * real JournalingPreferenceStore in a temporary folder. WriteSome must come first; a test then
 * edits the database or the journal behind the store's back, and the check compares what the
 * journal promises with what the database holds.
 */
using BlockPuzzle.App.Durability;
using BlockPuzzle.Engine;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.App.Tests.Durability;

/// <summary>The durability check against a journal of real writes: a write that vanished, a write cut short, a broken file.</summary>
public class DurabilityCheckTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bp-durable-").FullName;
    string Journal => Path.Combine(_dir, "writes.journal");
    string Prefs => Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName);

    /// <summary>
    /// Five writes touch three keys: BestScore ends at 340 and PlayerId ends deleted, yet the
    /// deleted key still counts among the three checked. The store is disposed on return, so later
    /// edits meet a closed database.
    /// </summary>
    void WriteSome()
    {
        using var store = new JournalingPreferenceStore(new SqlitePreferenceStore(_dir), Journal);
        store.SetInt("BestScore", 120);
        store.SetFloat("0PlayerMoney", 1.25f);
        store.SetString("PlayerId", "42");
        store.SetInt("BestScore", 340);
        store.DeleteKey("PlayerId");
    }

    void Sql(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + Prefs + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void EveryDurableWriteFoundPasses()
    {
        WriteSome();
        var f = DurabilityCheck.Check(_dir, Journal);
        Assert.Equal((0, 0, 3), (f.CorruptStores, f.LostWrites, f.KeysChecked));
        Assert.Equal(5, f.DurableWrites);
    }

    [Fact]
    public void AValueThatDiffersFromItsLastDurableWriteIsALostWrite()
    {
        WriteSome();
        Sql("UPDATE prefs SET value = 120 WHERE key = 'BestScore'"); // the older value came back
        var f = DurabilityCheck.Check(_dir, Journal);
        Assert.Equal(1, f.LostWrites);
        Assert.Contains(f.Problems, p => p.Contains("BestScore"));
    }

    [Fact]
    public void AWriteAskedButCutShortByTheKillMayOrMayNotBeThere()
    {
        WriteSome();
        // With this record pending, both 340, the last durable value, and 999, the one asked for,
        // are acceptable; 5 matches neither and counts as lost.
        File.AppendAllText(Journal, "I\ti\t\"BestScore\"\t\"999\"\n"); // asked, then killed before it was durable
        Assert.Equal(0, DurabilityCheck.Check(_dir, Journal).LostWrites);
        Sql("UPDATE prefs SET value = 999 WHERE key = 'BestScore'");
        Assert.Equal(0, DurabilityCheck.Check(_dir, Journal).LostWrites);
        Sql("UPDATE prefs SET value = 5 WHERE key = 'BestScore'");
        Assert.Equal(1, DurabilityCheck.Check(_dir, Journal).LostWrites);
    }

    [Fact]
    public void ABrokenFileIsACorruptStore()
    {
        WriteSome();
        var bytes = File.ReadAllBytes(Prefs);
        // SQLite's header fills the first 100 bytes, so it stays intact and the damage falls on
        // the content behind it.
        for (int i = 100; i < bytes.Length; i += 7) bytes[i] ^= 0x5A;
        File.WriteAllBytes(Prefs, bytes);
        Assert.Equal(1, DurabilityCheck.Check(_dir, Journal).CorruptStores);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
