using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// The cash service's settings: one JSON file (<see cref="FileName"/> in the servers' folder of the data
/// directory, or the file given with --cash-settings); every setting has a default, and an unknown or
/// out-of-range setting stops the start rather than being ignored.
/// </summary>
public sealed class CashSettings
{
    public const string FileName = "cash.json";

    /// <summary>The withdrawal amount and threshold, in whole currency units (the login's cashLimit).</summary>
    public int WithdrawalThreshold { get; set; } = 100;

    /// <summary>The first packet of a player, in percent of the threshold.</summary>
    public double FirstPacketPercent { get; set; } = 30;

    /// <summary>Every later packet, in percent of what the balance still lacks to the threshold.</summary>
    public double PacketPercentOfRemaining { get; set; } = 3;

    /// <summary>How far a packet may lie from its share, in percent either way (chance decides).</summary>
    public double PacketSpreadPercent { get; set; } = 50;

    /// <summary>The smallest packet; also what a packet is once the balance has reached the threshold.</summary>
    public int MinPacketCents { get; set; } = 1;

    /// <summary>Seconds after a granted packet before the next can be granted.</summary>
    public double MinGrantIntervalSeconds { get; set; } = 25;

    /// <summary>Checks for a packet closer together than this are refused as too many requests.</summary>
    public double MinCheckIntervalSeconds { get; set; } = 2;

    /// <summary>Packets granted to one player per day.</summary>
    public int DailyPacketCap { get; set; } = 300;

    /// <summary>Packets that may wait unopened; while that many wait, a check grants nothing new.</summary>
    public int MaxWaitingPackets { get; set; } = 1;

    /// <summary>
    /// An open request without a waiting packet, this soon after an opening, gets that opening's reply again
    /// (the game repeats the request when the first reply was lost); nothing is credited twice. 0: never.
    /// </summary>
    public double OpenReplaySeconds { get; set; } = 10;

    /// <summary>Withdrawals one player may make per day.</summary>
    public int WithdrawalsPerDay { get; set; } = 1;

    /// <summary>A withdrawal request identical to the last one, this soon after it, gets its reply again and pays nothing (0: never).</summary>
    public double DuplicateWithdrawalSeconds { get; set; } = 60;

    /// <summary>
    /// New players one source address may make per hour (0: no limit). A new device is a new player with a generous
    /// first packet, so identities must cost something; behind a proxy the address is the one it reports.
    /// </summary>
    public int NewPlayersPerAddressPerHour { get; set; } = 30;

    /// <summary>How old an ad network's reward token may be when it is used (minutes).</summary>
    public double RewardTokenMinutes { get; set; } = 10;

    /// <summary>
    /// A player's first withdrawal needs this much verified play: rewarded videos the ad network vouched for and
    /// packets opened, together (0: no such rule) ...
    /// </summary>
    public int FirstWithdrawalMinVerified { get; set; } = 20;

    /// <summary>... spread over at least this many minutes, from the first of them to the withdrawal.</summary>
    public double FirstWithdrawalMinMinutes { get; set; } = 30;

    /// <summary>Hours a withdrawal key's first answer is kept, given again to every request with that key (at least 24).</summary>
    public double WithdrawalKeyHours { get; set; } = 48;

    /// <summary>Where the service's day starts: minutes east of UTC (480 for UTC+8).</summary>
    public int UtcOffsetMinutes { get; set; }

    /// <summary>Largest request body taken, in bytes; larger ones are refused with 413.</summary>
    public int MaxBodyBytes { get; set; } = 8192;

    /// <summary>Longest name, account or phone number of a withdrawal, in characters.</summary>
    public int MaxDetailLength { get; set; } = 128;

    public CashTips Tips { get; set; } = new();

    internal long ThresholdCents => WithdrawalThreshold * 100L;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    /// <summary>Reads and checks a settings file.</summary>
    public static CashSettings Load(string path)
    {
        var s = SettingsFile.Read<CashSettings>(path, "cash settings", Json);
        s.Tips ??= new CashTips();
        s.Validate(path);
        return s;
    }

    /// <summary>The file given, or the data directory's copy (written with the defaults when there is none).</summary>
    public static CashSettings LoadOrCreate(string file, string serversDir) =>
        SettingsFile.LoadOrCreate(file, serversDir, FileName, Load, Json);

    /// <summary>Throws when a setting is out of range.</summary>
    public void Validate(string source = "cash settings")
    {
        void Require(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException($"{source}: {what}");
        }
        Require(WithdrawalThreshold >= 1 && WithdrawalThreshold <= 1_000_000, "WithdrawalThreshold must be 1 … 1,000,000");
        Require(FirstPacketPercent > 0 && FirstPacketPercent <= 100, "FirstPacketPercent must be above 0 and at most 100");
        Require(PacketPercentOfRemaining > 0 && PacketPercentOfRemaining <= 100, "PacketPercentOfRemaining must be above 0 and at most 100");
        Require(PacketSpreadPercent >= 0 && PacketSpreadPercent < 100, "PacketSpreadPercent must be 0 … 99");
        Require(MinPacketCents >= 1, "MinPacketCents must be at least 1");
        Require(MinGrantIntervalSeconds >= 0 && MinCheckIntervalSeconds >= 0, "intervals must not be negative");
        Require(DailyPacketCap >= 0 && MaxWaitingPackets >= 1, "DailyPacketCap must not be negative and MaxWaitingPackets must be at least 1");
        Require(OpenReplaySeconds >= 0 && DuplicateWithdrawalSeconds >= 0, "replay windows must not be negative");
        Require(WithdrawalsPerDay >= 0, "WithdrawalsPerDay must not be negative");
        Require(NewPlayersPerAddressPerHour >= 0, "NewPlayersPerAddressPerHour must not be negative");
        Require(RewardTokenMinutes >= 1 && RewardTokenMinutes <= 24 * 60, "RewardTokenMinutes must be 1 … 1440");
        Require(FirstWithdrawalMinVerified >= 0 && FirstWithdrawalMinMinutes >= 0, "FirstWithdrawalMinVerified and FirstWithdrawalMinMinutes must not be negative");
        Require(WithdrawalKeyHours >= 24 && WithdrawalKeyHours <= 24 * 30, "WithdrawalKeyHours must be 24 … 720");
        Require(UtcOffsetMinutes >= -14 * 60 && UtcOffsetMinutes <= 14 * 60, "UtcOffsetMinutes must be -840 … 840");
        Require(MaxBodyBytes >= 256 && MaxBodyBytes <= 1 << 20, "MaxBodyBytes must be 256 … 1,048,576");
        Require(MaxDetailLength >= 11, "MaxDetailLength must be at least 11");
        var t = Tips ?? throw new InvalidOperationException($"{source}: Tips must be an object");
        foreach (var text in new[] { t.TooManyRequests, t.DailyCapReached, t.NoPacketWaiting, t.BalanceTooLow, t.WithdrawalLimitReached, t.DetailsMissing, t.DetailsTooLong,
                                     t.VideoRequired, t.MorePlayNeeded })
        {
            // The game drops tips under five characters and takes any reply containing "TIPS" for a tip.
            Require(!string.IsNullOrWhiteSpace(text) && text.Length >= 5 && !text.Contains("TIPS"), "every tip needs at least 5 characters and no \"TIPS\"");
        }
        try { _ = string.Format(t.BalanceTooLow, 1); }
        catch (FormatException) { Require(false, "Tips.BalanceTooLow is not a valid format ({0} is the amount)"); }
    }
}
