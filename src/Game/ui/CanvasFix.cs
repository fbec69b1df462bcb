using BlockPuzzle.Engine;

/// <summary>Fits the main canvas to the screen: wide screens scale with their height, tall ones with their width.</summary>
public sealed class CanvasFix : Component
{
    protected override void OnCreate()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        canvas.MatchWidthOrHeight = MatchFor(World.Screen.Width, World.Screen.Height);
    }

    /// <summary>1 (match the height) when height ÷ width is below 1.35, else 0 (match the width).</summary>
    public static float MatchFor(int width, int height)
    {
        if (width <= 0) return 0f;
        return (float)height / width < 1.35f ? 1f : 0f;
    }
}
