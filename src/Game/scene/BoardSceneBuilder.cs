using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The puzzle's part of the game scene, in world space under the interface: the board with its frame, the probes,
/// the three offer slots, the hints, the rotate button, the pools, the piece and cell templates and the effects.
/// </summary>
public static class BoardSceneBuilder
{
    public const string BoardCellLayerName = "BoardCell";
    public const string OfferSlotLayerName = "OfferSlot";
    public const int BoardCellLayer = 8;
    public const int OfferSlotLayer = 9;

    /// <summary>
    /// Centre of the board in the world (the camera shows x in [-5.4, 5.4], y in [-9.6, 9.6]). Board, slots and
    /// hints sit high enough that the rotate button under the slots stays clear of a bottom banner strip.
    /// </summary>
    public static readonly Vector3 BoardCentre = new(0, 1.7f, 0);

    /// <summary>
    /// Where the grid's middle lies in the board container: the cells are laid out from (-4.2, 4.2) at a pitch of
    /// 0.96, so the ten columns and rows are centred 0.12 right of and below the container's origin. The container
    /// sits that much up and left of <see cref="BoardCentre"/>, and the frame that much down and right in it, so
    /// the grid is centred on the screen and in its frame.
    /// </summary>
    public static readonly Vector3 GridOffset = new(0.96f * 4.5f - 4.2f, 4.2f - 0.96f * 4.5f, 0);
    public const float SlotY = -5.2f;
    public const float HintY = -3.8f;
    public static readonly float[] SlotX = { -3.4f, 0f, 3.4f };
    /// <summary>Where stars fly when no interface is linked (under the rotate button's usual place).</summary>
    public static readonly Vector3 RotateButtonPosition = new(-4.3f, 7.1f, 0);

    // Sorting orders, back to front.
    const int FrameOrder = -2, CellOrder = 0, PreviewOrder = 1, HintOrder = 3, PieceOrder = 5, RotateTipOrder = 9,
        BreakOrder = 10, LeafOrder = 11, BannerOrder = 20, ScoreOrder = 22, StarFlyOrder = 23;

    public static BoardScene Build(World world)
    {
        Layers.Register(BoardCellLayerName, BoardCellLayer);
        Layers.Register(OfferSlotLayerName, OfferSlotLayer);
        bool zh = SystemLanguage.IsChinese(SystemLanguage.Current);

        // Autoplay writes each frame's pointer, so its update must come before the controller's: it is made first.
        if (LaunchOptions.Current.Autoplay) new SceneObject("Autoplay").AddComponent<Autoplay>();

        // Pools first: the controller spawns the board from them when it starts.
        new SceneObject("BoardItemPool").AddComponent<BoardItemPool>();
        new SceneObject("BlockPool").AddComponent<BlockPool>();
        new SceneObject("EffectPool").AddComponent<EffectPool>();

        // Board container with its frame; the board cells are spawned into it.
        var board = new SceneObject("BoardContainer");
        board.Transform.Position = BoardCentre - GridOffset;
        var frame = new SceneObject("Frame", board);
        frame.Transform.LocalPosition = GridOffset;
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.Sprite = GameArt.BoardFrame;
        frameRenderer.SortingOrder = FrameOrder;

        // Offer slots.
        var slots = new List<Transform>();
        for (int k = 0; k < 3; k++)
        {
            var slot = new SceneObject("SpawnPos" + k) { Layer = OfferSlotLayer };
            slot.Transform.Position = new Vector3(SlotX[k], SlotY, 0);
            slot.AddComponent<BoxCollider>().Size = new Vector2(3.3f, 3.2f);
            slots.Add(slot.Transform);
        }

        // Hints between the board and the slots.
        var tapHint = Hint("TapTheBlockToRotate", zh ? "点击方块可以旋转" : "Tap a piece to turn it", new Vector3(0, HintY, 0));
        var hiddenHint = Hint("TheHiddenBlockCanBeRotated", zh ? "旋转方块就能放下!" : "Turn a piece to make it fit!", new Vector3(0, HintY, 0));

        // Where a flying star lands: kept over the interface's rotate button once the interface is linked.
        var rotate = new SceneObject("RotateButtonTarget");
        rotate.Transform.Position = RotateButtonPosition;
        rotate.AddComponent<ScreenAnchor>();

        // Falling leaves on every clear.
        var leaves = new SceneObject("LeafEffect");
        leaves.Transform.Position = new Vector3(0, BoardCentre.Y + 4.5f, 0);
        var leafSystem = leaves.AddComponent<ParticleSystem>();
        leafSystem.PlayOnEnable = false;
        leafSystem.Sprite = GameArt.Leaf;
        leafSystem.StartSize = new FloatRange(0.25f, 0.45f);
        leafSystem.StartSpeed = new FloatRange(0.5f, 2.5f);
        leafSystem.StartLifetime = new FloatRange(1.6f, 2.6f);
        leafSystem.StartRotation = new FloatRange(0, 360);
        leafSystem.AngularVelocity = new FloatRange(-180, 180);
        leafSystem.Gravity = 2.2f;
        leafSystem.Damping = 0.6f;
        leafSystem.Direction = 90;
        leafSystem.Spread = 140;
        leafSystem.EmitRadius = 4.5f;
        leafSystem.EndAlpha = 0f;
        leafSystem.SortingOrder = LeafOrder;

        // The controller and its probe container.
        var controllerObject = new SceneObject("GameController");
        new SceneObject("RaycastContainer", controllerObject);
        controllerObject.SetActive(false); // fields first, then its creation hook runs
        var gc = controllerObject.AddComponent<GameController>();
        gc._bgItemIngamePrefab = BoardCellTemplate();
        gc._bgItemInGameContainer = board.Transform;
        gc.RaycasCheckFullPrefab = Template.Build("RaycasCheckFull", r => r.AddComponent<RaycasCheckFull>().LayerCheck = LayerMask.Of(BoardCellLayer));
        gc._listSpawnPos = slots;
        gc._setPositionLayer = LayerMask.Of(OfferSlotLayer);
        gc._tapTheBlockToRotate = tapHint;
        gc._theHiddenBlockCanBeRotated = hiddenHint;
        gc._rotateButtonTransform = rotate.Transform;
        gc.LeafEffect = leafSystem;
        gc.BlockItemSprites = GameArt.CellSprites.ToList();
        gc.Decos = GameArt.Decos;
        gc.ItemBlockPrefab = CellTemplate();
        gc.BlockPrefab = ShellTemplate();
        var templateSprite = GameArt.CellSprites[0];
        gc.BlocksPrefabs = PieceTemplates.Normal.Select(s => PieceTemplates.Build(s.Name, s.Rows, false, templateSprite)).ToList();
        gc.HardBlockPrefabs = PieceTemplates.Hard.Select(s => PieceTemplates.Build(s.Name, s.Rows, true, templateSprite)).ToList();
        gc._breakEffect = BreakEffectTemplate();
        gc._scoreEffect = ScoreEffectTemplate();
        gc._bonusEffect = BonusEffectTemplate();
        gc._starFlyEffect = StarFlyTemplate();
        controllerObject.SetActive(true);
        return new BoardScene { Controller = gc, BoardContainer = board.Transform, Slots = slots, RotateButton = rotate.Transform };
    }

