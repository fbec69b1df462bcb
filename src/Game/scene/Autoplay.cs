using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// Plays the game through the real input path, for soak tests and measurements: it ticks the consent box and
/// presses play, drags offered pieces over the board in steps and releases them where they fit, taps a piece to
/// turn it when that is the only way left (and now and then for no need), waits while input is locked, and presses replay at the game-over
/// pop-up. Where a piece goes is its <see cref="Strategy"/>: greedy by default (the placement that completes the
/// most lines wins, then the one that touches most filled cells and edges), random, or cautious. Ads are sat through like a player would: it waits for a splash to go, watches a rewarded
/// video to its end and closes it, closes an interstitial once it can, and answers the rating prompt. At the
/// extra-rotations page, and once a game at the extra-rotations button, it decides by the world's seeded random
/// source whether to watch a video, so a seed reproduces a run. Now and then it visits the prize wheel (WheelAutoplay).
/// Its update must run before the controller's (it writes the frame's pointer), so it is created first.
/// </summary>
public partial class Autoplay : Component
{
    /// <summary>Seconds to look at a screen before pressing on it (lets pop-ups finish appearing, as a player would).</summary>
    public float SettleSeconds = 1f;
    /// <summary>Steps of a drag from the slot to the drop point.</summary>
    public int DragSteps = 12;
    /// <summary>Frames to hold at the drop point; more than the 0.3 s growth of a picked-up piece.</summary>
    public int HoldFrames = 24;
    /// <summary>Chance, per move, of first turning a piece that has not been turned yet.</summary>
    public double TurnChance = 0.12;
    /// <summary>How it chooses where a piece goes.</summary>
    public AutoplayStrategy Strategy = AutoplayStrategy.Greedy;

    /// <summary>Games started (play or replay pressed).</summary>
    public int GamesStarted { get; private set; }
    /// <summary>Rewarded videos asked for (page or button), rewarded videos watched to the end, interstitials closed.</summary>
    public int VideosAsked { get; private set; }
    public int VideosWatched { get; private set; }
    public int InterstitialsClosed { get; private set; }
    /// <summary>Extra-rotations pages left to run out.</summary>
    public int PagesLeftToRunOut { get; private set; }
    /// <summary>Pieces dropped, and turns tapped.</summary>
    public int Drops { get; private set; }
    public int Turns { get; private set; }

    readonly Queue<(Vector2 Screen, bool Held)> _script = new();
    Vector2 _last;
    Block _dragging;
    int _grownFrames;
    int _idle;
    float _settled;
    // The decision taken for the extra-rotations page on screen, and the game whose button was considered.
    bool _pageDecided;
    int _buttonConsideredInGame = -1;
    /// <summary>The prize wheel's visits (opening, spins, sign-in, claims).</summary>
    public readonly PhoneWheel.WheelAutoplay Wheel = new();

    static GameController Gc => GameController.Instance;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (_script.Count > 0)
        {
            var (screen, held) = _script.Peek();
            // In the window frames may be much shorter than in headless runs: hold on until the piece has grown.
            var gcNow = Gc;
            if (!held && _dragging != null && gcNow != null && gcNow._curBlock == _dragging)
            {
                // The drag test runs only once the piece is full size, in a frame where the press is still held.
                if (_dragging.Transform.LocalScale.X < GameController.BigScale.X) _grownFrames = 0;
                else _grownFrames++;
                if (_grownFrames < 2)
                {
                    input.SetPointer(_last, true);
                    return;
                }
            }
            if (!held) _dragging = null;
            _script.Dequeue();
            _last = screen;
            input.SetPointer(screen, held);
            return;
        }
        input.SetPointer(_last, false);
        var gc = Gc;
        var ui = GameScene.Interface;
        if (gc == null) return;

        if (HandleAds()) return;
        if (ui != null && HandleRatingPrompt(ui)) return;
        if (ui?.Wheel?.Window != null && ui.Wheel.Window.IsOpen && HandleWheel(ui)) return; // the wheel's window is on top
        if (ui != null && HandleRedPackets(ui)) return;
        if (ui != null && HandleAddRotatePage(ui)) return;
        if (ui != null && HandleRotationsOffer(ui)) return;

