using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.Config;
using vuko;

/// <summary>
/// Runs the puzzle: builds the board, starts and stops games, turns pointer input into drags, drops and turns,
/// clears full lines and scores them, offers new sets of pieces and declares game over. Owns the score, the best
/// score and the rotation allowance.
/// </summary>
public class GameController : Component
{
    public static GameController Instance;
    public static Action OnScoreChanged;
    public static Action OnBestScoreChanged;
    static int _score;

    static GameController()
    {
        World.WorldCreated += _ => { Instance = null; OnScoreChanged = null; OnBestScoreChanged = null; _score = 0; };
    }

    // ---- board ----
    public int BoardSize = 10;
    [NotCopied] public Transform[][] BoardItemMaxtrix = new Transform[10][];
    [NotCopied] public List<BgItemIngame> BoardItems = new();
    [NotCopied] public List<RaycasCheckFull> RaycasCheckFulls = new();
    public Template _bgItemIngamePrefab;
    public Transform _bgItemInGameContainer;
    public Vector3 _bgItemInGameContainerDefaultPosition;
    public Template RaycasCheckFullPrefab;

    // ---- pieces ----
    public static readonly Vector3 BigScale = Vector3.One;
    public static readonly Vector3 SmallScale = new(0.4f);
    public readonly float putBoradScale = 1f;
    [NotCopied] public List<Vector3> ListAngle = new();

    // ---- loop ----
    public bool isPause;
    public bool IsPlaying;
    public bool IsLock;
    [NotCopied] public Block _curBlock;
    public Vector3 _mouseDownPosition;
    public Vector3 _mousePosition;
    public Vector3 _moveOffset = new(0, 2, 0);
    public List<Transform> _listSpawnPos = new();
    public int _setPositionLayer;
    public float CountBlock;
    public SceneObject _tapTheBlockToRotate;
    public SceneObject _theHiddenBlockCanBeRotated;
    public Text _txtNumberRotate;
    public SceneObject _btnGetMoveRotate;
    public Animator _getMoreRotateAnim;
    public int showRewardCount;

    // ---- clearing ----
    [NotCopied] public List<RaycasCheckFull> lst = new();
    public int totalClearCount;
    public int stageClearCount;
    public int triggerNum;
    public ParticleSystem LeafEffect;
    public Template _breakEffect;
    public Template _scoreEffect;
    public Template _bonusEffect;
    public Template _starFlyEffect;
    public Transform _rotateButtonTransform;
    public float ShakeTime = 0.1f;
    public float ShakeLeng = 1f;
    public int ShakeVibrato = 10;
    public float ShakeRandomness = 90f;

    // ---- generation ----
    public Template BlockPrefab;
    public Template ItemBlockPrefab;
    public List<Template> BlocksPrefabs = new();
    public List<Template> HardBlockPrefabs = new();
    public List<Sprite> BlockItemSprites = new();
    public List<Sprite> Decos = new();
    public int HardPoint;

    // Pending after-placement step and game-over routine, so that stopping a game cancels them.
    [NotCopied] Tween _afterPlacement;
    [NotCopied] Routine _gameoverRoutine;
    bool _pressOnInterface;

    /// <summary>A tap paid a rotation from the allowance; a turn back to 0 degrees gave one back (for observers such as the balance report).</summary>
    [field: NotCopied] public event Action RotationSpent;
    [field: NotCopied] public event Action RotationRefunded;
    // A game is on the board (started or resumed, not stopped yet), and the points of cleared cells that are still
    // vanishing: earned, but counted into the score only as each cell goes.
    bool _gameOnBoard;
    int _owedClearPoints;

    /// <summary>Pieces offered in the last set that fitted when generated (logged; read by tests).</summary>
    public int LastPlaceableCount { get; private set; }

    // ---- properties ----
    public static int Score
    {
        get => _score;
        set { _score = value; OnScoreChanged?.Invoke(); }
    }

    public static int BestScore
    {
        get => Preferences.GetInt("best_score", 0);
        set { Preferences.SetInt("best_score", value); OnBestScoreChanged?.Invoke(); }
    }

    public int NumRotate
    {
        get => Preferences.GetInt("num_rotate", 3);
        set
        {
            Preferences.SetInt("num_rotate", value);
            int stored = Preferences.GetInt("num_rotate", 3);
            if (_txtNumberRotate != null) _txtNumberRotate.Content = stored.ToString(CultureInfo.InvariantCulture);
            if (_btnGetMoveRotate != null) _btnGetMoveRotate.SetActive(value <= 0);
        }
    }

    // ---- life cycle ----
    protected override void OnCreate()
    {
        Instance = this;
        // The game scene has loaded: its start-up step starts the configuration.
        BlockPuzzle.Game.GameStartup.OnGameSceneLoad();
        World.Clock.TargetFrameRate = 300;
        if (_bgItemInGameContainer != null) _bgItemInGameContainerDefaultPosition = _bgItemInGameContainer.Position;
        if (!Preferences.HasKey("newUserCreateTime"))
            Preferences.SetString("newUserCreateTime", WallClock.Now.ToShortDateString());
        totalClearCount = Preferences.GetInt("totalClearCount", 0);
        stageClearCount = Preferences.GetInt("stageClearCount", 0);
        // The rewarded-video count goes on from the last run, so each new-user milestone goes out once.
        showRewardCount = Preferences.GetInt(PuzzleADManager.ShowRewardCountKey, 0);
        World.Quitting += OnQuitting;
    }

