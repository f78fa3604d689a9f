namespace Chase.Engine;

/// <summary>
/// Runs layout groups and size fitters over a canvas tree: sizes bottom-up (children first, so a fitted
/// child reports its new size), then placement top-down. Skipped entirely while no layout component is live.
/// </summary>
public static class LayoutSystem
{
    internal static int s_live;

    public static void Rebuild(Transform root)
    {
        if (s_live <= 0) return;
        Measure(root);
        Arrange(root);
    }

    private static void Measure(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var c in t.Children) Measure(c);
        var go = t.gameObject;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) group.CalculateLayout();
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.isActiveAndEnabled) fitter.Fit();
    }

    private static void Arrange(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var group = t.gameObject.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) group.SetLayout();
        foreach (var c in t.Children) Arrange(c);
    }
}
