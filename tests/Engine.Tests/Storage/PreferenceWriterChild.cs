using System.Runtime.CompilerServices;

namespace BlockPuzzle.Engine.Tests.Storage;

/// <summary>
/// When this test assembly is started as a program with <see cref="DirectoryVariable"/> set, it becomes a writer that
/// stores preferences and reports, after each round, the round and how many writes are in the file, on stdout, until
/// the test kills it. Otherwise it does nothing.
/// </summary>
static class PreferenceWriterChild
{
    public const string DirectoryVariable = "BLOCKPUZZLE_TEST_PREFS_WRITER_DIR";

#pragma warning disable CA2255 // the test assembly doubles as the child program
    [ModuleInitializer]
    internal static void RunWhenAsked()
#pragma warning restore CA2255
    {
        var dir = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (string.IsNullOrEmpty(dir)) return;
        var store = new SqlitePreferenceStore(dir);
        var until = DateTime.UtcNow.AddSeconds(60); // never outlive a test that failed to kill us
        for (int i = 0; i < 1_000_000 && DateTime.UtcNow < until; i++)
        {
            store.SetInt("n" + i, i);
            store.SetString("last", i.ToString());
            Console.Out.WriteLine(i + " " + store.DurableVersion);
            Console.Out.Flush();
        }
        Environment.Exit(3); // without disposing the store
    }
}
