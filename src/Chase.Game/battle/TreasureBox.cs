/*
 * Shows the unlocking of a box and opens it at full progress. Awake finds the parts by name or
 * child position and hides those that belong to later stages. UnlockStart and UnlockEnd show and
 * hide the progress display around the base class's own handling, and ChangeProgress redraws it
 * and calls Open once.
 */
namespace Chase.Game;

/// <summary>A treasure box holding one gem ("baoshi"); the lid opens and the gem shows when the progress is full.</summary>
public class TreasureBox : InteractiveItem
{
    [NonSerialized] public Slider? slider;
    [NonSerialized] public GameObject? dumiao;
    [NonSerialized] public Animator? ani;
    [NonSerialized] public Text? num;
    public float num_each;
    [NonSerialized] public Transform? cap;
    [NonSerialized] public GameObject? gem;
    [NonSerialized] public TextProgress? textProgress;
    [NonSerialized] public GameObject? effect_guan;
    [NonSerialized] public GameObject? effect_kai;
    [NonSerialized] public GameObject? miniMap;
    [NonSerialized] public FowObservable? fowObservable;

    /// <summary>The lid is open and the gem shown.</summary>
    [NonSerialized] public bool isOpened;

    protected override void Awake()
    {
        slider = transform.Find("Canvas/Slider")?.GetComponent<Slider>();
        slider?.gameObject.SetActive(false);
        dumiao = transform.Find("dumiao_5")?.gameObject;
        dumiao?.SetActive(false);
        ani = transform.Find("dumiao_5/anim")?.GetComponent<Animator>();
        num = transform.Find("dumiao_5/anim/Canvas/Text")?.GetComponent<Text>();
        // The lid has no name to search for: it is the second child of the first child's first
        // child. If that chain is shorter, cap stays null and Open turns nothing.
        var c0 = transform.childCount > 0 ? transform.GetChild(0) : null;
        var c00 = c0 != null && c0.childCount > 0 ? c0.GetChild(0) : null;
        cap = c00 != null && c00.childCount > 1 ? c00.GetChild(1) : null;
        gem = transform.Find("baoshi")?.gameObject;
        gem?.SetActive(false);
        textProgress = transform.Find("dumiao_5/anim/Canvas/Text")?.GetComponent<TextProgress>();
        effect_guan = transform.Find("effect_guan")?.gameObject;
        effect_kai = transform.Find("effect_kai")?.gameObject;
        effect_kai?.SetActive(false);
        miniMap = transform.Find("MiniMap")?.gameObject;
        fowObservable = GetComponent<FowObservable>();
    }

    public override void UnlockStart(Runaway r)
    {
        base.UnlockStart(r);
        dumiao?.SetActive(true);
    }

    public override void UnlockEnd()
    {
        base.UnlockEnd();
        dumiao?.SetActive(false);
    }

    public override void ChangeProgress()
    {
        // With a FowObservable the display follows its state, so progress on a box with state
        // false stays hidden; without one it is shown.
        dumiao?.SetActive(fowObservable == null || fowObservable.state);
        base.ChangeProgress();
        textProgress?.ChangeProgress(progress);
        // Progress counts to 100 and the slider to 1: 50 gives 0.5, and 100 gives 1 and opens the
        // box. isOpened keeps further calls from opening it again.
        float v = progress / 100f;
        if (slider != null) slider.value = v;
        if (v >= 1f && !isOpened) Open();
    }

    private void Open()
    {
        isOpened = true;
        if (cap != null) cap.localRotation = Quaternion.Euler(0f, 0f, -100f);
        gem?.SetActive(true);
        effect_guan?.SetActive(false);
        effect_kai?.SetActive(true);
        miniMap?.SetActive(false);
    }
}
