namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// When the console flags a player as looking scripted (in console.json as "Flags"): their packets or draws come faster
/// than a person plays, or their source address is shared by more players than a household has. A withdrawal of a
/// flagged player is paid only with a reason.
/// </summary>
public sealed class ScriptedPlayerRule
{
    /// <summary>More red packets opened than this in one clock hour flags the player (each after the first takes a video).</summary>
    public int MaxOpeningsPerHour { get; set; } = 40;

    /// <summary>More prize-wheel draws than this in one clock hour flags the player.</summary>
    public int MaxDrawsPerHour { get; set; } = 20;

    /// <summary>More players than this logging in from one source address within <see cref="SharedAddressDays"/> flags them all.</summary>
    public int MaxPlayersPerAddress { get; set; } = 5;

    /// <summary>The days (UTC, counting today) over which players of one address are counted.</summary>
    public int SharedAddressDays { get; set; } = 1;

    internal void Validate(Action<bool, string> require)
    {
        require(MaxOpeningsPerHour is >= 1 and <= 100_000, "Flags.MaxOpeningsPerHour must be 1 … 100000");
        require(MaxDrawsPerHour is >= 1 and <= 100_000, "Flags.MaxDrawsPerHour must be 1 … 100000");
        require(MaxPlayersPerAddress is >= 1 and <= 100_000, "Flags.MaxPlayersPerAddress must be 1 … 100000");
        require(SharedAddressDays is >= 1 and <= 90, "Flags.SharedAddressDays must be 1 … 90");
    }
}
