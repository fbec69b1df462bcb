using BlockPuzzle.Engine;

/// <summary>Puts the canvas of an interface layer that must be drawn on top at the top of the order.</summary>
public sealed class DropDownLayer : Component
{
    public const int TopSortingOrder = 30000;
    /// <summary>The sorting layer the top canvases belong to.</summary>
    public const string SortingLayer = "UI";

    protected override void OnEnabled()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        // Canvases here have one sorting layer, the interface's; the order alone puts this one on top.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = TopSortingOrder;
    }
}
