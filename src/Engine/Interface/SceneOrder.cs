/*
 * Sorts transforms by comparing their sibling-index paths, rebuilt from the parent links on each
 * call.
 */
namespace BlockPuzzle.Engine;

/// <summary>Depth-first order of scene objects: roots in order, a parent before its children.</summary>
public static class SceneOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        var pa = Path(a);
        var pb = Path(b);
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        // With no difference in the shared levels, the shorter path sorts first: parent [0,2]
        // precedes child [0,2,1].
        return pa.Count.CompareTo(pb.Count);
    }

    static List<int> Path(Transform t)
    {
        var list = new List<int>();
        for (var p = t; p != null; p = p.Parent) list.Add(p.GetSiblingIndex());
        // The climb collected indices leaf first; comparison must start at the root.
        list.Reverse();
        return list;
    }
}