        if (ui != null && ui.Popups.Gameover.SceneObject.ActiveInHierarchy)
        {
            if ((_settled += World.Clock.UnscaledDeltaTime) < SettleSeconds) return;
            _settled = 0;
            TapButton(ui.Popups.Replay, ui.Popups.Gameover.ButtonReplayClick);
            GamesStarted++;
            return;
        }
        if (ui != null && ui.Home.Page.SceneObject.ActiveInHierarchy)
        {
            if ((_settled += World.Clock.UnscaledDeltaTime) < SettleSeconds) return;
            _settled = 0;
            var toggle = ui.Home.AgreeBox;
            if (toggle != null && !toggle.IsOn) { TapRect(toggle.GetComponent<Rect>()); return; }
            TapButton(ui.Home.Play, ui.Home.Page.ButtonPlayClick);
            GamesStarted++;
            return;
        }
        if (ui != null && HandleWheel(ui)) return;
        if (gc.isPause || !gc.IsPlaying || gc.IsLock || BoardMoving(gc)) { _idle = 0; return; }
        if (ui != null && ConsiderGetMoreRotate(ui, gc)) return;
        if (++_idle < 6) return; // let the new set slide in and the last turn finish
        _idle = 0;
        PlanMove(gc);
    }

    // ---- ads, prompt and the extra-rotations offer ----

    /// <summary>A full-window ad is on screen: wait, or close it once it may be closed. True while one is there.</summary>
    bool HandleAds()
    {
        var showing = VukoGames.ad.Desktop.MediationSdk.Instance.Showing;
        if (showing == null || showing.IsDestroyed) return VukoGames.ad.Desktop.FullWindowAds.Splash != null; // a splash goes by itself
        bool closable = showing.IsVideo ? showing.Ended : showing.CanClose;
        if (!closable) { _settled = 0; return true; }
        if ((_settled += World.Clock.UnscaledDeltaTime) < SettleSeconds) return true;
        _settled = 0;
        if (showing.IsVideo) VideosWatched++;
        else InterstitialsClosed++;
        TapButton(showing.CloseButton, showing.Close);
        return true;
    }

    bool HandleRatingPrompt(InterfaceScene ui)
    {
        var prompt = ui.Top.Rating;
        if (prompt == null || !prompt.IsShown) return false;
        if (prompt.Rating > 0) return true; // thanked, closing by itself
        if ((_settled += World.Clock.UnscaledDeltaTime) < SettleSeconds) return true;
        _settled = 0;
        // Now and then it rates; otherwise it closes the prompt.
        int stars = World.Random.Next(0, 7);
        TapButton(stars >= 1 && stars <= 5 ? ui.Top.RatingStars[stars - 1] : ui.Top.RatingClose, prompt.Close);
        return true;
    }

    bool HandleAddRotatePage(InterfaceScene ui)
    {
        var page = ui.AddRotate.Page;
        if (page == null || !page.SceneObject.ActiveInHierarchy) { _pageDecided = false; return false; }
        if (_pageDecided) return true;
        if ((_settled += World.Clock.UnscaledDeltaTime) < SettleSeconds * 0.5f) return true;
        _settled = 0;
        _pageDecided = true;
        // Mostly it takes the offer; sometimes it lets the five seconds run out.
        if (World.Random.Next(0, 4) == 0) { PagesLeftToRunOut++; return true; }
        VideosAsked++;
        TapButton(ui.AddRotate.Video, page.ButttonGetADPressed);
        return true;
    }

    /// <summary>The prize wheel's window, now and then: true while it is open or being opened.</summary>
    bool HandleWheel(InterfaceScene ui)
    {
        var button = Wheel.Next(World, ui.Wheel, out bool busy);
        if (button != null) TapButton(button, button.Click);
        return busy || button != null;
    }

    /// <summary>Once a game, when the last rotation is spent, it may ask for more with the extra-rotations button.</summary>
    /// <summary>The offer of more rotations is open (only the extra-rotations pill opens it here): watch.</summary>
    bool HandleRotationsOffer(InterfaceScene ui)
    {
        if (!ui.Game.RotationsOffer.ActiveInHierarchy) return false;
        if ((_settled += World.Clock.UnscaledDeltaTime) < SettleSeconds) return true;
        _settled = 0;
        var watch = ui.Game.OfferWatch;
        TapButton(watch, () => watch.GetComponent<ButtonGetMoreRotate>()?.OnClick());
        return true;
    }

    bool ConsiderGetMoreRotate(InterfaceScene ui, GameController gc)
    {
        var button = ui.Game.GetMoreRotate;
        if (button == null || !button.SceneObject.ActiveInHierarchy || gc.NumRotate > 0) return false;
        if (_buttonConsideredInGame == GamesStarted) return false;
        _buttonConsideredInGame = GamesStarted;
        if (World.Random.Next(0, 2) == 0) return false;
        VideosAsked++;
        TapButton(button, () => ui.Game.RotationsOffer.SetActive(true));
        return true;
    }

    // ---- the board ----

    /// <summary>The board's intro or a shake is still moving cells: aiming now would miss.</summary>
    bool BoardMoving(GameController gc)
    {
        var board = Board(gc);
        return board.Moving.Count > 0 && World.Tweens.IsTweeningAny(board.Moving);
    }

    /// <summary>What the planning reads of the board: each cell's index, and the transforms whose tweens move cells.</summary>
    sealed class BoardIndex
    {
        public readonly List<BgItemIngame> Cells;
        public readonly int Count;
        public readonly Dictionary<BgItemIngame, int> Index = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<object> Moving = new(ReferenceEqualityComparer.Instance);

        public BoardIndex(GameController gc)
        {
            Cells = gc.BoardItems;
            Count = Cells.Count;
            for (int i = 0; i < Cells.Count; i++)
            {
                Index.TryAdd(Cells[i], i);
                Moving.Add(Cells[i].Transform);
            }
            if (gc._bgItemInGameContainer != null) Moving.Add(gc._bgItemInGameContainer);
        }
    }

    [NotCopied] BoardIndex _board;

    // Made again whenever the controller's board was (the cells are set up once per board).
    BoardIndex Board(GameController gc)
    {
        var b = _board;
        if (b == null || b.Cells != gc.BoardItems || b.Count != gc.BoardItems.Count
            || (b.Count > 0 && !ReferenceEquals(b.Cells[0], gc.BoardItems[0]))) _board = b = new BoardIndex(gc);
        return b;
    }

    void PlanMove(GameController gc)
    {
        Block best = null;
        Vector3 bestCell = default;
        int bestScore = int.MinValue;
        Block turnable = null;
        List<(Block Block, Vector3 Cell)> fits = Strategy == AutoplayStrategy.Greedy ? null : new();
        foreach (var slot in gc._listSpawnPos)
        {
            if (slot.ChildCount == 0) continue;
            var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
            if (block == null) continue;
            if (!block.CanUse)
            {
                if (turnable == null && block.Items.Count > 1 && (block.IsRotate || gc.NumRotate > 0) && gc.CheckAbleBlock(block, 2) == 2)
                    turnable = block;
                continue;
            }
            // The fit test at every cell (the same test as CheckAbleUse), answered for all of them at once.
            if (!block.PrepareFit()) continue;
            var fitting = gc.FitsAsItLies(block, out var occupancy);
            foreach (var cell in gc.BoardItems)
            {
                var pos = cell.Transform.Position;
                if (cell.Occupancy == occupancy ? ((fitting >> cell.OccupancyIndex) & UInt128.One) == 0 : !block.CheckPrepared(pos)) continue;
                if (fits != null) { fits.Add((block, pos)); continue; }
                int score = Evaluate(gc, block, pos);
                if (score > bestScore) { bestScore = score; best = block; bestCell = pos; }
            }
        }
        if (fits is { Count: > 0 })
            (best, bestCell) = Strategy == AutoplayStrategy.Random ? fits[World.Random.Next(fits.Count)] : CautiousChoice(gc, fits);
        // Now and then it turns a piece it could have placed, as players do, so the allowance gets spent.
        // (The cautious player keeps its rotations for when it needs them.)
        if (best != null && gc.NumRotate > 0 && Strategy != AutoplayStrategy.Cautious && World.Random.NextDouble() < TurnChance)
        {
            var fresh = gc._listSpawnPos.Where(slot => slot.ChildCount > 0)
                .Select(slot => slot.GetChild(0).SceneObject.GetComponent<Block>())
                .Where(b => b != null && b.Items.Count > 1 && !b.IsRotate).ToList();
            if (fresh.Count > 0)
            {
                Tap(World.Camera.WorldToScreen(fresh[World.Random.Next(fresh.Count)].Container.Position));
                Turns++;
                return;
            }
        }
        if (best != null) { Drag(gc, best, bestCell); return; }
        if (turnable != null) { Tap(World.Camera.WorldToScreen(turnable.Container.Position)); Turns++; }
    }

    /// <summary>The board cells a piece would cover with its anchor on position (the fit test's probe points).</summary>
    List<BgItemIngame> Covered(Block block, Vector3 position)
    {
        var list = _covered;
        list.Clear();
        var piecePos = block.Transform.Position;
        float s = block.Transform.LossyScale.X;
        var a = (block.Items[0].Transform.Position - piecePos) / s;
        var physics = World.Current.Physics;
        foreach (var item in block.Items)
        {
            var p = position - a + (item.Transform.Position - piecePos) / s;
            var hit = physics.OverlapPoint(new Vector2(p.X, p.Y), block._layerCheck);
            var cell = hit?.SceneObject.GetComponent<BgItemIngame>();
            if (cell != null) list.Add(cell);
        }
        return list;
    }

    static bool Holds(List<BgItemIngame> cells, BgItemIngame cell)
    {
        foreach (var c in cells) if (ReferenceEquals(c, cell)) return true;
        return false;
    }

    // Scratch of the planning step: the covered cells; and the four neighbours' steps.
    [NotCopied] readonly List<BgItemIngame> _covered = new();
    static readonly (int, int)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    int Evaluate(GameController gc, Block block, Vector3 position)
    {
        var covered = Covered(block, position);
        int lines = 0;
        foreach (var probe in gc.RaycasCheckFulls)
        {
            bool full = true;
            foreach (var c in probe.Items) if (!c.HasItem && !Holds(covered, c)) { full = false; break; }
            if (full) lines++;
        }
        var board = Board(gc);
        // Touching filled cells and the board's edges keeps the board compact.
        int touch = 0;
        int n = gc.BoardSize;
        foreach (var c in covered)
        {
            int index = board.Index.TryGetValue(c, out int at) ? at : -1;
            int r = index / n, col = index % n;
            foreach (var (dr, dc) in Neighbours)
            {
                int rr = r + dr, cc = col + dc;
                if (rr < 0 || cc < 0 || rr >= n || cc >= n) { touch++; continue; }
                var nb = gc.BoardItems[rr * n + cc];
                if (nb.HasItem) touch++;
            }
        }
        return lines * 100 + touch;
    }

    // ---- scripted pointer ----

    void Drag(GameController gc, Block block, Vector3 cellPosition)
    {
        var cam = World.Camera;
        var slot = block.Container.Position;
        float s = block.Transform.LossyScale.X;
        var a = (block.Items[0].Transform.Position - block.Transform.Position) / s;
        // At full size the anchor cell sits a from the piece's origin, which is held _moveOffset above the pointer.
        var target = cellPosition - a - gc._moveOffset;
        _script.Enqueue((cam.WorldToScreen(slot), true));
        _script.Enqueue((cam.WorldToScreen(slot + new Vector3(0.1f, 0.1f, 0)), true));
        for (int i = 1; i <= DragSteps; i++)
            _script.Enqueue((cam.WorldToScreen(Vector3.Lerp(slot, target, i / (float)DragSteps)), true));
        for (int i = 0; i < HoldFrames; i++) _script.Enqueue((cam.WorldToScreen(target), true));
        _script.Enqueue((cam.WorldToScreen(target), false));
        _dragging = block;
        Drops++;
    }

    void Tap(Vector2 screen)
    {
        _script.Enqueue((screen, true));
        _script.Enqueue((screen, false));
        for (int i = 0; i < 12; i++) _script.Enqueue((screen, false));
    }

    void TapRect(Rect rect)
    {
        if (rect == null) return;
        var b = rect.ScreenBounds();
        Tap(new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f));
    }

    /// <summary>Taps a button on screen; without one (a scene without that interface) calls its action.</summary>
    void TapButton(Button button, Action fallback)
    {
        if (button != null) TapRect(button.GetComponent<Rect>());
        else fallback?.Invoke();
    }
}
