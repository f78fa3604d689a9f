namespace Chase.Engine;

/// <summary>Fades a subtree and switches its pointer handling: alpha, interactable, blocks ray casts.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>True: groups above do not affect this subtree.</summary>
    public bool ignoreParentGroups;

    // Groups that are live now, in any world: every widget asks each frame, and most screens have none.
    private static int s_live;

    protected override void OnEnable() => s_live++;
    protected override void OnDisable() => s_live--;

    /// <summary>Whether the groups on and above <paramref name="go"/> allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        if (s_live <= 0) return true;
        for (var t = go.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
