using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>
/// A piece: cells under one container whose z rotation is the piece's orientation. It tests itself against the
/// board, previews itself while dragged, commits, returns to its slot, turns and shows whether it can be used.
/// </summary>
public class Block : Component
{
    public Transform BlocksContain;
    public bool IsRotate;
    public Transform Container;
    public int _layerCheck;
    [NotCopied] public RayHit _hit;
    public List<BlockItem> Items = new();
    public bool IsPlacable;
    public bool CanUse;
    public SceneObject RotateIcon;
    public SceneObject RotateAnim;
    public bool IsHard;
    /// <summary>The name of the template this piece was built from (a kept game names its pieces so).</summary>
    public string Shape;
    [NotCopied] public BoxCollider _curBgIngame;
    public bool isShowRotateTips;
    /// <summary>A piece that cannot be used is grey and half seen: clearly not to be taken, still readable on the dark slots.</summary>
    public static readonly Color CannotUseStateColor = new(1, 1, 1, 0.6f);

    static GameController Controller => GameController.Instance;
    static Vector3 BigScale => GameController.BigScale;

    protected override void OnUpdate()
    {
        if (RotateAnim != null && RotateAnim.ActiveSelf)
            RotateAnim.Transform.LocalRotation += -360f * World.Clock.DeltaTime;
    }

    protected override void OnEnabled()
    {
        IsRotate = false;
        IsPlacable = false;
        if (RotateIcon != null) RotateIcon.SetActive(false);
        if (RotateAnim != null) RotateAnim.SetActive(false);
    }

    public void SetSprite(Sprite sprite)
    {
        foreach (var item in Items) item.SetDefaulSprite(sprite);
    }

    public void InitItem()
    {
        Items.Clear();
        if (BlocksContain == null) return;
        for (int i = 0; i < BlocksContain.ChildCount; i++)
        {
            var child = BlocksContain.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var item = child.GetComponent<BlockItem>();
            if (item != null) Items.Add(item);
        }
    }

    public void InitItemPrefab() => InitItem();

    static PhysicsWorld Physics => (World.Current ?? throw new InvalidOperationException("no current world")).Physics;

    /// <summary>A point test at a world point against the board-cell layer.</summary>
    RayHit PointTest(Vector3 point) => Physics.Raycast(new Vector2(point.X, point.Y), Vector2.Zero, 10f, _layerCheck);

    /// <summary>Would the piece, at full size with its anchor cell on position, lie on free board cells only?</summary>
    public bool CheckAbleUse(Vector3 position) => PrepareFit() && CheckPrepared(position);

    // The fit test's probe offsets for the current orientation: the anchor's offset and each cell's, at full size.
    // A search that tests one orientation at many positions works them out once (the same arithmetic, so the same
    // probe points as a test from scratch).
    [NotCopied] Vector3 _fitAnchor;
    [NotCopied] Vector2[] _fitOffsets = Array.Empty<Vector2>(); // the points in use: _ownOffsets or a turn's
    [NotCopied] Vector2[] _ownOffsets = Array.Empty<Vector2>();
    [NotCopied] int _fitCount;
    [NotCopied] PhysicsWorld _fitPhysics;
    [NotCopied] FitTurns _turns;

    /// <summary>This piece as the fit search sees it: its probe points as it lies or turned, its fit tests.</summary>
    internal readonly struct Probe : IFitProbe
    {
        readonly Block _block;
        readonly ColliderLattice _board;
        readonly UInt128 _free;
        public Probe(Block block, ColliderLattice board, UInt128 free) { _block = block; _board = board; _free = free; }
        public bool Prepare() => _block.PrepareCurrent();
        public bool PrepareTurned(float angle) => _block.PrepareTurned(angle);
        public void EndTurns() => _block.EndTurns();
        public UInt128 Fits() => _block.FitsPrepared(_board, _free);
    }

    /// <summary>Works out the probe offsets of the current orientation; false when no fit test can succeed.</summary>
    internal bool PrepareFit()
    {
        _fitCount = 0;
        if (Items.Count == 0) return false;
        var piecePos = Transform.Position;
        float s = Transform.LossyScale.X;
        if (s == 0) return false;
        if (_ownOffsets.Length < Items.Count) _ownOffsets = new Vector2[Items.Count];
        _fitOffsets = _ownOffsets;
        _fitAnchor = (Items[0].Transform.Position - piecePos) / s;
        for (int i = 0; i < Items.Count; i++)
        {
            var offset = (Items[i].Transform.Position - piecePos) / s * BigScale.X;
            _fitOffsets[i] = new Vector2(offset.X, offset.Y);
        }
        _fitCount = Items.Count;
        _fitPhysics = Physics;
        return true;
    }

