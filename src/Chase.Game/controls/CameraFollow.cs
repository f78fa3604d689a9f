namespace Chase.Game;

/// <summary>
/// The battle camera rig: its child holds the camera, the rig itself sits on the player's character. It opens the
/// match with a fade from black and releases the battle's start pause when the fade is over; the device's ending
/// points <see cref="target"/> at the device. While <see cref="isPause"/> is set (the pause panel) it holds still.
/// </summary>
public class CameraFollow : MonoBehaviour
{
    public const string FadeCanvasName = "OpeningFade";

    public static CameraFollow? Instance;

    public Transform? target;
    /// <summary>The opponent's transform, kept for reference.</summary>
    public Transform? target2;
    /// <summary>The full-screen image of the opening fade; made on a canvas of its own when not given.</summary>
    [NonSerialized] public Image? image;
    public bool isOpenShow = true;
    public int index;
    public float colorAlpha;
    public float speed;
    public Vector3 targetPos;
    public bool isPause;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        PickTargets();
        if (image == null) image = MakeFadeImage();
    }

    private void PickTargets()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        var first = b!.PlayerList.Count > 0 ? b.PlayerList[0].transform : null;
        if (GameData.instance.lastMode == 1) { target = first; target2 = b.trans_chaser; }
        else { target = b.trans_chaser; target2 = first; }
    }

    protected override void LateUpdate()
    {
        if (isPause) return;
        if (target == null) PickTargets();
        if (isOpenShow)
        {
            OpeningStep();
            return;
        }
        if (Alive(target)) transform.position = target!.position;
    }

    /// <summary>One step of the opening per frame: place the rig, go black, fade in, then let the match begin.</summary>
    private void OpeningStep()
    {
        switch (index)
        {
            case 0:
                if (Alive(target)) transform.position = target!.position;
                targetPos = (Alive(target) ? target!.position : transform.position) + new Vector3(0f, 1f, -1f);
                speed = 1f;
                index++;
                break;
            case 1:
                colorAlpha = 1f;
                SetFade(1f);
                speed = 0.8f;
                index++;
                break;
            default:
                colorAlpha -= speed * Time.deltaTime;
                if (colorAlpha >= 0f) SetFade(colorAlpha);
                else
                {
                    if (Alive(Battle.Instance)) Battle.Instance!.isPause = false;
                    isOpenShow = false;
                    index++;
                    // The image keeps its last, nearly clear colour; it is switched off so it never blocks a click.
                    if (image != null) image.raycastTarget = false;
                }
                break;
        }
    }

    private void SetFade(float alpha)
    {
        if (image != null) image.color = new Color(0f, 0f, 0f, alpha);
    }

    /// <summary>A black full-screen image over everything else, on its own canvas under the rig.</summary>
    private Image MakeFadeImage()
    {
        var go = new GameObject(FadeCanvasName);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var img = new GameObject("image");
        var rt = img.AddComponent<RectTransform>();
        rt.SetParent(go.transform, false);
        rt.Stretch();
        var image = img.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0f);
        image.raycastTarget = false;
        return image;
    }
}
