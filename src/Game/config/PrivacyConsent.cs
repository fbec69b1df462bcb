using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>
/// The player's agreement to the privacy policy, and the one queue of what waits for it. Everything that records,
/// sends or asks for something that identifies the player (the analytics stand-ins, the event tracker and its
/// uploads, error reports, the first configuration record's steps with the cash login and the ads) goes through
/// <see cref="WhenAgreed"/>: with the agreement given (remembered from an earlier run, or ticked in this one) it runs at
/// once, as if the gate were not there; before it, it waits here in the order it was asked for and runs, in that
/// order, the moment the player agrees. Nothing waiting is kept across runs: closing the game first drops it. Main
/// thread only.
/// </summary>
public static class PrivacyConsent
{
    /// <summary>The remembered agreement: 1 agreed, 0 (or absent) not.</summary>
    public const string PreferenceKey = "PrivacyAgreed";

    static readonly List<(string What, Action Run)> _held = new();
    static readonly HashSet<string> _announced = new();
    static World _dropsWith;

    static PrivacyConsent()
    {
        World.WorldCreated += _ =>
        {
            IsReleasing = false;
            _held.Clear();
            _announced.Clear();
            _dropsWith = null;
        };
    }

    /// <summary>True once the player agreed (in this run or an earlier one) and has not taken it back.</summary>
    public static bool Agreed => Preferences.GetInt(PreferenceKey, 0) == 1;

    /// <summary>True while what waited for the agreement runs (just after the player agreed).</summary>
    public static bool IsReleasing { get; private set; }

    /// <summary>What is waiting for the agreement, in order (for tests and the log).</summary>
    public static IReadOnlyList<string> Held => _held.Select(h => h.What).ToArray();

    /// <summary>
    /// Runs the action now when the player has agreed; otherwise keeps it, in order, until they do. An action run
    /// now throws into its caller as it would without the gate; one run later is caught and logged on its own.
    /// </summary>
    public static void WhenAgreed(string what, Action action)
    {
        if (action == null) return;
        if (Agreed)
        {
            action();
            return;
        }
        _held.Add((what, action));
        // One line per kind: a burst of held events must not flood the log.
        if (_announced.Add(what)) Log.Info("waits for the privacy consent: " + what);
        var world = World.Current;
        if (world != null && _dropsWith != world)
        {
            _dropsWith = world;
            world.Quitting += DropHeld;
        }
    }

    /// <summary>The player agreed: remembered, then everything held runs in the order it was asked for.</summary>
    public static void Agree()
    {
        if (!Agreed)
        {
            Preferences.SetInt(PreferenceKey, 1);
            Log.Info("privacy policy agreed");
        }
        // What a held step asks for now runs at once, inside it, as it would have with the agreement given.
        if (IsReleasing) return;
        IsReleasing = true;
        try
        {
            while (_held.Count > 0 && Agreed)
            {
                var (what, run) = _held[0];
                _held.RemoveAt(0);
                try { run(); }
                catch (Exception e)
                {
                    Log.Warning("held until the privacy consent, failed: " + what);
                    Log.Exception(e);
                }
            }
        }
        finally { IsReleasing = false; }
    }

    /// <summary>
    /// The player took the agreement back: the next start waits for it again, and in this run whatever asks through
    /// the gate from now on waits too. Services already started (the ad network, the cash login) stay started until
    /// the game closes.
    /// </summary>
    public static void Withdraw()
    {
        if (!Agreed) return;
        Preferences.SetInt(PreferenceKey, 0);
        Log.Info("privacy consent withdrawn");
    }

    // The run ends before the player agreed: what waited is dropped, and says so once.
    static void DropHeld()
    {
        if (_held.Count == 0) return;
        Log.Info("dropped without the privacy consent: " + _held.Count + " held request(s)");
        _held.Clear();
    }
}
