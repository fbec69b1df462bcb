/*
 * Plays one named scenario against the game in a temporary data directory with local servers, and
 * saves the pictures it asks for. Main sets everything up in a fixed order, then passes
 * Driver.OnFrame to the desktop host as its frame callback. OnFrame plays queued pointer input
 * first and only then advances the scenario's iterator. What the iterator yields decides the next
 * step: a float or double waits that many seconds, a string takes a screenshot of that name, and
 * anything else waits a frame. Taps and drags are only queued, so they reach the game on later
 * frames.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Servers;
using VukoGames.ad.Desktop;

// Screenshot driver: runs the real game scene in the window, drives it by script (pointer and keys as a
// player would, plus direct set-up of boards), and captures the window with ImageMagick's import.
// usage: Shots <scenario> <lang> <outdir> [WxH]
static class Program
{
    static int Main(string[] args)
    {
        string scenario = args[0], lang = args[1], outDir = args[2];
        int w = 540, h = 960;
        // The size splits at a lower-case x: "432x768" gives 432 and 768. Anything else that does
        // not parse throws before a window opens.
        if (args.Length > 3) { var p = args[3].Split('x'); w = int.Parse(p[0]); h = int.Parse(p[1]); }
        Directory.CreateDirectory(outDir);
        // The process id keeps simultaneous runs of the same scenario and language apart.
        var data = Path.Combine(Path.GetTempPath(), "shots-" + scenario + "-" + lang + "-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        // Rates of exactly 1 and 0 take chance out of the ads, so a scenario sees the same ones on
        // every run. The file has to be in the data directory before the game starts up.
        var net = new Dictionary<string, object> { ["rewardFillRate"] = 1.0, ["rewardShowFailRate"] = 0.0, ["rewardLoadMinSeconds"] = 0.5, ["rewardLoadMaxSeconds"] = 1.0,
            ["interstitialFillRate"] = 1.0, ["bannerFillRate"] = 1.0, ["videoSeconds"] = 8.0 };
        if (scenario == "toast") net["rewardFillRate"] = 0.0;
        File.WriteAllText(Path.Combine(data, MediationSettings.FileName), System.Text.Json.JsonSerializer.Serialize(net));

        // The seed matches the one given to World.Create below, which keeps the pictures
        // comparable between runs.
        LaunchOptions.Current = new LaunchOptions { Lang = lang, DataDir = data, Seed = 7, SeedGiven = true, WindowWidth = w, WindowHeight = h };
        Preferences.Store = new MemoryPreferenceStore();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read back from BaseUri.
        using var servers = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", DataDir = data });
        EmbeddedServers.BaseUrl = servers.BaseUri.ToString();
        var world = World.Create(7);
        // Replaces this startup step with an empty one, and must do so before OnApplicationLoad.
        if (scenario == "clear") StartupSteps.Current.RedPackets = _ => { };
        GameStartup.OnApplicationLoad();
        var driver = new Driver(world, scenario, lang, outDir);
        // Runs before the scene is built, so the scene finds the scenario's preferences already
        // stored.
        driver.Before();
        GameScene.Build(world);
        var desktop = new DesktopOptions { Width = w, Height = h, ScriptedPointer = true, TextLanguage = lang, Audio = false };
        // Looked up by name so the tool also runs with a DesktopOptions that lacks the property.
        // Where MinimumWidth exists, MinimumHeight is taken to exist too.
        var minimum = typeof(DesktopOptions).GetProperty("MinimumWidth");
        if (minimum != null) { minimum.SetValue(desktop, 432); typeof(DesktopOptions).GetProperty("MinimumHeight").SetValue(desktop, 768); }
        int code = DesktopHost.Run(desktop, world, driver.OnFrame);
        world.Quit();
        world.Shutdown();
        BlockPuzzle.Game.Android.Desktop.DesktopAndroidSide.Shutdown();
        // Best effort: a directory that cannot be deleted must not change the exit code.
        try { Directory.Delete(data, true); } catch { }
        // A scenario that threw gives 3, whatever the host returned.
        return driver.Failed ? 3 : code;
    }
}

/// <summary>
/// Holds the running script and the input it has queued. All of it is used from the frame callback,
/// so nothing here may block for long except a screenshot.
/// </summary>
sealed class Driver
{
    readonly World _w;
    readonly string _scenario, _lang, _out;
    IEnumerator _script;
    double _waitUntil;
    /// <summary>
    /// Each entry is a position, whether the pointer is down, and how long that state lasts before
    /// the next entry may start.
    /// </summary>
    readonly Queue<(Vector2 At, bool Held, float Seconds)> _pointer = new();
    /// <summary>
    /// Starts below zero so that the first entry is never held back.
    /// </summary>
    double _entryUntil = -1;
    Vector2 _at;
    bool _held;
    /// <summary>
    /// Keys pressed by the script in the last frame, let go at the start of the next one.
    /// </summary>
    readonly List<Key> _release = new();
    string _window;
    public bool Failed;

    public Driver(World w, string scenario, string lang, string outDir)
    {
        _w = w; _scenario = scenario; _lang = lang; _out = outDir;
    }

    /// <summary>
    /// Ui and Gc are looked up on each use because the Driver is constructed before the scene is
    /// built.
    /// </summary>
    InterfaceScene Ui => GameScene.Interface;
    GameController Gc => GameController.Instance;
    double Now => _w.Clock.RealTime;

    public void Before()
    {
        Preferences.SetInt("First_Red_Show", 1);
        // The gameover scenario scores 2480, so a stored best of 1500 makes that score a new best.
        if (_scenario is "home" or "gameover" or "min" or "continue") Preferences.SetInt("best_score", _scenario == "gameover" ? 1500 : 2480);
        // The second start of an installation: the consent given before is remembered. "consent" is a fresh one.
        if (_scenario is "home" or "continue") Preferences.SetInt(PrivacyConsent.PreferenceKey, 1);
        // Logs the address instead of opening a browser, which could cover the window being
        // captured.
        HomePage.OpenUrl.Value = url => Console.WriteLine("browser asked for " + url);
    }

    /// <summary>
    /// The order matters: keys are released, the pointer moves on, and then the script runs. A key
    /// pressed by the script is therefore down for one full frame.
    /// </summary>
    public void OnFrame(World w)
    {
        foreach (var k in _release) w.Input.ReleaseKey(k);
        _release.Clear();
        // At most one entry is taken per frame, so even when a frame lasts longer than an entry,
        // no press or release is skipped.
        if (_pointer.Count > 0 && Now >= _entryUntil)
        {
            float secs;
            (_at, _held, secs) = _pointer.Dequeue();
            _entryUntil = Now + secs;
        }
        w.Input.SetPointer(_at, _held);
        // The script stays suspended until the queue is empty, the last entry has run its time and
        // the wait is over. Waits count from the yield, not from the end of the input: a tap (0.1
        // s) followed by a wait of 0.5 resumes after 0.5 s, not 0.6.
        if (_pointer.Count > 0 || Now < _entryUntil || Now < _waitUntil) return;
        _script ??= Run();
        try
        {
            while (true)
            {
                if (!_script.MoveNext()) { w.Quit(); return; }
                switch (_script.Current)
                {
                    // The boxed type must match exactly. An int would fall through to the default
                    // case and wait a single frame, so waits are written with a decimal type.
                    case float s: _waitUntil = Now + s; return;
                    case double d: _waitUntil = Now + d; return;
                    // Continues without returning to the host, so the script goes on in the same
                    // frame after a picture.
                    case string shot: Shot(shot); continue;
                    default: return; // next frame
                }
            }
        }
        catch (Exception e)
        {
            // Covers everything the script does, including a failed screenshot or an unknown
            // scenario. The host is stopped and Main turns Failed into its exit code.
            Console.Error.WriteLine("scenario failed: " + e);
            Failed = true;
            w.Quit();
        }
    }

    void Shot(string name)
    {
        // Found once and then reused. If no window has this exact title the index throws, which
        // fails the scenario.
        _window ??= Run("xdotool", "search", "--name", "^Block Puzzle$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var file = Path.Combine(_out, name + "-" + _lang + ".png");
        Run("import", "-window", _window, file);
        Console.WriteLine("shot " + file);
    }

    static string Run(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info);
        // Output is read to its end before waiting; the other way round, a child that fills the
        // pipe would block for good.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    // ---- input ----
    static Vector2 CentreOf(Component c)
    {
        var b = c.GetComponent<Rect>().ScreenBounds();
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    /// <summary>
    /// Press and release share one point, so the tap cannot turn into a drag. The whole tap lasts
    /// 0.1 s.
    /// </summary>
    void TapAt(Vector2 p)
    {
        _pointer.Enqueue((p, true, 0.05f));
        _pointer.Enqueue((p, false, 0.05f));
    }

    void Tap(Component c) => TapAt(CentreOf(c));

    void Key(Key k) { _w.Input.PressKey(k); _release.Add(k); }

    Vector2 Screen(Vector3 world) => _w.Camera.WorldToScreen(world);

    /// <summary>
    /// All points are converted to screen positions now, when queued. With 12 steps the drag lasts
    /// 13 × 0.03 + 0.6 + 0.05 = 1.04 s, the 0.6 being a rest over the target before the release.
    /// </summary>
    void Drag(Vector3 from, Vector3 to, int steps = 12)
    {
        _pointer.Enqueue((Screen(from), true, 0.03f));
        for (int i = 1; i <= steps; i++) _pointer.Enqueue((Screen(Vector3.Lerp(from, to, i / (float)steps)), true, 0.03f));
        _pointer.Enqueue((Screen(to), true, 0.6f));
        _pointer.Enqueue((Screen(to), false, 0.05f));
    }

    /// <summary>An active button found by its object's name anywhere in the scene.</summary>
    Button Find(string name) => _w.FindComponents<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    // ---- board set-up (as the game's own commits would leave it) ----
    BgItemIngame Cell(int r, int c) => Gc.BoardItems[r * Gc.BoardSize + c];

    /// <summary>
    /// Expects a free cell; OccupyAllBut checks that first. The colour wraps around the sprite
    /// list, so any non-negative number will do.
    /// </summary>
    void Occupy(int r, int c, int colour)
    {
        var bg = Cell(r, c);
        var t = BlockPool.Pool.Spawn(Gc.ItemBlockPrefab, bg.Transform);
        var item = t.SceneObject.GetComponent<BlockItem>();
        item.SetDefaulSprite(Gc.BlockItemSprites[colour % Gc.BlockItemSprites.Count]);
        item.SetNoStar();
        item._bg = bg;
        item.ApplyBlock();
    }

    /// <summary>
    /// Written for a board of 10 by 10. The integer formula gives 0, 1, 3, 5 along the start of row
    /// 0, so neighbours in a row get different numbers.
    /// </summary>
    void OccupyAllBut(Func<int, int, bool> free)
    {
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (!free(r, c) && !Cell(r, c).HasItem) Occupy(r, c, (r * 3 + c * 7) / 4);
    }

    /// <summary>
    /// Replaces the offered pieces with the named shapes, one per slot from the first. A null name
    /// leaves its slot empty and its result null; an unknown name throws.
    /// </summary>
    Block[] Offer(params string[] shapes)
    {
        var slots = Gc._listSpawnPos;
        foreach (var slot in slots)
            while (slot.ChildCount > 0)
            {
                // Takes the first child each time, so the loop ends only because despawning
                // removes the shell from the slot. The items go back to the pool before the shell
                // that lists them.
                var shell = slot.GetChild(0).SceneObject.GetComponent<Block>();
                foreach (var item in shell.Items) BlockPool.Pool.Despawn(item.Transform);
                BlockPool.Pool.Despawn(shell.Transform);
            }
        var blocks = new Block[shapes.Length];
        for (int k = 0; k < shapes.Length; k++)
        {
            if (shapes[k] == null) continue;
            var template = Gc.BlocksPrefabs.Concat(Gc.HardBlockPrefabs).First(t => t.Name == shapes[k]);
            var block = BlockPool.Pool.Spawn(Gc.BlockPrefab).SceneObject.GetComponent<Block>();
            Gc.BuildBlock(block, template, slots[k], Gc.BlockItemSprites[(k * 2 + 1) % Gc.BlockItemSprites.Count]);
            block.Transform.Position = slots[k].Position;
            block.SetCanUseState();
            blocks[k] = block;
        }
        return blocks;
    }

    /// <summary>
    /// Finds where the pointer must be for the block's first item to land on the given cell. The
    /// item's offset is divided by the current scale to get it at full size: 0.3 in a block shown
    /// at 0.5 becomes 0.6. This relies on a dragged block having scale 1 and sitting _moveOffset
    /// away from the pointer.
    /// </summary>
    Vector3 PointerFor(Block block, int row, int col)
    {
        var cell = Cell(row, col).Transform.Position;
        float s = block.Transform.LossyScale.X;
        var a = (block.Items[0].Transform.Position - block.Transform.Position) / s;
        return cell - a - Gc._moveOffset;
    }

    // ---- scripts ----
    IEnumerator Settle()
    {
        yield return 1.2f;
        // Presses Escape until the splash ad is gone, at most 20 times (about 6 s), so a splash
        // that stays cannot hang the run.
        for (int i = 0; i < 20 && SplashAdView.Current != null; i++) { Key(BlockPuzzle.Engine.Key.Escape); yield return 0.3f; }
        yield return 0.8f;
    }

    IEnumerator StartGame()
    {
        // Consent remembered from the preferences leaves the box already on, and then it must not
        // be tapped.
        if (!Ui.Home.AgreeBox.IsOn) { Tap(Ui.Home.AgreeBox); yield return 0.3f; }
        Tap(Ui.Home.Play);
        yield return 1.6f;
    }

    /// <summary>
    /// An unknown scenario throws only here, after Settle, so it is reported as a failed scenario
    /// and not as a crash.
    /// </summary>
    IEnumerator Run()
    {
        foreach (var x in Each(Settle())) yield return x;
        IEnumerator body = _scenario switch
        {
            "home" => Home(),
            "notify" => Notify(),
            "rate" => Rate(),
            "more" => More(),
            "game" => Game(),
            "intro" => Intro(),
            "pieces" => Pieces(),
            "rotate" => RotateZero(),
            "addrotate" => AddRotate(),
            "pause" => Pause(),
            "gameover" => Gameover(),
            "toast" => Toast(),
            "clear" => Clear(),
            "ads" => Ads(),
            "video" => Video(),
            "min" => Min(),
            "consent" => Consent(),
            "continue" => Continue(),
            "wheel" => Wheel(),
            _ => throw new ArgumentException("unknown scenario " + _scenario),
        };
        foreach (var x in Each(body)) yield return x;
        yield return 0.2f;
    }

    /// <summary>
    /// Flattens a nested script into its steps. Yielding the iterator itself would only wait one
    /// frame, and its body would never run.
    /// </summary>
    static IEnumerable<object> Each(IEnumerator e) { while (e.MoveNext()) yield return e.Current; }

    IEnumerator Home()
    {
        yield return "home";
    }

    IEnumerator Notify()
    {
        var doc = Resources.LoadText("Lang/notification/" + (_lang == "zh" ? "cn" : "en"));
        var config = VukoGames.Config.ConfigJson.Parse<NotificationConfig>(doc);
        var entry = config.weekDays[0];
        NotificationManager.ShowInBanner(new BlockPuzzle.Game.Notifications.LocalNotification { Title = entry.title, Text = entry.content });
        yield return 0.6f;
        yield return "notify";
    }

    IEnumerator Rate()
    {
        Tap(Ui.Home.Rate);
        yield return 0.7f;
        yield return "rate-us-tap";
        // Shows the prompt directly when the tap did not bring it up, so the next picture has
        // something to show.
        if (!RatingPrompt.Instance.IsShown) { RatingPrompt.Instance.Show(); yield return 0.6f; }
        yield return "rating-prompt";
        Tap(Ui.Top.RatingStars[4]);
        yield return 0.35f;
        yield return "rating-thanks";
    }

    IEnumerator More()
    {
        Tap(Ui.Home.MoreGames);
        yield return 0.7f;
        yield return "more-games-tap";
    }

    IEnumerator Game()
    {
        foreach (var x in Each(StartGame())) yield return x;
        yield return "game-board";
    }

    IEnumerator Intro()
    {
        foreach (var x in Each(StartGame())) yield return x;
        // The method is private, so it is found by name; after a rename the lookup gives null and
        // the scenario fails at Invoke.
        var play = typeof(GameController).GetMethod("PlayBoardIntro", BindingFlags.NonPublic | BindingFlags.Instance);
        for (int k = 0; k < 4; k++)
        {
            play.Invoke(Gc, new object[] { k });
            yield return 0.12f;
            yield return "intro" + k + "-a";
            yield return 0.3f;
            yield return "intro" + k + "-b";
            yield return 1.4f;
        }
    }

    IEnumerator Pieces()
    {
        foreach (var x in Each(StartGame())) yield return x;
        // Leaves a strip of four in column 4, a pair in row 8 and one cell at row 1, column 1. The
        // last condition frees two cells in each row and column (0 and 5 in row 0), so no line is
        // full.
        OccupyAllBut((r, c) => (c == 4 && r >= 2 && r <= 5) || (r == 8 && (c == 6 || c == 7)) || (r == 1 && c == 1) || (r + c) % 5 == 0);
        Offer("Four", "Corner", "Two");
        // The board and pieces were changed behind the game's back, so its check is called by
        // hand.
        Gc.CheckGamever();
        yield return 0.3f;
        TapAt(Screen(Gc._listSpawnPos[2].Position));
        yield return 0.8f;
        yield return "pieces";
    }

    IEnumerator RotateZero()
    {
        foreach (var x in Each(StartGame())) yield return x;
        Gc.NumRotate = 0;
        yield return 1.5f;
        yield return "rotate-zero";
        Tap(Ui.Game.RotateArea);
        yield return 0.8f;
        yield return "rotate-zero-tap-big";
        // The first tap may have opened an ad or a prompt; either is closed so that the next tap
        // reaches the button beneath.
        if (_w.FindComponent<FullScreenAdView>() is { } ad1) { ad1.Close(); yield return 0.5f; }
        else if (Find("NotNowButton") is { } no) { Tap(no); yield return 0.5f; }
        Tap(Ui.Game.GetMoreRotate);
        yield return 0.8f;
        yield return "rotate-zero-tap-plus";
    }

    IEnumerator AddRotate()
    {
        foreach (var x in Each(StartGame())) yield return x;
        // The only free cells are rows 2 to 5 of column 4. The rotation count is zeroed before
        // CheckGamever so that the check sees both.
        OccupyAllBut((r, c) => c == 4 && r >= 2 && r <= 5);
        Offer("Four", null, null);
        Gc.NumRotate = 0;
        Gc.CheckGamever();
        yield return 1.2f;
        yield return "addrotate";
    }

    IEnumerator Pause()
    {
        foreach (var x in Each(StartGame())) yield return x;
        Tap(Ui.Game.Pause);
        yield return 0.8f;
        yield return "pause";
        // a tap outside the panel, over an offered piece
        TapAt(Screen(Gc._listSpawnPos[0].Position));
        // Equals the length of the tap, so the picture is taken right after the release.
        yield return 0.1f;
        yield return "pause-tap-outside";
        Console.WriteLine("after tap outside: paused " + Gc.isPause + ", held " + (Gc._curBlock != null));
    }

    IEnumerator Gameover()
    {
        foreach (var x in Each(StartGame())) yield return x;
        GameController.Score = 2480;
        yield return 0.5f;
        // The popup's delay is not fixed here, so frames are polled until it is active and the
        // timed pictures count from that moment.
        Gc.ShowGameover();
        while (!Ui.Popups.Gameover.SceneObject.ActiveInHierarchy) yield return null;
        yield return 0.3f;
        yield return "gameover-newbest-a";
        yield return 0.4f;
        yield return "gameover-newbest-b";
        yield return 2.2f;
        yield return "gameover";
        // Prints the bounds of the native ad's parts, followed by the popup's adRect, so the two
        // can be compared in the log.
        foreach (var c in _w.FindComponents<Canvas>().Where(c => c.SceneObject.Name == "NativeAd"))
            foreach (var r in c.SceneObject.GetComponentsInChildren<Rect>()) Console.WriteLine("native " + r.SceneObject.Name + " " + r.ScreenBounds() + " scale " + c.ScaleFactor + " screen " + _w.Screen.Width + "x" + _w.Screen.Height);
        Console.WriteLine("adrect " + Ui.Popups.Gameover.adRect.ScreenBounds());
    }

    IEnumerator Toast()
    {
        foreach (var x in Each(StartGame())) yield return x;
        Gc.NumRotate = 0;
        yield return 0.8f;
        Tap(Ui.Game.GetMoreRotate);
        yield return 0.5f;
        if (Find("WatchButton") is { } watch) { Tap(watch); yield return 0.5f; }
        yield return "toast";
    }

    IEnumerator Clear()
    {
        foreach (var x in Each(StartGame())) yield return x;
        var blocks = Offer("One", "Two", "Corner");
        // Row 9 is filled except for column 9, so dropping the single block there completes it.
        // The cells in rows 8 and 7 leave their rows incomplete.
        for (int c = 0; c < 9; c++) Occupy(9, c, c);
        for (int c = 0; c < 6; c++) Occupy(8, c + 2, c + 3);
        Occupy(7, 3, 2); Occupy(7, 4, 5);
        yield return 0.5f;
        var from = Gc._listSpawnPos[0].Position;
        Drag(from, PointerFor(blocks[0], 9, 9));
        // Resumes only once the drag has played out; a wait in seconds would have run alongside
        // it.
        yield return null;
        // The release entry has already lasted 0.05 s by now, so this puts the first picture 0.42
        // s after the release.
        yield return 0.42f - 0.05f;
        yield return "clear-a";
        yield return 0.15f;
        yield return "clear-b";
        yield return 0.35f;
        yield return "clear-c";
    }

    IEnumerator Ads()
    {
        // Private as well, so it is reached by name; this shows each creative without going
        // through a reward request.
        var video = typeof(FullScreenAdView).GetMethod("Video", BindingFlags.NonPublic | BindingFlags.Static);
        for (int i = 0; i < AdCreatives.All.Length; i++)
        {
            var view = (FullScreenAdView)video.Invoke(null, new object[] { MediationSdk.Instance, AdCreatives.All[i], "DefaultRewardedVideo", 8f, 3f });
            yield return 0.6f;
            yield return "ad-video" + i;
            view.Close();
            yield return 3.0f; // the notice of a video closed early goes first
            var splash = SplashAdView.Show(AdCreatives.All[i], 5f);
            yield return 0.5f;
            yield return "ad-splash" + i;
            splash.Close();
            yield return 0.5f;
        }
    }

    IEnumerator Video()
    {
        foreach (var x in Each(StartGame())) yield return x;
        Gc.NumRotate = 0;
        // Longer than the maximum load time of 1.0 s that Main writes to the ad settings.
        yield return 1.5f;
        Tap(Ui.Game.GetMoreRotate);
        yield return 0.5f;
        if (Find("WatchButton") is { } watch) { Tap(watch); yield return 0.5f; }
        yield return 1.0f;
        var ad = _w.FindComponent<FullScreenAdView>();
        var cta = ad.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "CallToAction");
        Tap(cta);
        yield return 0.4f;
        yield return "ad-cta";
        yield return 1.5f;
        // Roughly 3.4 s of waits have passed since the tap on WatchButton, well short of the 8 s
        // video, so this counts as closing early.
        Tap(ad.CloseButton);
        yield return 0.5f;
        yield return "video-closed-early";
    }

    IEnumerator Wheel()
    {
        foreach (var x in Each(StartGame())) yield return x;
        var m = PhoneWheel.PhoneWheelManager.Instance;
        // Called directly, so the pictures do not depend on the game deciding to show the wheel.
        m.Show();
        yield return 0.5f;
        yield return "wheel-button";
        m.OpenWheelWindow();
        yield return 1.5f;
        yield return "wheel-window";
        Tap(Ui.Wheel.Rules);
        yield return 1.0f;
        yield return "wheel-rules";
        Tap(Ui.Wheel.RuleClose);
        yield return 0.8f;
    }

    IEnumerator Consent()
    {
        // A fresh installation: no ad and no record before the box is ticked.
        yield return "consent-fresh";
        // Tapped while the box is still off, to capture how the game answers.
        Tap(Ui.Home.Play);
        yield return 0.5f;
        yield return "consent-toast";
        yield return 2.5f;
        Tap(Ui.Home.Policy);
        yield return 0.8f;
        yield return "privacy";
        Tap(Ui.Privacy.Next);
        yield return 0.4f;
        yield return "privacy-next";
        // Leaves the privacy page, since the box tapped next is on the home page.
        Key(BlockPuzzle.Engine.Key.Escape);
        yield return 0.8f;
        Tap(Ui.Home.AgreeBox);
        yield return 1.5f;
        // Each pass saves under the same name, so the file keeps the last splash seen.
        for (int i = 0; i < 20 && SplashAdView.Current != null; i++) { yield return "consent-agreed-splash"; Key(BlockPuzzle.Engine.Key.Escape); yield return 0.5f; }
        yield return 1.0f;
        yield return "consent-agreed";
    }

    IEnumerator Continue()
    {
        foreach (var x in Each(StartGame())) yield return x;
        // No row or column is filled, so the board has no complete line when the game is left. The
        // pictures before leaving and after Continue should show the same board and score.
        for (int c = 0; c < 8; c++) Occupy(9, c, c);
        for (int c = 0; c < 5; c++) Occupy(8, c + 1, c + 3);
        Occupy(7, 2, 2); Occupy(7, 3, 5); Occupy(6, 8, 1); Occupy(5, 8, 1);
        GameController.Score = 1340;
        yield return 0.5f;
        yield return "continue-before-leaving";
        Tap(Ui.Game.Pause);
        yield return 0.8f;
        Tap(Ui.Game.Home);
        yield return 1.2f;
        yield return "continue-home";
        Tap(Ui.Home.Continue);
        yield return 1.8f;
        yield return "continue-game";
    }

    /// <summary>
    /// Does not resize anything itself: the small window has to come from the size argument.
    /// </summary>
    IEnumerator Min()
    {
        yield return "min-home";
        foreach (var x in Each(StartGame())) yield return x;
        yield return "min-game";
        Tap(Ui.Game.Pause);
        yield return 0.8f;
        yield return "min-pause";
    }
}
