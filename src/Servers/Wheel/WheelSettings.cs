using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// The wheel service's settings: one JSON file (<see cref="FileName"/> in the servers' folder of the data directory,
/// or the file given with --wheel-settings), loaded as the cash settings are: every setting has a default, and an
/// unknown or out-of-range setting stops the start rather than being ignored.
/// </summary>
public sealed class WheelSettings
{
    public const string FileName = "wheel.json";

    /// <summary>The game's wheel has eight segments (the eighth without a prize) and seven sign-in days.</summary>
    public const int SegmentCount = 8, SignInDays = 7;

    /// <summary>What the game must never see in a reply: it takes any text containing it for a refusal.</summary>
    internal const string RefusalMarker = "TIP:";

    /// <summary>Fragments that buy the phone (the game counts at least 100).</summary>
    public int FragmentGoal { get; set; } = 100;

    /// <summary>The prize phone's name, shown in the window and put into its texts.</summary>
    public string PhoneModel { get; set; } = "Lumora X9";

    /// <summary>Free draws a player has at least at the start of each day (free draws won by tasks carry over).</summary>
    public int DailyFreeDraws { get; set; } = 1;

    /// <summary>Draws paid for with a rewarded video, each day.</summary>
    public int DailyVideoDraws { get; set; } = 5;

    /// <summary>The segments in wheel order: the game shows the eighth as the one without a prize.</summary>
    public List<WheelSegment> Segments { get; set; } = new()
    {
        new() { Fragments = 1, Weight = 24 },
        new() { Fragments = 2, Weight = 16 },
        new() { Fragments = 5, Weight = 5 },
        new() { Fragments = 1, Weight = 24 },
        new() { Fragments = 3, Weight = 8 },
        new() { Fragments = 10, Weight = 1 },
        new() { Fragments = 2, Weight = 16 },
        new() { Fragments = 0, Weight = 26 },
    };

    /// <summary>Fragments of each day of the seven-day sign-in cycle.</summary>
    public List<int> SignInFragments { get; set; } = new() { 2, 2, 3, 3, 5, 5, 10 };

    /// <summary>A day without a sign-in starts the cycle again at its first day; false: the cycle waits.</summary>
    public bool SignInRestartsAfterMissedDay { get; set; } = true;

    /// <summary>Task 1: rewarded videos watched in a day.</summary>
    public WheelTask VideoTask { get; set; } = new() { Goal = 3, FreeDraws = 2 };

    /// <summary>Task 2: red packets opened in a day.</summary>
    public WheelTask RedPacketTask { get; set; } = new() { Goal = 5, FreeDraws = 2 };

    /// <summary>Where the service's day starts: minutes east of UTC (480 for UTC+8).</summary>
    public int UtcOffsetMinutes { get; set; }

    /// <summary>Largest request body taken, in bytes; larger ones are refused with 413.</summary>
    public int MaxBodyBytes { get; set; } = 8192;

    /// <summary>Longest name, phone number or address of an exchange, in characters.</summary>
    public int MaxDetailLength { get; set; } = 256;

    /// <summary>An exchange request identical to an accepted one, this soon after it, gets its answer again and takes nothing (0: never).</summary>
    public double DuplicateExchangeSeconds { get; set; } = 60;

    /// <summary>Texts for the game's language 1 and any other.</summary>
    public WheelTexts English { get; set; } = WheelTexts.English();

    /// <summary>Texts for the game's language 0 (simplified Chinese).</summary>
    public WheelTexts Chinese { get; set; } = WheelTexts.Chinese();

    /// <summary>Running totals of the segments' weights, for the draw (set by <see cref="Validate"/>).</summary>
    internal int[] CumulativeWeights { get; private set; }

    internal WheelTexts Texts(int language) => language == 0 ? Chinese : English;

    internal WheelTask Task(int taskId) => taskId == 1 ? VideoTask : RedPacketTask;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads and checks a settings file.</summary>
    public static WheelSettings Load(string path)
    {
        var s = SettingsFile.Read<WheelSettings>(path, "wheel settings", Json);
        s.Validate(path);
        return s;
    }

    /// <summary>The file given, or the data directory's copy (written with the defaults when there is none).</summary>
    public static WheelSettings LoadOrCreate(string file, string serversDir)
    {
        var s = SettingsFile.LoadOrCreate(file, serversDir, FileName, Load, Json);
        s.Validate();
        return s;
    }

