using BlockPuzzle.App.Durability;
using BlockPuzzle.Engine;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.App.Tests.Durability;

/// <summary>
/// The durability check against journals: real writes through the journaling store, then runs written out by hand
/// whose next start found the store in one state or another (a prefix, a lost durable write, a torn batch, a write
/// lost though older than the window, a state that no prefix gives).
/// </summary>
public class DurabilityCheckTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bp-durable-").FullName;
    string Journal => Path.Combine(_dir, "writes.journal");
    string Prefs => Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName);

    void WriteSome()
    {
        using var store = new JournalingPreferenceStore(new SqlitePreferenceStore(_dir), Journal);
        store.SetInt("BestScore", 120);
        store.SetFloat("0PlayerMoney", 1.25f);
        using (store.Batch())
        {
            store.SetString("PlayerId", "42");
            store.SetInt("BestScore", 340);
        }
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
    public void RealWritesClosedProperlyPassAndAnOlderStateFails()
    {
        WriteSome();
        var f = DurabilityCheck.Check(_dir, Journal);
        Assert.Equal((0, 0, 0, 1, 5, 5), (f.CorruptStores, f.LostWrites, f.LateWrites, f.Runs, f.Writes, f.DurableWrites));
        Assert.Contains("B\t2", File.ReadAllLines(Journal));
        Assert.Contains("E\t4", File.ReadAllLines(Journal));

        // The state after write 2 is a prefix, but all five were durable.
        Sql("UPDATE prefs SET value = 120 WHERE key = 'BestScore'");
        f = DurabilityCheck.Check(_dir, Journal);
        Assert.Equal(1, f.LostWrites);
        Assert.Contains(f.Problems, p => p.Contains("after write 2") && p.Contains("up to 5 durable"));
    }

    // A first run written out by hand (times in ms), then the state the second run opened with.
    const string FirstRun = """
        O	1000	{}
        I	1	1000	i	"BestScore"	"120"
        D	1	1030
        I	2	1200	f	"0PlayerMoney"	"1.25"
        B	2
        I	3	1300	s	"SavedGame"	"{\u0022cells\u0022:[1]}"
        I	4	1300	i	"totalClearCount"	"1"
        E	4
        I	5	1400	*	""	""
        I	6	1500	i	"BestScore"	"7"
        """;

    public static TheoryData<string, string, int, int> Cases => new()
    {
        // what the second run found, the kill's line, lost writes, late writes
        { """{"BestScore":"i:7"}""", "", 0, 0 },
        { """{"BestScore":"i:120","0PlayerMoney":"f:1.25"}""", "", 0, 0 },
        { "{}", "", 0, 0 },                                                         // right after the deletion of all
        { """{"BestScore":"i:120","0PlayerMoney":"f:1.250"}""", "", 0, 0 },          // the same float, written otherwise
        { "{}", "K\t1350", 0, 0 },                                                   // write 1 was durable
        { """{"BestScore":"i:120"}""", "K\t1250", 0, 0 },                            // write 2 within 100 ms of the kill
        { """{"BestScore":"i:120"}""", "K\t1301", 0, 1 },                            // write 2 was 101 ms old
        { """{"BestScore":"i:120","0PlayerMoney":"f:1.25","SavedGame":"s:{\"cells\":[1]}"}""", "", 1, 0 }, // inside the batch
        { """{"0PlayerMoney":"f:1.25"}""", "", 1, 0 },                               // write 1 was durable
        { """{"BestScore":"i:8"}""", "", 1, 0 },                                     // never written
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStateARunLeftMustBeAPrefixKeepingEveryRule(string found, string kill, int lost, int late)
    {
        File.WriteAllText(Journal, FirstRun.ReplaceLineEndings("\n") + "\n" + (kill.Length > 0 ? kill + "\n" : "") + "O\t9000\t" + found + "\n");
        // The second run changed nothing: the file holds what it opened with.
        using (var s = new SqlitePreferenceStore(_dir))
            foreach (var (key, value) in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(found))
                switch (value[0])
                {
                    case 'i': s.SetInt(key, int.Parse(value[2..])); break;
                    case 'f': s.SetFloat(key, float.Parse(value[2..], System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: s.SetString(key, value[2..]); break;
                }
        var f = DurabilityCheck.Check(_dir, Journal);
        Assert.Equal((lost, late, 2, 6, 30), (f.LostWrites, f.LateWrites, f.Runs, f.Writes, f.LongestWaitMs));
        Assert.Equal(lost + late, f.Problems.Count);
    }

    [Fact]
    public void ALineCutShortByTheKillIsTornAndTheNextRunStartsOnALineOfItsOwn()
    {
        File.WriteAllText(Journal, FirstRun.ReplaceLineEndings("\n") + "\nI\t7\t1600\ti\t\"Best");
        using (var store = new JournalingPreferenceStore(new SqlitePreferenceStore(_dir), Journal)) { } // opens with {}
        var f = DurabilityCheck.Check(_dir, Journal);
        Assert.Equal((0, 1, 2, 6), (f.LostWrites, f.TornLines, f.Runs, f.Writes));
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
