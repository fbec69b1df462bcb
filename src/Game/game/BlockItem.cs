/*
 * Carries one cell of a piece from dragging through commit to clearing. During a drag,
 * Block.UpdateBlock calls AddToGround or RemoveFromGround, which keep _bg pointing at the board
 * cell that previews this one. ApplyBlock commits to that _bg, so it does nothing unless
 * AddToGround came first. ClearBlockWhenClearRow later fades the cell and despawns it to
 * BlockPool. Since cells are reused, OnEnabled resets the look and OnDisabled kills the tweens.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>One cell of a piece: its colour, decoration, star, shine and greyscale, and how it commits and vanishes.</summary>
public class BlockItem : Component
{
    public BgItemIngame _bg;
    public SpriteRenderer Render;
    public Sprite DefaultSprite;
    public bool HasStar;
    public SceneObject _child;
    public SceneObject _star;
    [NotCopied] public Tween _gameoverEffect;

    /// <summary>The sweeping highlight on the cell.</summary>
    public bool Effect
    {
        get => Render != null && Render.ShineEnabled;
        set { if (Render != null) Render.ShineEnabled = value; }
    }

    /// <summary>The grey blend on the cell.</summary>
    public bool GrayScale
    {
        get => Render != null && Render.GreyEnabled;
        set { if (Render != null) Render.GreyEnabled = value; }
    }

    protected override void OnCreate()
    {
        _child = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
    }

    protected override void OnEnabled()
    {
        if (Render != null) Render.Color = Color.White;
        _unusable = false;
        _bg = null;
        Transform.Rotation = 0;
        Effect = true;
        StartRoutine(EffectsOffAtEndOfFrame());
        GrayScale = true;
        // The grey blend was just enabled, but an amount of 0 keeps it from showing until the end
        // of the frame.
        if (Render != null) Render.GreyAmount = 0;
        if (_child != null) _child.SetActive(true);
    }

    IEnumerator EffectsOffAtEndOfFrame()
    {
        yield return Wait.EndOfFrame();
        Effect = false;
        GrayScale = _unusable; // a piece found unusable in the frame it came keeps its grey
    }

    [NotCopied] bool _unusable;

    protected override void OnDisabled()
    {
        // A tween left running would go on changing the cell after it is spawned again.
        KillOwnTweens();
        if (_gameoverEffect != null && _gameoverEffect.IsPlaying) _gameoverEffect.Kill();
        _gameoverEffect = null;
    }

    void KillOwnTweens()
    {
        Transform.KillTweens();
        this.KillTweens();
        if (Render != null) Render.KillTweens();
    }

    /// <summary>White when the piece can be used; grey at the piece's unusable colour when it cannot.</summary>
    public void ShowUsable(bool usable)
    {
        if (Render == null) return;
        Render.Color = usable ? Color.White : Block.CannotUseStateColor;
        // Set before the early return below, because EffectsOffAtEndOfFrame reads it to decide
        // whether the grey stays.
        _unusable = !usable;
        // The game-over fade owns the grey once it runs.
        if (_gameoverEffect != null && _gameoverEffect.IsPlaying) return;
        GrayScale = !usable;
        Render.GreyAmount = usable ? 0 : 1;
    }

    public void SetDefaulSprite(Sprite sprite)
    {
        DefaultSprite = sprite;
        if (Render != null) Render.Sprite = sprite;
    }

    /// <summary>
    /// Leaves DefaultSprite alone, so ResetToDefaultSprite can undo it.
    /// </summary>
    public void SetClearSprite(Sprite sprite)
    {
        if (Render != null) Render.Sprite = sprite;
    }

    public void ResetToDefaultSprite()
    {
        if (Render != null) Render.Sprite = DefaultSprite;
    }

    public void AddToGround(BgItemIngame ground)
    {
        if (_bg != null && _bg != ground) _bg.RemoveBlockItem(this);
        _bg = ground;
        ground.AddBlockItem(this);
    }

    public void RemoveFromGround()
    {
        if (_bg == null) return;
        // An occupied board cell keeps its CurBlock, which RemoveBlockItem would set to null.
        if (!_bg.HasItem) _bg.RemoveBlockItem(this);
        _bg = null;
    }

    public void ApplyBlock()
    {
        if (_bg == null) return;
        var bg = _bg;
        // Keeping the world position lets the move below slide the cell from where it was dropped
        // to the board cell's centre.
        Transform.SetParent(bg.Transform, keepWorld: true);
        float s = GameController.Instance != null ? GameController.Instance.putBoradScale : 1f;
        Transform.LocalScale = new Vector3(s);
        Effect = true;
        Render?.RestartShine();
        Transform.MoveTo(bg.Transform.Position, 0.1f);
        // Targeted at this component, so KillOwnTweens cancels it if the cell is disabled within
        // the half second.
        World.Tweens.Delay(0.5f, () => { if (!IsDestroyed) Effect = false; }, ignoreTimeScale: true).WithTarget(this);
        bg.ApplyBlock(this);
        // Once committed, a later RemoveFromGround finds no board cell and returns without
        // touching it.
        _bg = null;
    }

    public void ClearBlockWhenClearRow(float delay)
    {
        if (_child != null) _child.SetActive(false);
        if (Render == null) return;
        // The points are earned now and counted as the cell starts to vanish; a game kept meanwhile keeps them.
        var game = GameController.Instance;
        game?.OweClearPoints(10);
        // OnStep can run many times in one fade; this flag lets the break effect and the payment
        // happen once, so three cleared cells owe 30 at once and pay 10 each as their fades start.
        bool started = false;
        Render.ColorTo(new Color(0, 0, 0, 0), 0.2f).WithDelay(delay)
            .OnStep(() =>
            {
                if (started) return;
                started = true;
                var sprite = Render.Sprite;
                // Taken from the sprite's picture, not Render.Color, which this tween is fading to
                // transparent black.
                var colour = sprite != null ? sprite.Picture.GetPixel(60, 60) : Color.White;
                GameController.Instance?.SpawnBreakEffect(Transform.Position, colour);
                if (game != null) game.PayClearPoints(10);
                else GameController.Score += 10;
            })
            .OnComplete(() => BlockPool.Pool?.Despawn(Transform));
    }

    public void ShowGameoverEffect()
    {
        if (Render == null) return;
        GrayScale = true;
        var r = Render;
        // Starts from 0 even for a cell ShowUsable already greyed to 1, so all cells darken alike
        // over 1.5 seconds.
        _gameoverEffect = World.Tweens.To(() => r.GreyAmount, v => r.GreyAmount = v, 1f, 1.5f)
            .From(0f).WithEase(Ease.Linear).WithTarget(this);
    }

    public void SetNoStar()
    {
        HasStar = false;
        if (_star != null) _star.SetActive(false);
    }

    public void SetHasStar()
    {
        HasStar = true;
        if (_star != null)
        {
            _star.SetActive(true);
            _star.Transform.LocalScale = Vector3.One;
        }
    }
}
