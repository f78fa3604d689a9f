namespace Chase.Engine;

/// <summary>Drawing order of UI objects: by root canvas order, then depth first in sibling order (later is on top).</summary>
internal static class UiOrder
{
    /// <summary>&gt; 0 when <paramref name="a"/> is drawn after (above) <paramref name="b"/>.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        var ca = RootCanvas(a);
        var cb = RootCanvas(b);
        if (ca != cb)
        {
            int oa = ca?.sortingOrder ?? 0, ob = cb?.sortingOrder ?? 0;
            if (oa != ob) return oa.CompareTo(ob);
        }
        var pa = Path(a);
        var pb = Path(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        // An ancestor is drawn before its children.
        return pa.Count.CompareTo(pb.Count);
    }

    private static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x != null; x = x.parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