    protected override void OnDestroyed()
    {
        World.Quitting -= OnQuitting;
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        InitBgBoard();
        _bgItemInGameContainer?.SceneObject.SetActive(false);
        InitBlocksPrefab();
    }

    public void InitBlocksPrefab()
    {
        foreach (var t in BlocksPrefabs) t.GetComponent<Block>()?.InitItemPrefab();
    }

    // ---- board construction ----
    public void InitBgBoard()
    {
        BoardItems.Clear();
        var template = _bgItemIngamePrefab.Root;
        template.SetActive(true);
        var collider = template.GetComponent<BoxCollider>();
        if (collider != null) collider.Size = new Vector2(1.2f, 1.2f);
        BoardItemMaxtrix = new Transform[10][];
        for (int i = 0; i < BoardSize; i++)
        {
            BoardItemMaxtrix[i] = new Transform[BoardSize];
            for (int j = 0; j < BoardSize; j++)
            {
                var cell = BoardItemPool.Pool.Spawn(_bgItemIngamePrefab, _bgItemInGameContainer);
                cell.LocalPosition = new Vector3(0.96f * j - 4.2f, 4.2f - 0.96f * i, 0);
                if (i == 0) CreateRaycastFull(cell.Position, new Vector3(0, -1, 0));
                if (j == 0) CreateRaycastFull(cell.Position, new Vector3(1, 0, 0));
                BoardItemMaxtrix[i][j] = cell;
                BoardItems.Add(cell.SceneObject.GetComponent<BgItemIngame>());
                cell.LocalScale = new Vector3(0.8f);
            }
        }
        template.SetActive(false);
        AlignPhysicsGrid();
        _occupancy = new BoardOccupancy(World.Physics, BoardItems);
        foreach (var probe in RaycasCheckFulls) probe.Init();
    }

    /// <summary>Lays the physics grid over the board's cells, so that a probe point finds its cell in one look.</summary>
    void AlignPhysicsGrid()
    {
        if (BoardItems.Count == 0) return;
        var collider = BoardItems[0].SceneObject.GetComponent<BoxCollider>();
        if (collider == null) return;
        var box = collider.Size * collider.Transform.LossyScale.X;
        if (!(box.X > 0) || box.X != box.Y) return;
        World.Physics.AlignGrid(collider.WorldCenter - box / 2, box.X);
    }

    public void CreateRaycastFull(Vector3 position, Vector3 direct)
    {
        var container = Transform.Find("RaycastContainer");
        var o = RaycasCheckFullPrefab.Instantiate(container?.SceneObject ?? SceneObject);
        o.Transform.Position = position - direct * 5f;
        var probe = o.GetComponent<RaycasCheckFull>();
        probe.Direct = direct;
        RaycasCheckFulls.Add(probe);
    }

    // ---- games ----
    public void StartGame()
    {
        // A new game replaces the one kept for later; the best score that game reached stays.
        DropSavedGame();
        NumRotate = 3;
        HardPoint = 0;
        CountBlock = 0;
        _theHiddenBlockCanBeRotated?.SetActive(false);
        if (_bgItemInGameContainer != null) _bgItemInGameContainer.Position = _bgItemInGameContainerDefaultPosition;
        var sound = SoundController.Instance;
        sound?.PlaySoundEffect(sound.StartLevel);
        ShowTabTheBlockToRotate();
        IsPlaying = true;
        Score = 0;
        _owedClearPoints = 0;
        _gameOnBoard = true;
        IsLock = false;
        _bgItemInGameContainer?.SceneObject.SetActive(true);
        CreateThreeBlock();
        PlayBoardIntro(World.Random.Next(0, 4));
    }

    /// <summary>
    /// Where the sliding intro's cells come from: two pitches up and left of their places, so every cell starts on
    /// the board or just beside its top-left edge.
    /// </summary>
    public static readonly Vector3 IntroSlide = new(-1.92f, 1.92f, 0);

    /// <summary>One of the four board intros (0 to 3) over every board cell.</summary>
    internal void PlayBoardIntro(int choice)
    {
        var random = World.Random;
        for (int i = 0; i < BoardSize; i++)
            for (int j = 0; j < BoardSize; j++)
            {
                var cell = BoardItemMaxtrix[i]?[j];
                if (cell == null) continue;
                cell.KillTweens();
                float wave = (i + j) / 20f;
                switch (choice)
                {
                    case 0:
                        cell.ScaleTo(0.8f, 0.3f).From(Vector3.Zero).WithDelay(wave);
                        break;
                    case 1:
                        cell.ScaleTo(0.8f, 0.3f).From(Vector3.Zero).WithEase(Ease.OutBack).WithDelay((float)(random.NextDouble() * 0.5));
                        break;
                    case 2:
                        // A cell waiting for its turn is not seen (a start applied at once would pile the waiting
                        // cells up where they come from); it grows while it slides in.
                        var pos = cell.Position;
                        cell.MoveTo(pos, 0.3f).From(pos + IntroSlide, applyNow: false).WithDelay(wave);
                        cell.ScaleTo(0.8f, 0.3f).From(Vector3.Zero).WithDelay(wave);
                        break;
                    default:
                        var r = cell.SceneObject.GetComponent<SpriteRenderer>();
                        if (r == null) break;
                        r.KillTweens();
                        r.Color = new Color(Range(random, 0.2f, 1f), Range(random, 0.2f, 1f), Range(random, 0.2f, 1f), 1f);
                        r.ColorTo(Color.White, 0.3f).WithDelay(wave);
                        break;
                }
            }
    }