    /// <summary>
    /// The probe offsets of the piece turned to an angle: recalled when the piece's geometry is as it was when they
    /// were worked out, otherwise worked out by turning the cell container there (<see cref="EndTurns"/> turns it back).
    /// </summary>
    internal bool PrepareTurned(float angle)
    {
        _turns ??= new FitTurns();
        if (_turns.Recall(this, angle, out var anchor, out var offsets, out int count))
        {
            _fitAnchor = anchor;
            _fitOffsets = offsets;
            _fitCount = count;
            _fitPhysics = Physics;
            return count > 0;
        }
        _turns.TurnFor(this, angle);
        bool ready = PrepareFit();
        _turns.Keep(this, angle, ready);
        return ready;
    }

    /// <summary>
    /// The probe offsets of the current turn: a quarter turn's are recalled as <see cref="PrepareTurned"/> recalls them
    /// (worked out the same way, so the same points), any other turn's worked out. <see cref="EndTurns"/> follows.
    /// </summary>
    internal bool PrepareCurrent()
    {
        float turn = BlocksContain != null ? BlocksContain.LocalRotation : 0f;
        return turn is 0f or 90f or 180f or 270f && BlocksContain != null ? PrepareTurned(turn) : PrepareFit();
    }

    /// <summary>The anchor's offset and the probe offsets of the last preparation.</summary>
    internal (Vector3 Anchor, Vector2[] Offsets, int Count) PreparedFit => (_fitAnchor, _fitOffsets, _fitCount);

    /// <summary>Puts the cell container's turn back after <see cref="PrepareTurned"/>.</summary>
    internal void EndTurns() => _turns?.End(this);

    /// <summary>A board cell hit by a probe point passes when it is free.</summary>
    internal struct FreeBoardCellFilter : IHitFilter
    {
        public bool Accept(BoxCollider collider)
        {
            var cell = collider.Owner as BgItemIngame ?? collider.SceneObject.GetComponent<BgItemIngame>();
            return cell != null && !cell.HasItem;
        }
    }

    // The probe point of cell i at a position is (bx, by) + offset i, with (bx, by) the position less the anchor's
    // offset, added in this order as the single test adds them.
    Vector2 OriginAt(Vector3 position) => new(position.X - _fitAnchor.X, position.Y - _fitAnchor.Y);

    ReadOnlySpan<Vector2> Offsets => new(_fitOffsets, 0, _fitCount);

    /// <summary>
    /// The fit test with the offsets of the last <see cref="PrepareFit"/>: one physics query for the piece's probe
    /// points, a point test each, that stops at the first point off the board or on an occupied cell.
    /// </summary>
    internal bool CheckPrepared(Vector3 position)
    {
        if (_fitCount == 0) return false;
        var filter = new FreeBoardCellFilter();
        return _fitPhysics.FirstFailingPoint(OriginAt(position), Offsets, _layerCheck, ref filter, out _hit) < 0;
    }

    /// <summary>
    /// The fit test with the offsets of the last <see cref="PrepareFit"/> at every cell of the board at once, as one
    /// physics query: bit i when the piece, its anchor cell on board cell i, lies on free cells only.
    /// </summary>
    internal UInt128 FitsPrepared(ColliderLattice board, UInt128 free) =>
        _fitCount == 0 ? 0 : board.Passing(new Vector2(_fitAnchor.X, _fitAnchor.Y), Offsets, _layerCheck, free);

