using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The wheel's rim bulbs: every other bulb lit, swapping on a beat that quickens while Fast says so.</summary>
public sealed class MarqueeLights : Component
{
    public Image[] Bulbs = Array.Empty<Image>();
    public Color Lit = new(1f, 0.97f, 0.7f);
    public Color Unlit = new(0.85f, 0.45f, 0.15f);
    /// <summary>Seconds between swaps when calm, and when fast.</summary>
    public float Slow = 0.5f, Quick = 0.12f;
    public Func<bool> Fast;

    float _since;
    bool _phase;

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate()
    {
        _since += World.Clock.UnscaledDeltaTime;
        float beat = Fast != null && Fast() ? Quick : Slow;
        if (_since < beat) return;
        _since = 0;
        _phase = !_phase;
        Apply();
    }

    void Apply()
    {
        for (int i = 0; i < Bulbs.Length; i++)
            if (Bulbs[i] != null) Bulbs[i].Color = (i % 2 == 0) == _phase ? Lit : Unlit;
    }
}