    /// <summary>
    /// Hands the controller the interface's rotation counter, extra-rotations button and its animator, and keeps
    /// the stars' target over the rotate button.
    /// </summary>
    public static void Link(BoardScene board, InterfaceScene ui)
    {
        var gc = board.Controller;
        gc._txtNumberRotate = ui.Game.RotateCounter;
        gc._btnGetMoveRotate = ui.Game.GetMoreRotate.SceneObject;
        gc._getMoreRotateAnim = ui.Game.GetMoreRotateAnimator;
        board.RotateButton.SceneObject.GetComponent<ScreenAnchor>().Target = ui.Game.RotateArea;
        gc.NumRotate = gc.NumRotate; // show the stored count at once
    }

    static SpriteRenderer Sprite(SceneObject o, Sprite sprite, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    static SceneObject Hint(string name, string text, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var back = new SceneObject("Back", o);
        back.Transform.LocalScale = new Vector3(1.9f, 0.75f, 1);
        Sprite(back, GameArt.Pill, HintOrder);
        var label = new SceneObject("Text", o).AddComponent<WorldText>();
        label.Text = text;
        label.Size = 0.38f;
        label.Color = new Color(1f, 0.93f, 0.6f);
        label.SortingOrder = HintOrder + 1;
        // A gentle bob draws the eye without moving the text far.
        o.Transform.MoveYTo(position.Y + 0.08f, 0.6f).WithLoops(-1, LoopMode.Yoyo).WithEase(Ease.InOutSine);
        o.SetActive(false);
        return o;
    }

    /// <summary>A board cell: empty tile, collider on the board-cell layer, preview and star marker.</summary>
    static Template BoardCellTemplate() => Template.Build("BgItemIngame", root =>
    {
        root.Layer = BoardCellLayer;
        Sprite(root, GameArt.EmptyCell, CellOrder);
        root.AddComponent<BoxCollider>().Size = new Vector2(1.2f, 1.2f);
        var cell = root.AddComponent<BgItemIngame>();
        var preview = new SceneObject("Preview", root);
        cell.Preview = Sprite(preview, null, PreviewOrder);
        cell.Preview.Color = new Color(1f, 1f, 1f, 0.5f);
        cell._star = StarMarker(root);
    });

    /// <summary>A piece cell: tile, decoration (first child), star marker.</summary>
    static Template CellTemplate() => Template.Build("BlockItem", root =>
    {
        var item = root.AddComponent<BlockItem>();
        item.Render = Sprite(root, GameArt.CellSprites[0], PieceOrder);
        var deco = new SceneObject("Deco", root);
        Sprite(deco, null, PieceOrder);
        item._star = StarMarker(root);
    });

    /// <summary>The hidden star marker shown on a cell that carries a star.</summary>
    static SceneObject StarMarker(SceneObject parent)
    {
        var star = new SceneObject("Star", parent);
        Sprite(star, GameArt.Star, PieceOrder);
        star.SetActive(false);
        return star;
    }

    /// <summary>The empty piece shell: cell container, paid-turn marker and spinning turn hint.</summary>
    static Template ShellTemplate() => Template.Build("Block", root =>
    {
        var block = root.AddComponent<Block>();
        block._layerCheck = LayerMask.Of(BoardCellLayer);
        var items = new SceneObject("Items", root);
        items.Transform.LocalScale = new Vector3(0.8f);
        block.BlocksContain = items.Transform;
        // The markers are placed beside the piece's corner as it lies (Block.PlaceTurnMarkers).
        var icon = new SceneObject("RotateIcon", root);
        icon.Transform.LocalScale = new Vector3(1.4f);
        Sprite(icon, GameArt.RotateBadge, RotateTipOrder);
        var iconArrow = new SceneObject("Arrow", icon);
        iconArrow.Transform.LocalScale = new Vector3(0.8f);
        Sprite(iconArrow, GameArt.RotateArrow, RotateTipOrder + 1);
        icon.SetActive(false);
        block.RotateIcon = icon;
        var anim = new SceneObject("RotateAnim", root);
        anim.Transform.LocalScale = new Vector3(1.7f);
        Sprite(anim, GameArt.RotateArrow, RotateTipOrder).Color = new Color(1f, 0.85f, 0.3f, 0.95f);
        anim.SetActive(false);
        block.RotateAnim = anim;
    });

    static Template BreakEffectTemplate() => Template.Build("BreakEffect", root =>
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.Sprite = GameArt.Shard;
        ps.Bursts.Add(new ParticleBurst(0, 10));
        ps.Duration = 0.1f;
        ps.StartSize = new FloatRange(0.14f, 0.3f);
        ps.StartSpeed = new FloatRange(2f, 5f);
        ps.StartLifetime = new FloatRange(0.35f, 0.65f);
        ps.StartRotation = new FloatRange(0, 360);
        ps.AngularVelocity = new FloatRange(-360, 360);
        ps.Gravity = 9f;
        ps.EndSizeFactor = 0.4f;
        ps.SortingOrder = BreakOrder;
        root.AddComponent<AutoDestroyEffect>().LiveTime = 1f;
    });

