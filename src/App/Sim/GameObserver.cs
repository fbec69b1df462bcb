using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using VukoGames.Config;
using vuko;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// Counts what a player's games do from the game's own events: the log lines its rules write (clears, offers,
/// checks, requests to the cash service, ads), the controller's rotation events, the red-packet listener's calls
/// (through <see cref="ObservingRedPacketListener"/>), and after each frame the few values a player sees (score,
/// pieces placed, the balance the cash service reported, the withdrawals it accepted), and the ads on screen
/// (<see cref="AdWatcher"/>). A player's lifetime is a run of sessions, each a world of its own: the observer
/// follows one player through all of them. It changes nothing the game does.
/// </summary>
sealed class GameObserver : IDisposable
{
    const string OfferLine = "<color=Red>当前可放置方块个数 ：";
    const string LineCleared = "阶段消除行数";
    const string Trigger = "触发";
    const string BonusLine = "SpawnBonusEffect";
    const string VideoRewarded = "rewarded video rewarded: ";
    const string Sent = "Send====";

    readonly GameRecord _template;
    readonly double _bannerRefreshSeconds;
    World _world;
    AdWatcher _ads;
    double _minutesBefore, _lastFrameTime;
    int _session, _day, _withdrawalsBefore, _gamesOverInSession;
    bool _paidShown;
    // Orders counted as paid (a replayed answer shows its order again), and the one whose amount its record is to tell.
    readonly HashSet<string> _paidOrders = new();
    (string Order, GameRecord Game)? _awaitingAmount;
    readonly List<(GameRecord Game, List<SetRecord> Sets)> _games = new();
    List<SetRecord> _sets = new();
    GameController _gc;
    bool _wasPlaying;
    bool _started;
    double _startedAt, _overAt = -1;
    int _clearLines = -1; // lines of the clear being counted, or -1 outside a clear
    bool _checkPending;
    bool _gameOverBoard, _gameOverOffer, _pageShown;
    GCCash _lastCash;
    int _withdrawals;

    /// <param name="world">The first session's world.</param>
    /// <param name="bannerRefreshSeconds">A banner on screen counts one more impression after every such stretch.</param>
    public GameObserver(World world, GameRecord template, double bannerRefreshSeconds = 30)
    {
        _template = template;
        _bannerRefreshSeconds = bannerRefreshSeconds;
        Current = NewGame(0);
        StartSession(world, 0, 0);
    }

    /// <summary>
    /// A new session of the same player: the game started again in a world of its own. What the player does before
    /// the first game starts (the splash, the home page) is counted with that game.
    /// </summary>
    public void StartSession(World world, int session, int day)
    {
        if (_world != null && _world != world) EndSession();
        _minutesBefore += _world != null && _world != world ? _world.Clock.RealTime / 60.0 : 0;
        _world = world;
        // A new world's start clears the log's hooks.
        Log.MessageReceived -= OnLog;
        Log.MessageReceived += OnLog;
        _session = session;
        _day = day;
        Current.Session = session;
        Current.Day = day;
        UnhookController();
        _wasPlaying = _started = false;
        _clearLines = -1;
        _checkPending = false;
        _lastCash = null;
        _paidShown = false;
        _gamesOverInSession = 0;
        _overAt = -1;
        _lastFrameTime = world.Clock.RealTime;
        _ads?.Dispose();
        _ads = new AdWatcher(this, _bannerRefreshSeconds);
    }

    /// <summary>The session ends (the player leaves the game): its last game ends here.</summary>
    public void EndSession()
    {
        if (_started) FinishCurrent();
        _started = _wasPlaying = false;
        _ads?.Dispose();
        _ads = null;
        _withdrawalsBefore = _withdrawals;
    }

    /// <summary>Games of this session that reached their game over.</summary>
    public int GamesOverInSession => _gamesOverInSession;

    /// <summary>The game being counted (before the first start: the home page, counted with the first game).</summary>
    public GameRecord Current { get; private set; }
    /// <summary>Set while the listener asks for the interstitial of closed offers.</summary>
    public bool InCloseCount { get; set; }
    /// <summary>Games finished: each one ends where the next one starts.</summary>
    public int GamesFinished => _games.Count;
    public IReadOnlyList<(GameRecord Game, List<SetRecord> Sets)> Games => _games;
    /// <summary>Minutes since the start when the balance first covered the threshold, or null.</summary>
    public double? ThresholdMinute { get; private set; }
    public long ThresholdCents { get; private set; }
    public long BalanceCents { get; private set; }
    public int PacketsOpened { get; private set; }
    public int Withdrawals => _withdrawals;
    /// <summary>Minutes of play since the installation: every session's time added up.</summary>
    public double Minutes => _minutesBefore + _world.Clock.RealTime / 60.0;
    /// <summary>Real seconds since the last game over (the game-over pop-up follows it), or since the start.</summary>
    public double SecondsSinceGameOver => _overAt < 0 ? _world.Clock.RealTime : _world.Clock.RealTime - _overAt;
    public bool Playing => _wasPlaying;
    /// <summary>Real seconds of the world when the current game started.</summary>
    public double StartedAt => _startedAt;