    /// <summary>Throws when a setting is out of range; texts left out take the language's defaults.</summary>
    public void Validate(string source = "wheel settings")
    {
        void Require(bool ok, string what)
        {
            if (!ok) throw new InvalidOperationException($"{source}: {what}");
        }
        Require(FragmentGoal >= 100 && FragmentGoal <= 1_000_000, "FragmentGoal must be 100 … 1,000,000");
        Require(DailyFreeDraws >= 0 && DailyFreeDraws <= 1_000_000, "DailyFreeDraws must be 0 … 1,000,000");
        Require(DailyVideoDraws >= 0 && DailyVideoDraws <= 1_000_000, "DailyVideoDraws must be 0 … 1,000,000");
        Require(Segments is { Count: SegmentCount } && Segments.All(g => g != null), $"Segments must list {SegmentCount} segments");
        for (int i = 0; i < SegmentCount; i++)
        {
            var g = Segments[i];
            bool last = i == SegmentCount - 1;
            Require(last ? g.Fragments == 0 : g.Fragments >= 1 && g.Fragments <= 10_000,
                last ? "the last segment is the one without a prize: its Fragments must be 0"
                     : $"segment {i + 1}: Fragments must be 1 … 10,000 (only the last segment has no prize)");
            Require(g.Weight >= 0 && g.Weight <= 1_000_000, $"segment {i + 1}: Weight must be 0 … 1,000,000");
        }
        var cumulative = new int[SegmentCount];
        for (int i = 0, sum = 0; i < SegmentCount; i++) cumulative[i] = sum += Segments[i].Weight;
        Require(cumulative[^1] > 0, "at least one segment needs a Weight above 0");
        Require(SignInFragments is { Count: SignInDays } && SignInFragments.All(f => f >= 0 && f <= 10_000),
            $"SignInFragments must list {SignInDays} days of 0 … 10,000 fragments");
        foreach (var (name, task) in new[] { ("VideoTask", VideoTask), ("RedPacketTask", RedPacketTask) })
        {
            Require(task != null, name + " must be an object");
            Require(task.Goal >= 1 && task.Goal <= 10_000 && task.FreeDraws >= 1 && task.FreeDraws <= 10_000,
                name + ": Goal and FreeDraws must be 1 … 10,000");
        }
        Require(UtcOffsetMinutes >= -14 * 60 && UtcOffsetMinutes <= 14 * 60, "UtcOffsetMinutes must be -840 … 840");
        Require(MaxBodyBytes >= 256 && MaxBodyBytes <= 1 << 20, "MaxBodyBytes must be 256 … 1,048,576");
        Require(MaxDetailLength >= 16 && MaxDetailLength <= 2048, "MaxDetailLength must be 16 … 2,048");
        Require(DuplicateExchangeSeconds >= 0, "DuplicateExchangeSeconds must not be negative");
        Require(!string.IsNullOrWhiteSpace(PhoneModel) && PhoneModel.Length <= 64 && !PhoneModel.Contains(RefusalMarker),
            $"PhoneModel needs 1 … 64 characters and no \"{RefusalMarker}\"");

        English = Complete(English, WheelTexts.English(), "English");
        Chinese = Complete(Chinese, WheelTexts.Chinese(), "Chinese");
        CumulativeWeights = cumulative;

        WheelTexts Complete(WheelTexts texts, WheelTexts defaults, string language)
        {
            texts ??= defaults;
            texts.FillFrom(defaults);
            foreach (var (name, text, arguments) in texts.All())
            {
                Require(!string.IsNullOrWhiteSpace(text) && text.Length <= 200, $"{language}.{name} needs 1 … 200 characters");
                string withNumbers, withPhone;
                try
                {
                    withNumbers = string.Format(CultureInfo.InvariantCulture, text, Enumerable.Repeat((object)99999, arguments).ToArray());
                    withPhone = string.Format(CultureInfo.InvariantCulture, text, Enumerable.Repeat((object)PhoneModel, arguments).ToArray());
                }
                catch (FormatException) { throw new InvalidOperationException($"{source}: {language}.{name} is not a valid format (it takes {arguments} values)"); }
                // The game drops every reply that contains the marker, and shows the exchange's answers as they stand.
                Require(!withNumbers.Contains(RefusalMarker) && !withPhone.Contains(RefusalMarker), $"{language}.{name} must not contain \"{RefusalMarker}\"");
            }
            return texts;
        }
    }
}