    static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    public void StopGame()
    {
        // The game is left: its best score is kept, and a game still running is kept to be continued.
        LeaveGame();
        // A step or a game-over routine still pending belongs to the game being stopped.
        _afterPlacement?.Kill();
        _afterPlacement = null;
        if (_gameoverRoutine != null) StopRoutine(_gameoverRoutine);
        _gameoverRoutine = null;
        _curBlock = null;
        BlockPool.Pool?.DespawnAll();
        _bgItemInGameContainer?.SceneObject.SetActive(false);
        _gameOnBoard = false;
        _owedClearPoints = 0;
    }

    public bool CheckEmptySet()
    {
        foreach (var slot in _listSpawnPos) if (slot.ChildCount > 0) return false;
        return true;
    }

    public void ShowTabTheBlockToRotate() => _tapTheBlockToRotate?.SetActive(true);
    public void HideTabTheBlockToRotate() => _tapTheBlockToRotate?.SetActive(false);

    public Vector3 GetMousePosition()
    {
        var p = World.Camera.ScreenToWorld(World.Input.PointerPosition);
        p.Z = -1;
        return p;
    }

    static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>The offer slot under a world point, or null.</summary>
    Transform SlotAt(Vector3 point)
    {
        var hit = World.Physics.Raycast(new Vector2(point.X, point.Y), Vector2.Zero, 10f, _setPositionLayer);
        return hit.IsHit ? hit.Transform : null;
    }

    // ---- the per-frame loop ----
    protected override void OnUpdate()
    {
        var input = World.Input;
        // A developer's shortcut; on a desktop keyboard it is too easy to hit by accident, hence the switch.
        if (LaunchOptions.Current.DevKeys && input.KeyDown(Key.A))
        {
            ShowGameover();
            return;
        }
        // E: an error logged on purpose, so the error reporter can be seen at work (it reports only once the remote
        // configuration is there, and nearly every error of a normal run comes before that).
        if (LaunchOptions.Current.DevKeys && input.KeyDown(Key.E)) Log.Error("developer key E: a provoked error");
        // A press on the interface (a page, a dialog, an ad, the extra-rotations button) is not meant for the board.
        if (input.PointerPressed) _pressOnInterface = World.Interface.IsPointerOverInterface;
        if (isPause)
        {
            // The pause menu takes the presses on it (its buttons, and its dim, which resumes on release). A press
            // that reaches the game resumes it, and the rest of that press is no drag.
            if (input.PointerPressed && !_pressOnInterface)
            {
                UiManager.Instance?.GamePage?.ButtonPauseClick();
                _pressOnInterface = true;
            }
            return;
        }
        if (!IsPlaying || IsLock || _pressOnInterface) return;

        if (input.PointerPressed)
        {
            if (_tapTheBlockToRotate != null && _tapTheBlockToRotate.ActiveSelf) HideTabTheBlockToRotate();
            if (_theHiddenBlockCanBeRotated != null && _theHiddenBlockCanBeRotated.ActiveSelf) _theHiddenBlockCanBeRotated.SetActive(false);
            _mouseDownPosition = GetMousePosition();
        }
        else if (input.PointerHeld)
        {
            if (_curBlock == null && Distance2D(_mouseDownPosition, GetMousePosition()) >= 0.05f)
            {
                var slot = SlotAt(GetMousePosition());
                if (slot != null && slot.ChildCount > 0)
                {
                    var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
                    if (block != null && block.CanUse)
                    {
                        _curBlock = block;
                        block.ActiveBlock();
                        var sound = SoundController.Instance;
                        sound?.PlaySoundEffect(sound.PickItem);
                    }
                }
            }
            if (_curBlock != null)
            {
                _mousePosition = GetMousePosition();
                _curBlock.Transform.Position = _mousePosition + _moveOffset;
                _curBlock.UpdateBlock();
                DisplayCanClear();
            }
        }

        if (input.PointerReleased)
        {
            if (_curBlock != null)
            {
                var block = _curBlock;
                _curBlock = null;
                if (block.IsPlacable && block.Transform.LocalScale.X >= BigScale.X)
                {
                    block.ApplyBlock();
                    IsLock = true;
                    CountBlock += 1;
                    _afterPlacement = World.Tweens.Delay(0.3f, AfterPlacement, ignoreTimeScale: true).WithTarget(this);
                }
                else block.MoveToContainer();
            }
            else if (Distance2D(_mouseDownPosition, GetMousePosition()) < 0.5f)
            {
                var slot = SlotAt(GetMousePosition());
                if (slot != null && slot.ChildCount > 0)
                {
                    var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
                    if (block != null) TapToTurn(block);
                }
            }
        }
    }

