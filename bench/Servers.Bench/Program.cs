using BlockPuzzle.Servers.Bench;

// dotnet run -c Release --project bench/Servers.Bench -- report [--quick] [--db sqlite|pg|both] [--pg CONNECTION] [--draw-only]
//   [--seconds N] [--pg-writers N] [--skip ingest,login,pgbench,two-process] [--allocations]
//   every server figure: SQLite, then PostgreSQL (the one given, or a private cluster of scripts/pg-cluster.sh)
// dotnet run -c Release --project bench/Servers.Bench -- ingest [--quick] [--pg CONNECTION] [--connections N]   (the report collector alone)
// dotnet run -c Release --project bench/Servers.Bench -- kill [--rounds N] [--players N] [--pg CONNECTION]   (SIGKILL under load; scripts/kill-under-load.sh)
// dotnet run -c Release --project bench/Servers.Bench -- console [--quick]   (the operator console on a large database)
// dotnet run -c Release --project bench/Servers.Bench -- idle [--quick] [--connections N]   (20,000 idle connections; a private network namespace, as root)
// dotnet run -c Release --project bench/Servers.Bench -- writes [--quick] [--pg CONNECTION] [--callers N] [--seconds N]   (the writers alone, no HTTP)
if (args.Length > 0 && args[0] == "ingest") return IngestReport.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "kill") return await KillReport.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "console") return ConsoleReport.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "idle") return IdleReport.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "idle-hold") return IdleReport.HoldMain(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "writes") return await WriterReport.Run(args.Skip(1).ToArray());
return args.Length > 0 && args[0] == "report" ? await ServerReport.Run(args.Skip(1).ToArray()) : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Servers.Bench report [--quick] [--db sqlite|pg|both] [--pg CONNECTION] [--draw-only] [--seconds N] [--pg-writers N] [--skip ingest,login,pgbench,two-process] [--allocations]");
    Console.Error.WriteLine("       Servers.Bench ingest [--quick] [--pg CONNECTION] [--connections N]");
    Console.Error.WriteLine("       Servers.Bench kill [--rounds N] [--players N] [--pg CONNECTION]");
    Console.Error.WriteLine("       Servers.Bench console [--quick]");
    Console.Error.WriteLine("       Servers.Bench idle [--quick] [--connections N]");
    Console.Error.WriteLine("       Servers.Bench writes [--quick] [--pg CONNECTION] [--pg-writers N] [--callers N] [--seconds N] [--devices N]");
    return 2;
}
