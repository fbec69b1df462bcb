using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Config;
using VukoGames.Tracking;

/// <summary>Sends the milestone events; new-user milestones only once per installation.</summary>
public static class GlobalSetting
{
    // Milestones asked for before the first configuration record exists: their switch is not known yet, so
    // they wait here, in order, and are judged against the record the moment it arrives.
    static readonly List<(MLPKEY Key, bool IsNew, Dictionary<string, string> Parameters)> _held = new();
    static ConfigManager<GameConfig> _waitingOn;

    static GlobalSetting()
    {
        World.WorldCreated += _ => { _held.Clear(); _waitingOn = null; };
    }

    /// <summary>Milestones waiting for the first configuration record.</summary>
    internal static int HeldCount => _held.Count;

    public static void trackMLP(MLPKEY eventKey, bool isNew, Dictionary<string, string> parameters)
    {
        try
        {
            var loader = ConfigManager<GameConfig>.Instance;
            if (!loader.HasConfig)
            {
                Hold(loader, eventKey, isNew, parameters);
                return;
            }
            // The once-only marker is written when the event really goes: one dropped because the player never
            // agreed to the privacy policy is sent in a later run.
            PrivacyConsent.WhenAgreed("milestones", () => SendGuarded(eventKey, isNew, parameters));
        }
        catch (Exception e)
        {
            Log.Error("=========trackMLPError============");
            Log.Exception(e);
        }
    }

    static void SendGuarded(MLPKEY eventKey, bool isNew, Dictionary<string, string> parameters)
    {
        try { Send(eventKey, isNew, parameters); }
        catch (Exception e)
        {
            Log.Error("=========trackMLPError============");
            Log.Exception(e);
        }
    }

    static void Send(MLPKEY eventKey, bool isNew, Dictionary<string, string> parameters)
    {
        string eventName = eventKey.ToString();
        if (!ConfigManager<GameConfig>.Instance.GetConfig().OpenMLP) return;
        if (isNew)
        {
            if (Preferences.GetInt(eventName, 0) == 1) return;
            Preferences.SetInt(eventName, 1);
        }
        DataTrackingManager.Instance.trackEvent(eventName, parameters, null);
    }

    static void Hold(ConfigManager<GameConfig> loader, MLPKEY eventKey, bool isNew, Dictionary<string, string> parameters)
    {
        _held.Add((eventKey, isNew, parameters));
        Log.Info("milestone " + eventKey + " waits for the configuration");
        if (_waitingOn == loader) return;
        _waitingOn = loader;
        loader.FirstRecordAvailable += _ => SendHeld();
    }

    static void SendHeld()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (key, isNew, parameters) in held) trackMLP(key, isNew, parameters);
    }
}