    void TapToTurn(Block block)
    {
        // The rules below read the piece as its running turn leaves it (a turn back to 0 degrees refunds).
        block.FinishTurn();
        if (block.IsRotate)
        {
            block.RotateBlock();
        }
        else if (NumRotate > 0 && block.Items.Count > 1)
        {
            block.IsRotate = true;
            block.RotateIcon?.SetActive(true);
            block.PlaceTurnMarkers();
            NumRotate = NumRotate - 1;
            RotationSpent?.Invoke();
            block.RotateBlock();
            if (NumRotate < 1) _getMoreRotateAnim?.Play("Start");
        }
        else
        {
            _getMoreRotateAnim?.Play("Show", 0f);
        }
    }

    void AfterPlacement()
    {
        _afterPlacement = null;
        // The counters of a clear, the rotations and the kept game reach the disk in one commit at the end.
        using var batch = Preferences.Batch();
        CheckFull();
        Log.Info("CheckFull");
        if (CheckEmptySet())
        {
            Log.Info("CheckEmptySet");
            CreateThreeBlock();
            Log.Info("CreateThreeBlock");
        }
        else if (CheckGamever())
        {
            Log.Info("GAMEOVER");
            _theHiddenBlockCanBeRotated?.SetActive(false);
            ShowGameover();
        }
        IsLock = false;
        // Each settled move is kept, so a game survives even a run that ends without closing its window.
        if (IsPlaying) SaveGame();
    }

    // ---- fit search ----
    /// <summary>Fits somewhere in its current orientation.</summary>
    public bool CheckAbleBlock(Block block)
    {
        if (!block.PrepareFit()) return false;
        foreach (var cell in BoardItems)
            if (block.CheckPrepared(cell.Transform.Position)) return true;
        return false;
    }

    public bool CheckAbleBlock(Template template) => CheckAbleBlock(template.GetComponent<Block>());

    public int CheckAbleBlock(Template template, int checkDeep) => CheckAbleBlock(template.GetComponent<Block>(), checkDeep);

    /// <summary>
    /// Fit search: 1 fits in the current orientation, 2 fits only turned (with checkDeep 2), 0 nowhere. Leaves the
    /// fitting angles in <see cref="ListAngle"/>; the piece's rotation is unchanged afterwards (see <see cref="FitSearch"/>).
    /// </summary>
    public int CheckAbleBlock(Block block, int checkDeep)
    {
        var board = Occupancy;
        var probe = new Block.Probe(block, board.Lattice, board.Free);
        return FitSearch.Check(ref probe, checkDeep, ListAngle);
    }

    [NotCopied] BoardOccupancy _occupancy;

    /// <summary>
    /// The cells where the piece fits as its last <see cref="Block.PrepareFit"/> left it, as one physics query: bit
    /// <see cref="BgItemIngame.OccupancyIndex"/> of each cell whose <see cref="BgItemIngame.Occupancy"/> is the one given back.
    /// </summary>
    internal UInt128 FitsAsItLies(Block block, out BoardOccupancy board)
    {
        board = Occupancy;
        return block.FitsPrepared(board.Lattice, board.Free);
    }

    /// <summary>The board's cells as the fit search asks the physics about them (made again when the board was).</summary>
    BoardOccupancy Occupancy
    {
        get
        {
            var board = _occupancy;
            if (board == null || board.CellCount != BoardItems.Count) _occupancy = board = new BoardOccupancy(World.Physics, BoardItems);
            return board;
        }
    }

