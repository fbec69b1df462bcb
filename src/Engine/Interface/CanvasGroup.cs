namespace BlockPuzzle.Engine;

/// <summary>Fades a subtree (its alpha multiplies every colour below) and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component, IFadable
{
    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>When cleared, the controls below ignore clicks and show as disabled.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When cleared, the pointer passes through the subtree to whatever lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False when any enabled group at or above the object is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed && !g.Interactable) return false;
        return true;
    }
}