    GameRecord NewGame(int index) => new()
    {
        Variant = _template.Variant, Player = _template.Player, Seed = _template.Seed, Game = index, Session = _session, Day = _day,
    };

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        UnhookController();
        _ads?.Dispose();
        _ads = null;
    }

    void UnhookController()
    {
        if (_gc == null) return;
        _gc.RotationSpent -= OnSpent;
        _gc.RotationRefunded -= OnRefunded;
        _gc = null;
    }

    void OnSpent() => Current.RotationsSpent++;
    void OnRefunded() => Current.RotationsRefunded++;

    /// <summary>An offer panel opened: a grant when it answers a check, else a reminder of a waiting packet.</summary>
    public void OfferShown()
    {
        Current.RedOffers++;
        if (_checkPending)
        {
            _checkPending = false;
            Current.RedGrants++;
        }
    }

    void OnLog(string message, string stack, LogKind kind)
    {
        if (kind != LogKind.Info || message.Length == 0) return;
        // A game starts inside a frame (play or replay), and its first set is offered at once.
        Sync();
        var g = Current;
        switch (message)
        {
            case "CheckFull":
                CloseClear();
                return;
            case "CheckGamever2":
                FitCheck();
                return;
            case "GAMEOVER":
                _gameOverBoard = true;
                return;
            case "extra-rotations page shown":
                g.ExtraRotationPages++;
                _pageShown = true;
                return;
        }
        if (message.StartsWith(LineCleared, StringComparison.Ordinal))
        {
            g.Lines++;
            if (_clearLines >= 0) _clearLines++;
        }
        else if (message.StartsWith(Trigger, StringComparison.Ordinal)) TriggerCounted(message);
        else if (message.StartsWith(BonusLine, StringComparison.Ordinal)) { CloseClear(); _clearLines = 0; }
        else if (message.StartsWith(OfferLine, StringComparison.Ordinal)) Offered(message);
        else if (message.StartsWith(Sent, StringComparison.Ordinal))
        {
            string type = message[Sent.Length..];
            if (type.EndsWith(".GCLookAd", StringComparison.Ordinal)) { g.RedChecks++; _checkPending = true; }
            else if (type.EndsWith(".GCCash", StringComparison.Ordinal)) _checkPending = false;
        }
        else if (message.StartsWith(VideoRewarded, StringComparison.Ordinal))
        {
            switch (message[VideoRewarded.Length..])
            {
                case "OpenRed": g.VideosOpenRed++; break;
                case AddRotatePage.Position: g.VideosPage++; break;
                default: g.VideosButton++; break;
            }
        }
        else if (message.StartsWith("shouldPreloadAfterClose:", StringComparison.Ordinal))
        {
            // Logged by every interstitial request; there are two callers.
            if (InCloseCount) g.InterstitialsClosedOffers++;
            else g.InterstitialsReplay++;
        }
    }

    void CloseClear()
    {
        if (_clearLines <= 0) { _clearLines = -1; return; }
        var g = Current;
        switch (_clearLines)
        {
            case 1: g.Clears1++; break;
            case 2: g.Clears2++; break;
            case 3: g.Clears3++; break;
            default: g.Clears4++; break;
        }
        if (_clearLines >= 2) g.MultiLines += _clearLines;
        _clearLines = -1;
    }

    // "触发" is written before the trigger decides; the red-packet controller is asked when the installation has
    // never cleared a line, or when the count reaches the configuration's number (and the feature is on).
    void TriggerCounted(string message)
    {
        if (!int.TryParse(message.AsSpan(Trigger.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int count)) return;
        var red = RedEnvelopeManager.Instance;
        if (red == null || !red.isInit) return;
        if (!Preferences.HasKey(TableRedpacketListener.FirstRedShowKey)
            || count >= ConfigManager<GameConfig>.Instance.GetConfig().triggerRedNeedClearNum)
            Current.RedAsks++;
    }

    void Offered(string message)
    {
        var gc = GameController.Instance;
        if (gc == null) return;
        var g = Current;
        g.Sets++;
        var created = gc.ListCreated;
        bool Hard(int k) => k < created.Count && created[k].GetComponent<Block>()?.IsHard == true;
        bool h0 = Hard(0), h1 = Hard(1), h2 = Hard(2);
        if (h0) g.HardSlot0++;
        if (h1) g.HardSlot1++;
        if (h2) g.HardSlot2++;
        _sets.Add(new SetRecord((int)gc.CountBlock, h0, h1, h2));
        if (message.AsSpan(OfferLine.Length).StartsWith("0 ")) _gameOverOffer = true;
    }

    void FitCheck()
    {
        var gc = GameController.Instance;
        if (gc == null) return;
        bool any = false, asLaid = false, turned = false;
        foreach (var slot in gc._listSpawnPos)
        {
            if (slot.ChildCount == 0) continue;
            var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
            if (block == null) continue;
            any = true;
            // The check has just set each piece: usable when it fits as it lies, the turn hint when it fits only turned.
            if (block.CanUse) asLaid = true;
            else if (block.isShowRotateTips) turned = true;
        }
        if (!any) return;
        var g = Current;
        g.FitChecks++;
        if (!asLaid)
        {
            g.NoFitAsLaid++;
            if (!turned) g.NoFitAtAll++;
        }
    }

    /// <summary>After every frame: what a player sees changed (the game started or ended, the score, the balance).</summary>
    public void AfterFrame(Autoplay autoplay)
    {
        var gc = GameController.Instance;
        if (gc != null && gc != _gc)
        {
            UnhookController();
            _gc = gc;
            gc.RotationSpent += OnSpent;
            gc.RotationRefunded += OnRefunded;
        }
        var red = RedEnvelopeManager.Instance;
        if (red != null && red.isInit && red.redPacketListener is not ObservingRedPacketListener)
            red.redPacketListener = new ObservingRedPacketListener(red.redPacketListener, this);
        if (red != null && red.gcCash != null && !ReferenceEquals(red.gcCash, _lastCash))
        {
            _lastCash = red.gcCash;
            PacketsOpened++;
            Current.RedCents += (long)Math.Round(_lastCash.redMoney * 100.0);
            BalanceCents = (long)Math.Round(_lastCash.sumCash * 100.0);
            ThresholdCents = red.cashLimit * 100L;
            if (ThresholdMinute == null && ThresholdCents > 0 && BalanceCents >= ThresholdCents) ThresholdMinute = Minutes;
        }
        if (red != null && red.isInit) WatchWithdrawals(red);
        if (autoplay != null) _withdrawals = _withdrawalsBefore + autoplay.WithdrawalsSubmitted;
        double now = _world.Clock.RealTime;
        _ads?.AfterFrame(now - _lastFrameTime);
        _lastFrameTime = now;
        Sync();
        if (_started && GameController.Score > Current.Score) Current.Score = GameController.Score;
    }

    /// <summary>
    /// The panel of an accepted withdrawal opens only on the cash service's acceptance, with its order number, in the
    /// frame that stores the balance left. What was paid is the amount the service's record of that order names (the
    /// game asks for the record after every withdrawal's answer), not what the stored balance lost: that one may still
    /// lack an opening whose balance the collect effect shows later.
    /// </summary>
    void WatchWithdrawals(RedEnvelopeManager red)
    {
        bool shown = red.SubInfo != null && red.SubInfo.ActiveInHierarchy;
        if (shown && !_paidShown)
        {
            if (red.idText?.Content is { Length: > 0 } order && _paidOrders.Add(order))
            {
                Current.WithdrawalsPaid++;
                _awaitingAmount = (order, Current);
            }
            BalanceCents = (long)Math.Round(red.GetPlayerMoney() * 100.0);
        }
        if (_awaitingAmount is { } paid && red.lastCashRecord is { } record && record.cashID == paid.Order)
        {
            paid.Game.PaidCents += record.cashNum * 100L;
            _awaitingAmount = null;
        }
        _paidShown = shown;
    }

    /// <summary>Follows the controller's playing state: a game starts, or a game is over.</summary>
    void Sync()
    {
        var gc = GameController.Instance;
        if (gc == null) return;
        bool playing = gc.IsPlaying;
        if (playing == _wasPlaying) return;
        _wasPlaying = playing;
        if (playing)
        {
            // A new game: the one before it ends here.
            if (_started) FinishCurrent();
            _started = true;
            _startedAt = _world.Clock.RealTime;
            _gameOverBoard = _gameOverOffer = _pageShown = false;
        }
        else
        {
            Current.Pieces = (int)gc.CountBlock;
            Current.PlayMinutes = (_world.Clock.RealTime - _startedAt) / 60.0;
            Current.End = _gameOverOffer ? "offer" : _gameOverBoard ? "board" : _pageShown ? "page" : "other";
            _overAt = _world.Clock.RealTime;
            _gamesOverInSession++;
        }
    }

    void FinishCurrent()
    {
        CloseClear();
        var g = Current;
        g.SpanMinutes = (_world.Clock.RealTime - _startedAt) / 60.0;
        g.EndMinute = Minutes;
        _games.Add((g, _sets));
        _sets = new List<SetRecord>();
        Current = NewGame(_games.Count);
    }
}