    // ---- clearing and scoring ----
    public void CheckFull()
    {
        var full = new List<RaycasCheckFull>();
        foreach (var probe in RaycasCheckFulls) if (probe.IsFull()) full.Add(probe);
        if (full.Count == 0) return;
        int n = Math.Min(full.Count, 4);
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var line in full)
            foreach (var cell in line.Items) { sum += cell.Transform.Position; count++; }
        var center = count > 0 ? sum / count : Vector3.Zero;
        SpawnBonusEffect(new Vector3(0, 1.5f, 0), n);
        ShakeCam();
        var colours = ColoursOf(full);
        foreach (var line in full)
        {
            line.ClearGround(center);
            totalClearCount += 1;
            Log.Info("总消除行数" + totalClearCount);
            stageClearCount += 1;
            Log.Info("阶段消除行数" + stageClearCount);
            Preferences.SetInt("totalClearCount", totalClearCount);
            Preferences.SetInt("stageClearCount", stageClearCount);
            RedPacketTrigger();
            clearEventReport();
        }
        SoundController.Instance?.PlayEatSound(n);
        BonusScore(n, center);
        EmitLeaves(30, colours);
    }

    /// <summary>The colours the cleared cells show, as their break particles take them (each once, in board order).</summary>
    static List<Color> ColoursOf(List<RaycasCheckFull> lines)
    {
        var colours = new List<Color>();
        foreach (var line in lines)
            foreach (var cell in line.Items)
            {
                var sprite = cell.HasItem ? cell.CurBlock?.Render?.Sprite : null;
                if (sprite == null) continue;
                var c = sprite.Picture.GetPixel(60, 60);
                if (!colours.Contains(c)) colours.Add(c);
            }
        return colours;
    }

    /// <summary>The burst of leaves, shared out among the cleared cells' colours (white leaves when there are none).</summary>
    void EmitLeaves(int count, List<Color> colours)
    {
        var leaves = LeafEffect;
        if (leaves == null) return;
        if (colours.Count == 0) { leaves.Emit(count); return; }
        var was = leaves.StartColor;
        for (int i = 0; i < colours.Count; i++)
        {
            int share = count / colours.Count + (i < count % colours.Count ? 1 : 0);
            if (share == 0) continue;
            leaves.StartColor = colours[i];
            leaves.Emit(share);
        }
        leaves.StartColor = was;
    }

    void RedPacketTrigger()
    {
        triggerNum += 1;
        Log.Info("触发" + triggerNum);
        if (!Preferences.HasKey("First_Red_Show"))
        {
            triggerNum = 0;
            Preferences.SetInt("First_Red_Show", 1);
            RedEnvelopeManager.Instance?.CheckRedPacket(null, null);
        }
        else if (triggerNum >= ConfigManager<GameConfig>.Instance.GetConfig().triggerRedNeedClearNum)
        {
            triggerNum = 0;
            if (RedEnvelopeManager.Instance != null) RedEnvelopeManager.Instance.CheckRedPacket(null, null);
        }
    }

    public void BonusScore(int index, Vector3 pos)
    {
        if (index < 2 || index > 5) return;
        int bonus = 50 * index - 50;
        Score += bonus;
        SpawnScoreEffect(pos + new Vector3(0, 0.75f, 0), "+" + bonus.ToString(CultureInfo.InvariantCulture));
    }

    static readonly int[] ClearMilestones = { 5, 10, 15, 20, 30, 50 };

    public void clearEventReport()
    {
        if (Array.IndexOf(ClearMilestones, totalClearCount) < 0) return;
        var key = totalClearCount switch
        {
            5 => MLPKEY.mlp_new_user_clear_5,
            10 => MLPKEY.mlp_new_user_clear_10,
            15 => MLPKEY.mlp_new_user_clear_15,
            20 => MLPKEY.mlp_new_user_clear_20,
            30 => MLPKEY.mlp_new_user_clear_30,
            _ => MLPKEY.mlp_new_user_clear_50,
        };
        GlobalSetting.trackMLP(key, false, null);
    }


    public void DisplayCanClear()
    {
        lst.Clear();
        foreach (var probe in RaycasCheckFulls) if (probe.IsFull2()) lst.Add(probe);
        if (_curBlock == null || _curBlock.Items.Count == 0 || _curBlock.Items[0].Render == null) return;
        var sprite = _curBlock.Items[0].Render.Sprite;
        foreach (var line in lst)
            foreach (var cell in line.Items)
                cell.CurBlock?.SetClearSprite(sprite);
    }

    public void ResetListClear()
    {
        foreach (var line in lst)
            foreach (var cell in line.Items)
                cell.CurBlock?.ResetToDefaultSprite();
    }

    // ---- effects ----
    public void SpawnBonusEffect(Vector3 pos, int index)
    {
        Log.Info("SpawnBonusEffect" + index);
        World.Tweens.Delay(0.4f, () =>
        {
            if (_bonusEffect == null || EffectPool.Pool == null) return;
            var t = EffectPool.Pool.Spawn(_bonusEffect, null, pos);
            t.SceneObject.GetComponent<BonusEffect>()?.ShowBonus(index);
            var sound = SoundController.Instance;
            sound?.PlaySoundEffect(sound.Bonus);
        }, ignoreTimeScale: true).WithTarget(this);
    }

    public void SpawnScoreEffect(Vector3 pos, string str)
    {
        if (_scoreEffect == null || EffectPool.Pool == null) return;
        var t = EffectPool.Pool.Spawn(_scoreEffect);
        t.Position = pos;
        t.SceneObject.GetComponent<ScoreEffect>()?.Init(str);
    }

    public void SpawnBreakEffect(Vector3 pos, Color color)
    {
        if (_breakEffect == null || EffectPool.Pool == null) return;
        var t = EffectPool.Pool.Spawn(_breakEffect, null, pos);
        foreach (var ps in t.SceneObject.GetComponentsInChildren<ParticleSystem>()) ps.StartColor = color;
    }

    public void CreateStarEffect(Vector3 position)
    {
        if (_starFlyEffect == null || EffectPool.Pool == null) return;
        var t = EffectPool.Pool.Spawn(_starFlyEffect, null, position);
        var target = _rotateButtonTransform != null ? _rotateButtonTransform.Position : position;
        var star = t.SceneObject.GetComponent<StarFlyEffect>();
        if (star != null && !_stars.Contains(star)) _stars.Add(star);
        star?.MoveToTargetPosition(target);
    }

    // Every flying star this controller spawned (the pool hands the same ones out again): the kept game counts those
    // on their way without searching the whole world at each settled move.
    [NotCopied] readonly List<StarFlyEffect> _stars = new();

    int StarsInFlight()
    {
        int n = 0;
        foreach (var s in _stars)
            if (!s.IsDestroyed && s.SceneObject.ActiveInHierarchy && s.isMoving) n++;
        return n;
    }

    public void ShakeCam()
    {
        var c = _bgItemInGameContainer;
        if (c == null) return;
        c.KillTweens();
        c.Position = _bgItemInGameContainerDefaultPosition;
        c.ShakePosition(ShakeTime, ShakeLeng, ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true);
    }

    // ---- generation ----
    [NotCopied] OfferPicker<Template> _offers;

    OfferPicker<Template> Offers => _offers ??= new OfferPicker<Template>(World.Random,
        t => CheckAbleBlock(t, 1) != 0, t => t.GetComponent<Block>()?.IsHard == true);

    /// <summary>The shapes of the set being offered, in slot order.</summary>
    public List<Template> ListCreated => Offers.Created;

    /// <summary>The chance (in hundred-and-firsts) that slot 2 offers a hard piece after this many commits.</summary>
    public static int HardPointFor(float countBlock) => OfferPicker<Template>.HardPointFor(countBlock);

    public void RandomList1(ref List<Template> lst) => Offers.Shuffle(lst);

    public bool CheckCanAddToList(Template obj) => Offers.CanAdd(obj);

    /// <summary>Builds a piece of a template's shape in a spawned shell and seats it in a slot (small, coloured).</summary>
    public void BuildBlock(Block block, Template chosen, Transform slot, Sprite colour)
    {
        var random = World.Random;
        block.BlocksContain.LocalRotation = 0;
        var source = chosen.GetComponent<Block>().BlocksContain;
        for (int c = 0; c < source.ChildCount; c++)
        {
            var child = source.GetChild(c);
            var cell = BlockPool.Pool.Spawn(ItemBlockPrefab, block.BlocksContain);
            cell.LocalPosition = child.LocalPosition * 1.2f;
            cell.LocalScale = Vector3.One;
            cell.LocalRotation = 0;
            var item = cell.SceneObject.GetComponent<BlockItem>();
            var deco = item._child?.GetComponent<SpriteRenderer>();
            if (deco != null && Decos.Count > 0) deco.Sprite = Decos[random.Next(0, Decos.Count)];
            item.SetNoStar();
        }
        var shell = block.Transform;
        shell.SetParent(slot, keepWorld: true);
        shell.LocalScale = SmallScale;
        block.Container = slot;
        block.Shape = chosen.Name;
        block.InitItem();
        block.SetSprite(colour);
    }

    public void CreateThreeBlock()
    {
        var random = World.Random;
        ListCreated.Clear();
        HardPoint = HardPointFor(CountBlock);
        int placeable = 0;
        for (int k = 0; k < 3 && k < _listSpawnPos.Count; k++)
        {
            var colour = BlockItemSprites[random.Next(0, BlockItemSprites.Count)];
            var block = BlockPool.Pool.Spawn(BlockPrefab).SceneObject.GetComponent<Block>();
            var chosen = Offers.Choose(k, BlocksPrefabs, HardBlockPrefabs, HardPoint, ref placeable);

            BuildBlock(block, chosen, _listSpawnPos[k], colour);
            var shell = block.Transform;
            var slot = _listSpawnPos[k];

            if (ListAngle.Count > 0) block.BlocksContain.LocalRotation = ListAngle[random.Next(0, ListAngle.Count)].Z;
            // Five tries, each turning the piece a quarter when it fits nowhere. The search tries every quarter
            // turn, so a piece that fits nowhere fits nowhere after a turn either: it is searched once and
            // given its five turns.
            if (CheckAbleBlock(block, 2) == 0)
                for (int tries = 0; tries < 5; tries++) block.BlocksContain.LocalRotation += 90f;
            foreach (var item in block.Items) item.Transform.Rotation = 0;

            shell.KillTweens();
            shell.Position = slot.Position - new Vector3(0, 4, 0);
            shell.MoveTo(slot.Position, 0.3f).WithEase(Ease.OutBack);

            if (random.Next(0, 100) < 5)
            {
                Log.Info("<color=Red>出星</color>");
                block.Items[random.Next(0, block.Items.Count)].SetHasStar();
            }
        }
        LastPlaceableCount = placeable;
        Log.Info("<color=Red>当前可放置方块个数 ：" + placeable + " </color>");
        if (placeable == 0) ShowGameover();
        else CheckGamever();
    }

    // ---- game over ----
    public bool CheckGamever()
    {
        Log.Info("CheckGamever1");
        bool answer = true;
        bool turnOnly = false;
        foreach (var slot in _listSpawnPos)
        {
            if (slot.ChildCount == 0) continue;
            var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
            if (block == null) continue;
            // One search answers both questions: it leaves the piece and the angles as it found them.
            int fit = CheckAbleBlock(block, 2);
            if (fit == 1)
            {
                turnOnly = false;
                block.SetCanUseState();
                answer = false;
            }
            else if (fit == 2)
            {
                _theHiddenBlockCanBeRotated?.SetActive(true);
                block.IsShowRotateTips(true, true);
                answer = false;
                turnOnly = true;
                block.SetCannotUseState();
            }
            else
            {
                block.SetCannotUseState();
                block.IsShowRotateTips(false, true);
                _theHiddenBlockCanBeRotated?.SetActive(true);
            }
        }
        if (turnOnly && NumRotate == 0) ShowAddRotatePage();
        Log.Info("CheckGamever2");
        return answer;
    }

    void ShowAddRotatePage()
    {
        var page = UiManager.Instance?._addRotatePage;
        if (page != null) page.Show();
        else Log.Warning("extra-rotations page missing");
    }

    public void ShowGameover()
    {
        IsPlaying = false;
        // A finished game cannot be continued.
        SavedGame.Clear();
        foreach (var cell in BoardItems) cell.CurBlock?.ShowGameoverEffect();
        GlobalSetting.trackMLP(MLPKEY.mlp_game_over, false, new Dictionary<string, string> { ["clearCount"] = stageClearCount.ToString(CultureInfo.InvariantCulture) });
        stageClearCount = 0;
        Preferences.SetInt("stageClearCount", 0);
        if (_gameoverRoutine != null) StopRoutine(_gameoverRoutine);
        _gameoverRoutine = StartRoutine(GameoverRoutine());
    }

    IEnumerator GameoverRoutine()
    {
        do { yield return Wait.EndOfFrame(); }
        while (RedEnvelopeManager.Instance == null || RedEnvelopeManager.Instance.isShowingRedEnvelope());
        var sound = SoundController.Instance;
        sound?.PlaySoundEffect(sound.Gameover);
        yield return Wait.RealSeconds(2f);
        _gameoverRoutine = null;
        UiManager.Instance?.Popup?.ShowGameoverPopup();
    }

    // ---- rotation allowance ----
    public void AddMoreRotate(int number) => NumRotate = NumRotate + number;

    /// <summary>A turned piece came back to 0 degrees: its rotation is given back.</summary>
    internal void RefundRotation()
    {
        NumRotate = NumRotate + 1;
        RotationRefunded?.Invoke();
    }

    // ---- kept games ----

    /// <summary>The score with the points of cleared cells that are still vanishing (earned, not yet counted).</summary>
    public int EarnedScore => Score + _owedClearPoints;

    /// <summary>A cleared cell will add its points when it starts to vanish.</summary>
    internal void OweClearPoints(int points) => _owedClearPoints += points;

    /// <summary>A cleared cell starts to vanish: its points count now.</summary>
    internal void PayClearPoints(int points)
    {
        _owedClearPoints = Math.Max(0, _owedClearPoints - points);
        Score += points;
    }

    /// <summary>True when a game is kept to be continued.</summary>
    public static bool HasSavedGame => SavedGame.Load() != null;

    /// <summary>The score of the kept game, or null when there is none.</summary>
    public static int? SavedScore => SavedGame.Load()?.Score;

    /// <summary>
    /// Keeps the best score of the game on the board: a record the crown showed stays a record when the game is
    /// left or the window closes. At game over the pop-up stores it, with its effect, as before.
    /// </summary>
    public void KeepBestScore()
    {
        if (!_gameOnBoard) return;
        int earned = EarnedScore;
        if (earned > BestScore) BestScore = earned;
    }

    // Leaving the game on the board (home, restart, the window closing): its step still pending runs first, so
    // the move just made counts; then its best score is kept, and a game still running is kept to be continued.
    void LeaveGame()
    {
        if (!_gameOnBoard) return;
        if (IsPlaying) SettlePending();
        KeepBestScore();
        if (IsPlaying) SaveGame();
    }

    void OnQuitting()
    {
        // The window closes: nothing of the game may be lost, and nothing here may stop the run from ending.
        try { LeaveGame(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // Turns still running end at their right angle, and a pending after-placement step runs now.
    void SettlePending()
    {
        foreach (var block in OfferedBlocks()) block.FinishTurn();
        var step = _afterPlacement;
        if (step != null && step.IsActive && !step.IsComplete) step.Complete();
    }

    IEnumerable<Block> OfferedBlocks()
    {
        foreach (var slot in _listSpawnPos)
        {
            if (slot.ChildCount == 0) continue;
            var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
            if (block != null) yield return block;
        }
    }

    /// <summary>Keeps the running game in the preferences, to be continued.</summary>
    public void SaveGame()
    {
        if (!IsPlaying) return;
        try { Snapshot().Store(); }
        catch (Exception e)
        {
            Log.Warning("game not kept: " + LogText.Excerpt(e.Message));
        }
    }

    /// <summary>The running game as it would be kept.</summary>
    internal SavedGame Snapshot()
    {
        // Stars on their way to the rotate button bring their rotation when they land.
        int starsInFlight = StarsInFlight();
        var game = new SavedGame { Score = EarnedScore, NumRotate = NumRotate + starsInFlight, CountBlock = CountBlock };
        for (int i = 0; i < BoardSize; i++)
            for (int j = 0; j < BoardSize; j++)
            {
                var cell = BoardItemMaxtrix[i]?[j]?.SceneObject.GetComponent<BgItemIngame>();
                if (cell == null || !cell.HasItem || cell.CurBlock == null) continue;
                game.Board.Add(new SavedCell
                {
                    Row = i, Column = j, Colour = BlockItemSprites.IndexOf(cell.CurBlock.DefaultSprite),
                    Decoration = DecorationOf(cell.CurBlock), Star = cell.HasStar,
                });
            }
        for (int k = 0; k < _listSpawnPos.Count; k++)
        {
            var slot = _listSpawnPos[k];
            if (slot.ChildCount == 0) continue;
            var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
            if (block == null || block.Items.Count == 0) continue;
            var piece = new SavedPiece
            {
                Slot = k, Shape = block.Shape, Colour = BlockItemSprites.IndexOf(block.Items[0].DefaultSprite),
                Angle = MathF.Round(block.ContainerAngle / 90f) * 90f % 360f, TurnPaid = block.IsRotate,
                Star = block.Items.FindIndex(item => item.HasStar),
            };
            foreach (var item in block.Items) piece.Decorations.Add(DecorationOf(item));
            game.Pieces.Add(piece);
        }
        return game;
    }

    int DecorationOf(BlockItem item)
    {
        var deco = item._child?.GetComponent<SpriteRenderer>();
        return deco == null ? -1 : Decos.IndexOf(deco.Sprite);
    }

    // A new game or a finished one: the kept game goes, and the best score it reached stays.
    void DropSavedGame()
    {
        var kept = SavedGame.Load();
        if (kept == null) return;
        if (kept.Score > BestScore) BestScore = kept.Score;
        SavedGame.Clear();
    }

    /// <summary>
    /// Continues the kept game: the board's cells, the offered pieces with their turns and stars, the score and the
    /// rotations come back as they were. A kept game that no longer fits this scene is dropped and a new game
    /// starts; false then.
    /// </summary>
    public bool ResumeGame()
    {
        var kept = SavedGame.Load();
        var plan = kept == null ? null : ResolvePieces(kept);
        if (plan == null || !CellsFit(kept))
        {
            if (kept != null) Log.Warning("kept game does not match the pieces of this game; a new game starts");
            StartGame();
            return false;
        }
        NumRotate = kept.NumRotate;
        CountBlock = kept.CountBlock;
        HardPoint = HardPointFor(CountBlock);
        _theHiddenBlockCanBeRotated?.SetActive(false);
        if (_bgItemInGameContainer != null) _bgItemInGameContainer.Position = _bgItemInGameContainerDefaultPosition;
        var sound = SoundController.Instance;
        sound?.PlaySoundEffect(sound.StartLevel);
        IsPlaying = true;
        Score = kept.Score;
        _owedClearPoints = 0;
        _gameOnBoard = true;
        IsLock = false;
        _bgItemInGameContainer?.SceneObject.SetActive(true);
        foreach (var cell in kept.Board) RestoreCell(cell);
        foreach (var (piece, template) in plan) RestorePiece(piece, template);
        Log.Info("kept game continued: score " + kept.Score.ToString(CultureInfo.InvariantCulture) + ", " + kept.Board.Count.ToString(CultureInfo.InvariantCulture) + " cells");
        if (CheckEmptySet()) CreateThreeBlock();
        else if (CheckGamever()) ShowGameover();
        PlayBoardIntro(World.Random.Next(0, 4));
        return true;
    }

    List<(SavedPiece, Template)> ResolvePieces(SavedGame kept)
    {
        var plan = new List<(SavedPiece, Template)>();
        foreach (var piece in kept.Pieces)
        {
            var template = BlocksPrefabs.Concat(HardBlockPrefabs).FirstOrDefault(t => t.Name == piece.Shape);
            int cells = template?.GetComponent<Block>()?.BlocksContain?.ChildCount ?? 0;
            if (template == null || piece.Slot >= _listSpawnPos.Count || !IsIndex(piece.Colour, BlockItemSprites.Count)
                || piece.Decorations.Count != cells || piece.Star < -1 || piece.Star >= cells
                || piece.Decorations.Any(d => d < -1 || d >= Decos.Count)) return null;
            plan.Add((piece, template));
        }
        return plan;
    }

    bool CellsFit(SavedGame kept) => kept.Board.All(c => IsIndex(c.Colour, BlockItemSprites.Count) && c.Decoration >= -1 && c.Decoration < Decos.Count);

    static bool IsIndex(int i, int count) => i >= 0 && i < count;

    void RestoreCell(SavedCell saved)
    {
        var boardCell = BoardItemMaxtrix[saved.Row][saved.Column];
        var bg = boardCell.SceneObject.GetComponent<BgItemIngame>();
        var t = BlockPool.Pool.Spawn(ItemBlockPrefab, boardCell);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = 0;
        t.LocalScale = new Vector3(putBoradScale);
        var item = t.SceneObject.GetComponent<BlockItem>();
        item.SetDefaulSprite(BlockItemSprites[saved.Colour]);
        SetDecoration(item, saved.Decoration);
        if (saved.Star) item.SetHasStar();
        else item.SetNoStar();
        bg.ApplyBlock(item);
    }

    void RestorePiece(SavedPiece saved, Template template)
    {
        var slot = _listSpawnPos[saved.Slot];
        var block = BlockPool.Pool.Spawn(BlockPrefab).SceneObject.GetComponent<Block>();
        BuildBlock(block, template, slot, BlockItemSprites[saved.Colour]);
        block.BlocksContain.LocalRotation = saved.Angle;
        for (int c = 0; c < block.Items.Count; c++)
        {
            var item = block.Items[c];
            item.Transform.Rotation = 0;
            SetDecoration(item, saved.Decorations[c]);
            if (c == saved.Star) item.SetHasStar();
        }
        if (saved.TurnPaid)
        {
            block.IsRotate = true;
            block.RotateIcon?.SetActive(true);
        }
        var shell = block.Transform;
        shell.KillTweens();
        shell.Position = slot.Position - new Vector3(0, 4, 0);
        shell.MoveTo(slot.Position, 0.3f).WithEase(Ease.OutBack);
    }

    void SetDecoration(BlockItem item, int decoration)
    {
        var deco = item._child?.GetComponent<SpriteRenderer>();
        if (deco != null && decoration >= 0) deco.Sprite = Decos[decoration];
    }
}
