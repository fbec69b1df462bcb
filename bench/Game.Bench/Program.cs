using BlockPuzzle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- report
// The other verbs are the report's child processes.
return args.Length == 0 ? Usage() : args[0] switch
{
    "report" => Report.Run(args.Skip(1).ToArray()),
    "games" => Children.Games(args),
    "draw" => Children.Draw(args),
    "startup" => Children.StartupRuns(args),
    "fit" => Children.Fit(args),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Game.Bench report [--quick]");
    return 2;
}
