namespace Chase.Engine;

/// <summary>Base of the UI components: makes sure the object carries a <see cref="RectTransform"/>.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public RectTransform rectTransform
    {
        get
        {
            if (transform is RectTransform rt) return rt;
            return gameObject.AddComponent<RectTransform>();
        }
    }

    protected override void Awake()
    {
        _ = rectTransform;
    }

    /// <summary>Whether the component is live (its object active and it enabled).</summary>
    public bool IsActive() => isActiveAndEnabled;
}
