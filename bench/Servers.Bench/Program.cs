using BlockPuzzle.Servers.Bench;

// dotnet run -c Release --project bench/Servers.Bench -- report [--quick] [--draw-only] [--pg CONNECTION]   (the cash and wheel services)
// dotnet run -c Release --project bench/Servers.Bench -- ingest [--quick] [--pg CONNECTION]   (the report collector)
// dotnet run -c Release --project bench/Servers.Bench -- kill [--rounds N] [--players N] [--pg CONNECTION]   (SIGKILL under load; scripts/kill-under-load.sh)
// dotnet run -c Release --project bench/Servers.Bench -- console [--quick]   (the operator console on a large database)
if (args.Length > 0 && args[0] == "ingest") return IngestReport.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "kill") return await KillReport.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "console") return ConsoleReport.Run(args.Skip(1).ToArray());
return args.Length > 0 && args[0] == "report" ? await ServerReport.Run(args.Skip(1).ToArray()) : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Servers.Bench report|ingest|kill|console [--quick] [--draw-only (report)] [--pg CONNECTION] [--connections N (ingest)] [--rounds N --players N (kill)]");
    return 2;
}