    static Template ScoreEffectTemplate() => Template.Build("ScoreEffect", root =>
    {
        var text = root.AddComponent<WorldText>();
        text.Size = 0.7f;
        text.Bold = true;
        text.Color = new Color(1f, 0.92f, 0.35f);
        text.SortingOrder = ScoreOrder;
        root.AddComponent<ScoreEffect>().TxtScore = text;
        root.AddComponent<AutoDestroyEffect>().LiveTime = 1f;
    });

    static Template BonusEffectTemplate() => Template.Build("BonusEffect", root =>
    {
        var render = Sprite(root, GameArt.BonusImgs[0], BannerOrder);
        var labelObject = new SceneObject("Label", root);
        var label = labelObject.AddComponent<WorldText>();
        label.Size = 0.8f;
        label.Bold = true;
        label.SortingOrder = BannerOrder + 1;
        var ani = root.AddComponent<Animator>();
        ani.AddState(new AnimationClip("Play")
            .Scale("", (0f, 0.2f), (0.25f, 1.15f, Ease.OutBack), (0.4f, 1f), (1.0f, 1f), (1.25f, 1.1f))
            .Fade("", (0f, 1f), (0.95f, 1f), (1.25f, 0f))
            .Fade("Label", (0f, 1f), (0.95f, 1f), (1.25f, 0f)));
        var bonus = root.AddComponent<BonusEffect>();
        bonus._render = render;
        bonus._label = label;
        bonus.BonusImgs = GameArt.BonusImgs.ToList();
        bonus.EnBonusImgs = GameArt.EnBonusImgs.ToList();
        bonus.Sounds = GameArt.BonusVoices();
        root.AddComponent<AutoDestroyEffect>().LiveTime = 1.3f;
    });

    static Template StarFlyTemplate() => Template.Build("StarFlyEffect", root =>
    {
        Sprite(root, GameArt.Star, StarFlyOrder);
        root.Transform.LocalScale = new Vector3(1.2f);
        var trail = new SceneObject("Trail", root);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.RateOverTime = 40;
        ps.Looping = true;
        ps.StartColor = new Color(1f, 0.9f, 0.4f);
        ps.StartSize = new FloatRange(0.1f, 0.22f);
        ps.StartSpeed = new FloatRange(0.2f, 0.8f);
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.Gravity = 0;
        ps.SortingOrder = StarFlyOrder - 1;
        root.AddComponent<StarFlyEffect>();
    });
}
