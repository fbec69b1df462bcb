/*
 * Serves painting and hit testing with one recursive visit, so the pointer meets graphics in the
 * order they are painted. Draw and CollectTargets each set their own output field, start Visit
 * with the fades inherited from above the canvas, and clear the field afterwards. The screen
 * matrix is computed once, at construction.
 */
using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// One pass over a canvas's subtree in drawing order (depth first, parents before children), applying layout on
/// the way, skipping inactive objects and nested canvases that draw themselves.
/// </summary>
internal sealed class CanvasWalk
{
    readonly Canvas _canvas;
    readonly Matrix3x2 _worldToScreen;
    readonly World? _world;
    DrawList? _list;
    /// <summary>
    /// Non-null only while collecting; Visit tests this field to choose between collecting and
    /// drawing.
    /// </summary>
    List<Graphic>? _targets;

    public CanvasWalk(Canvas canvas)
    {
        _canvas = canvas;
        _world = canvas.World;
        _worldToScreen = canvas.WorldToScreen();
    }

    public void Draw(DrawList list)
    {
        _list = list;
        var (alpha, raycasts) = Inherited();
        Visit(_canvas.SceneObject, alpha, raycasts, true);
        _list = null;
    }

    /// <summary>Adds the raycast-target graphics in drawing order.</summary>
    public void CollectTargets(List<Graphic> into)
    {
        _targets = into;
        var (alpha, raycasts) = Inherited();
        if (raycasts) Visit(_canvas.SceneObject, alpha, true, true);
        _targets = null;
    }

    /// <summary>The fade and raycast blocking of the groups above a nested canvas.</summary>
    (float Alpha, bool Raycasts) Inherited()
    {
        // Alphas multiply, so two groups of 0.5 give 0.25; a single non-blocking group makes the
        // flag false.
        float a = 1; bool r = true;
        for (var p = _canvas.SceneObject.Parent; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed) { a *= g.Alpha; r &= g.BlocksRaycasts; }
        return (a, r);
    }

    void Visit(SceneObject o, float alpha, bool raycasts, bool start)
    {
        if (!o.ActiveInHierarchy) return;
        if (!start)
        {
            var nested = o.GetComponent<Canvas>();
            // The start flag exempts the walk's own canvas, which would otherwise end the walk
            // here when it overrides sorting.
            if (nested != null && (nested.OverrideSorting || !nested.Enabled)) return;
        }
        o.GetComponent<Rect>()?.Apply();

        var comps = o.Components;
        // Folded in before any graphic is handled, so a group affects its own object's graphics
        // whatever the component order. Both parameters are copies, so siblings stay unaffected.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed) { alpha *= g.Alpha; raycasts &= g.BlocksRaycasts; }

        // Flags only combine by AND, so nothing deeper could become a target again.
        if (_targets != null && !raycasts) return;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            if (_targets != null) { if (gr.RaycastTarget) _targets.Add(gr); continue; }
            var tint = gr.TintedBy != null && !gr.TintedBy.IsDestroyed ? gr.TintedBy.CurrentTint : Color.White;
            float grey = gr.TintedBy != null && !gr.TintedBy.IsDestroyed && gr.TintedBy.ShowsDisabled ? gr.TintedBy.DisabledGrey : 0f;
            var toScreen = o.Transform.WorldMatrix * _worldToScreen;
            try { gr.Render(new GraphicPass(_list!, _world!, toScreen, alpha, tint, grey)); } // drawing: both set
            catch (Exception e) { Log.Exception(e); }
        }

        var t = o.Transform;
        // Children follow their parent's graphics, which is why HitTest reads the collected list
        // from its end.
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).SceneObject, alpha, raycasts, false);
    }
}
