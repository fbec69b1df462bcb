using BlockPuzzle.Fuzz;

// Runs one fuzz target. Under libFuzzer (scripts/fuzz.sh starts it through the driver) it serves inputs until a
// fault; otherwise it replays files or folders of inputs, or random inputs from a corpus, and reports faults.
//
//   BlockPuzzle.Fuzz.Runner TARGET                         (under the libFuzzer driver)
//   BlockPuzzle.Fuzz.Runner TARGET replay PATH...          (files, or folders of files)
//   BlockPuzzle.Fuzz.Runner TARGET random COUNT CORPUS_DIR [SEED]

if (args.Length == 0 || FuzzTargets.Create(args[0]) is not { } target)
{
    Console.Error.WriteLine("usage: BlockPuzzle.Fuzz.Runner TARGET [replay PATH... | random COUNT CORPUS_DIR [SEED]]");
    Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTargets.Names));
    return 2;
}

// Instrumented assemblies count edges into this map from their first instruction on; under libFuzzer the runner
// moves it to the shared segment, before that (set-up) and in replays the counts land here and are not used.
unsafe { SharpFuzz.Common.Trace.SharedMem = (byte*)System.Runtime.InteropServices.Marshal.AllocHGlobal(1 << 16); }

using (target)
{
    target.Setup();
    if (Environment.GetEnvironmentVariable("__LIBFUZZER_SHM_ID") != null)
    {
        SharpFuzz.Fuzzer.LibFuzzer.Run(input => target.Run(input));
        return 0;
    }
    if (args.Length >= 2 && args[1] == "replay")
    {
        int faults = 0, inputs = 0;
        foreach (var path in args.Skip(2))
        {
            var files = Directory.Exists(path) ? Directory.GetFiles(path).OrderBy(f => f, StringComparer.Ordinal).ToArray() : new[] { path };
            foreach (var file in files)
            {
                inputs++;
                try { target.Run(File.ReadAllBytes(file)); }
                catch (Exception e)
                {
                    faults++;
                    Console.WriteLine(file + ": " + e.Message);
                    if (e.InnerException != null) Console.WriteLine(e.InnerException);
                }
            }
        }
        Console.WriteLine($"{target.Name}: {inputs} inputs replayed, {faults} faults");
        return faults == 0 ? 0 : 1;
    }
    if (args.Length >= 4 && args[1] == "random")
    {
        int count = int.Parse(args[2]);
        int seed = args.Length > 4 ? int.Parse(args[4]) : 1;
        var seeds = FuzzInputs.Corpus(args[3], "").Select(c => c.Bytes).ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        foreach (var input in FuzzInputs.Random(seeds, count, seed))
        {
            n++;
            if (n % Math.Max(1, count / 10) == 0) Console.WriteLine($"{target.Name}: {n} inputs, {watch.Elapsed.TotalSeconds:0.0} s, {GC.GetTotalMemory(false) >> 20} MB managed heap");
            try { target.Run(input); }
            catch (Exception e)
            {
                Console.WriteLine($"{target.Name}: input {n} faulted: {e.Message}");
                Console.WriteLine(Convert.ToBase64String(input));
                if (e.InnerException != null) Console.WriteLine(e.InnerException);
                return 1;
            }
        }
        Console.WriteLine($"{target.Name}: {n} random inputs in {watch.Elapsed.TotalSeconds:0.0} s, no fault");
        return 0;
    }
    Console.Error.WriteLine("not under libFuzzer: give replay PATH... or random COUNT CORPUS_DIR");
    return 2;
}
