namespace BlockPuzzle.App.Sim;

public static class SimReport
{
    public const string HtmlFile = "report.html";

    public static void Write(SimResults r, string dir)
    {
        File.WriteAllText(Path.Combine(dir, "games.csv"), SimCsv.Games(r));
        File.WriteAllText(Path.Combine(dir, "players.csv"), SimCsv.Players(r));
    }
}
