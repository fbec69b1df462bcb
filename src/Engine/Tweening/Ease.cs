namespace BlockPuzzle.Engine;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    /// <summary>The default ease of tweens (<see cref="Easing.Default"/>), a gentle slow-down.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutSine,
    /// <summary>Overshoots the end value a little, then settles on it.</summary>
    OutBack,
    /// <summary>Pulls back below the start value a little, then accelerates to the end.</summary>
    InBack,
    /// <summary>Shoots past the end and swings around it, settling quickly.</summary>
    OutElastic,
    /// <summary>Holds the start value until the very end, then jumps (an animation key that switches).</summary>
    Step,
}