    public void UpdateBlock()
    {
        if (Transform.LocalScale.X < BigScale.X) return;
        int counter = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            _hit = PointTest(Items[i].Transform.Position);
            if (i == 0)
            {
                if (_hit.Collider != _curBgIngame)
                {
                    try { Controller?.ResetListClear(); }
                    catch (Exception e) { Log.Exception(e); }
                }
                _curBgIngame = _hit.Collider;
            }
            if (_hit.IsHit)
            {
                var cell = _hit.SceneObject.GetComponent<BgItemIngame>();
                if (cell != null && !cell.HasItem) counter++;
            }
        }
        if (counter == Items.Count)
        {
            foreach (var item in Items)
            {
                var hit = PointTest(item.Transform.Position);
                var cell = hit.IsHit ? hit.SceneObject.GetComponent<BgItemIngame>() : null;
                if (cell != null) item.AddToGround(cell);
            }
            IsPlacable = true;
        }
        else
        {
            Controller?.ResetListClear();
            foreach (var item in Items) item.RemoveFromGround();
            IsPlacable = false;
        }
    }

    public void ActiveBlock()
    {
        if (IsRotate && RotateIcon != null) RotateIcon.SetActive(false);
        Transform.KillTweens();
        Transform.ScaleTo(BigScale.X, 0.3f);
    }

    public void MoveToContainer()
    {
        Transform.KillTweens();
        Transform.ScaleTo(GameController.SmallScale, 0.3f);
        if (Container != null) Transform.MoveTo(Container.Position, 0.3f);
        if (IsRotate && RotateIcon != null)
        {
            RotateIcon.SetActive(true);
            PlaceTurnMarkers();
        }
    }

    public void ApplyBlock()
    {
        foreach (var item in Items) item.ApplyBlock();
        var pool = BlockPool.Pool;
        if (pool != null)
        {
            pool.Despawn(Transform);
            Transform.SetParent(pool.Transform, keepWorld: true);
        }
        var sound = SoundController.Instance;
        sound?.PlaySoundEffect(sound.PutItem);
    }

    public void IsShowRotateTips(bool state, bool needSyncState)
    {
        if (needSyncState) isShowRotateTips = state;
        if (RotateAnim != null) RotateAnim.SetActive(state);
        if (state) PlaceTurnMarkers();
    }

    public void SetCanUseState()
    {
        if (isShowRotateTips && RotateAnim != null) RotateAnim.SetActive(false);
        CanUse = true;
        foreach (var item in Items) item.ShowUsable(true);
    }

    public void SetCannotUseState()
    {
        if (isShowRotateTips && RotateAnim != null) RotateAnim.SetActive(true);
        CanUse = false;
        foreach (var item in Items) item.ShowUsable(false);
        PlaceTurnMarkers();
    }

    /// <summary>
    /// Puts the turn markers (the paid turn's badge, the spinning hint) beside the piece's top-right corner as it
    /// lies now, so they cover none of its cells whatever its shape and turn.
    /// </summary>
    public void PlaceTurnMarkers()
    {
        if (Items.Count == 0) return;
        var shell = Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var item in Items)
        {
            if (item.Render == null || item.Render.Sprite == null) continue;
            var (a, b) = item.Render.WorldBounds();
            var la = shell.InverseTransformPoint(new Vector3(a, 0));
            var lb = shell.InverseTransformPoint(new Vector3(b, 0));
            min = Vector2.Min(min, Vector2.Min(new Vector2(la.X, la.Y), new Vector2(lb.X, lb.Y)));
            max = Vector2.Max(max, Vector2.Max(new Vector2(la.X, la.Y), new Vector2(lb.X, lb.Y)));
        }
        if (min.X > max.X) return;
        Beside(RotateIcon, max);
        Beside(RotateAnim, max);
    }

    // A marker's centre diagonally out from the corner, by a little more than half its size.
    static void Beside(SceneObject marker, Vector2 corner)
    {
        if (marker == null) return;
        var renderer = marker.GetComponent<SpriteRenderer>();
        float half = renderer?.Sprite == null ? 0.5f : renderer.Sprite.WorldSize.X * marker.Transform.LocalScale.X / 2;
        float out_ = half * 0.75f;
        marker.Transform.LocalPosition = new Vector3(corner.X + out_, corner.Y + out_, 0);
    }

    /// <summary>The container's z angle as an angle in [0, 360).</summary>
    public float ContainerAngle
    {
        get
        {
            float z = BlocksContain.LocalRotation % 360f;
            if (z < 0) z += 360f;
            return z;
        }
    }

    // The quarter turn still running, if any: a tap that comes before it ends must not start from half way.
    [NotCopied] Tween _turn;

    /// <summary>Ends a quarter turn that is still running at once, at its right angle, with its checks and refund.</summary>
    public void FinishTurn()
    {
        var turn = _turn;
        _turn = null;
        if (turn != null && turn.IsActive && !turn.IsComplete) turn.Complete();
    }

    public void RotateBlock()
    {
        // A fast second tap: the running turn ends first, so every turn goes from one right angle to the next.
        FinishTurn();
        float from = ContainerAngle;
        var container = BlocksContain;
        _turn = World.Tweens.Number(from, from + 90f, 0.1f, v => container.LocalRotation = v)
            .WithTarget(container) // not the piece's own transform: picking the piece up must not stop a turn half way
            .OnComplete(() =>
            {
                foreach (var item in Items) item.Transform.Rotation = 0;
                if (Controller != null && Controller.CheckAbleBlock(this)) SetCanUseState();
                else SetCannotUseState();
                PlaceTurnMarkers();
                if ((int)ContainerAngle == 0)
                {
                    Controller?.RefundRotation();
                    IsRotate = false;
                    if (RotateIcon != null) RotateIcon.SetActive(false);
                }
            });
        IsRotate = true;
        var sound = SoundController.Instance;
        sound?.PlaySoundEffect(sound.PickItem);
    }
}
