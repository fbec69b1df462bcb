using BlockPuzzle.Servers.Bench;

// dotnet run -c Release --project bench/Servers.Bench -- report [--quick] [--draw-only] [--pg CONNECTION]
return args.Length > 0 && args[0] == "report" ? await ServerReport.Run(args.Skip(1).ToArray()) : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Servers.Bench report [--quick] [--draw-only] [--pg CONNECTION]");
    return 2;
}
