namespace BlockPuzzle.App.Soak;

/// <summary>What `blockpuzzle soak` plays: how many games, from which seed, against which faults, for how long at most.</summary>
public sealed class SoakOptions
{
    public int Games { get; set; } = 20;
    public int Seed { get; set; } = 1;
    /// <summary>The servers' fault settings file; null: the built-in mix (<see cref="Servers.Faults.FaultSettings.Default"/>).</summary>
    public string FaultsFile { get; set; }
    /// <summary>Wall-clock minutes after which the run stops with the games played so far (0: no limit).</summary>
    public double Minutes { get; set; }
    public string Lang { get; set; } = "zh";
    /// <summary>Where the game's log goes, besides the errors on the console; null: nowhere.</summary>
    public string LogFile { get; set; }
    /// <summary>The settings themselves (tests); win over the file.</summary>
    public Servers.Faults.FaultSettings Faults { get; set; }
}
