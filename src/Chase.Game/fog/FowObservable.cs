namespace Chase.Game;

/// <summary>
/// Shown only while its cell is visible: its renderers, its overhead "Canvas" and its "MiniMap" marker follow the
/// fog; the radar (<see cref="isShowMiniMap"/>) keeps the marker on the mini-map.
/// </summary>
public class FowObservable : MonoBehaviour
{
    [NonSerialized] public Renderer[] rendArray = Array.Empty<Renderer>();
    public bool state;
    [NonSerialized] public GameObject? canvas;
    [NonSerialized] public GameObject? miniMap;
    public bool isCanChange_map = true;
    public bool isHide;
    public bool isShowMiniMap;
    /// <summary>The state of this object's subtree <see cref="rendArray"/> was collected at; renderers are looked up again only after a change below it.</summary>
    [NonSerialized] private int m_collectedAt = -1;
    /// <summary>After a pass over the renderers that changed nothing: the activation version and state it saw (else -1).
    /// While neither moves, another pass would change nothing either.</summary>
    [NonSerialized] private int m_quietAt = -1;
    [NonSerialized] private bool m_quietState;

    protected override void Start()
    {
        rendArray = GetComponentsInChildren<Renderer>(true);
        canvas = transform.Find("Canvas")?.gameObject;
        miniMap = transform.Find("MiniMap")?.gameObject;
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow) return;
        var fow = FowManager.instance;
        state = !isHide && fow != null && fow.GetTileState(transform);
        // The renderers under the object again, as they may have changed (effects attached, parts swapped).
        if (m_collectedAt != transform.hierarchyVersion)
        {
            rendArray = GetComponentsInChildren<Renderer>(true);
            m_collectedAt = transform.hierarchyVersion;
            m_quietAt = -1;
        }
        // The layer test below reads a plain field no version follows, so the shortcut is only taken without it.
        bool quiet = !isShowMiniMap && m_quietAt == GameObject.activationVersion && m_quietState == state;
        if (!quiet)
        {
            int before = GameObject.activationVersion;
            int miniMapLayer = BattleLayers.MiniMap;
            foreach (var r in rendArray)
            {
                if (!Alive(r)) continue;
                var go = r.gameObject;
                // A renderer on this very object is switched itself (see below), so its own flag says if it shows.
                bool shown = go == gameObject ? r.enabled : go.activeInHierarchy;
                if (shown == state) continue;
                if (isShowMiniMap && go.layer == miniMapLayer) break;
                // A renderer on this very object is switched off rather than the object, which would stop this check.
                if (go == gameObject) r.enabled = state;
                else go.SetActive(state);
            }
            m_quietAt = GameObject.activationVersion == before ? before : -1;
            m_quietState = state;
        }
        canvas?.SetActive(state);
        if (isCanChange_map && miniMap != null)
        {
            if (isShowMiniMap) { if (!miniMap.activeSelf) miniMap.SetActive(true); }
            else miniMap.SetActive(state);
        }
    }
}
