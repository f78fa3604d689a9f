namespace Chase.Game;

/// <summary>
/// The forms of one scene as a stack on its canvas: the top form is the one the player works with; the ones
/// below stay in place and are told they are paused.
/// </summary>
public class UiStack : MonoBehaviour
{
    public const string FormsPath = "UIForms/";

    [NonSerialized] public RectTransform? _rectTransform;
    [NonSerialized] public readonly LinkedList<UiModel> _uiStack = new();

    public static UiStack? Instance;

    public GameObject? menuForm, mainForm, modeChoiceForm, propChoiceForm, matchingForm, danForm, roleForm, getForm,
        battleForm, popupForm, sillyPuttyForm;

    public PopupType popupType;

    public Canvas? canvas { get; set; }

    public UiModel? Top => _uiStack.Last?.Value;
    public int Count => _uiStack.Count;

    protected override void Awake()
    {
        Instance = this;
        _rectTransform = transform as RectTransform;
        canvas = GetComponent<Canvas>();
        GlobalObjs.s_canvas ??= gameObject;
    }

    protected override void Start()
    {
        int scene = gameObject.scene?.buildIndex ?? SceneManager.GetActiveScene().buildIndex;
        if (scene == GameScenes.StartUpScene) Push("LoginForm");
        else if (scene == GameScenes.MenuScene) Push(menuForm);
        else Push(battleForm);
    }

    protected override void OnDestroy()
    {
        Clear();
        if (Instance == this) Instance = null;
        if (GlobalObjs.s_canvas == gameObject) GlobalObjs.s_canvas = null;
    }

    /// <summary>Pushes the form template found at "UIForms/" + name (cached by the resource manager).</summary>
    public UiModel? Push(string name) => Push(ResourceMgr.Instance.LoadRes<GameObject>(FormsPath + name));

    public T? Push<T>(GameObject? template) where T : UiModel => Push(template) as T;

    public UiModel? Push(GameObject? template)
    {
        if (template == null)
        {
            GameLogger.LogError("The prefab is null!");
            return null;
        }
        if (template.GetComponent<UiModel>() == null)
        {
            GameLogger.LogError("It's not a UiModel object!");
            return null;
        }
        Top?.OnPause();
        var form = _InstantiateModel(template);
        _uiStack.AddLast(form);
        form._BindUiStack(this);
        return form;
    }

    private UiModel _InstantiateModel(GameObject template)
    {
        var parent = (Transform?)_rectTransform ?? transform;
        var copy = Instantiate(template, parent);
        copy.name = template.name;
        copy.transform.localScale = Vector3.One;
        copy.transform.localPosition = Vector3.Zero;
        // Templates kept in a scene are often switched off; a pushed form is always shown (its OnCreate runs now).
        // Keyboard and gamepad focus stays inside the top form.
        if (copy.GetComponent<FocusScope>() == null) copy.AddComponent<FocusScope>();
        ButtonLook.ApplyTo(copy);
        if (!copy.activeSelf) copy.SetActive(true);
        return copy.GetComponent<UiModel>()!;
    }

    public void Pop()
    {
        if (_uiStack.Count == 0) return;
        var form = _uiStack.Last!.Value;
        _uiStack.RemoveLast();
        if (!Alive(form) || !Alive(form.gameObject)) return;
        form._BindUiStack(null);
        float delay = form.OnCloseAction();
        Top?.OnResume();
        form.OnClose();
        Destroy(form.gameObject, delay);
    }

    public void Clear()
    {
        while (_uiStack.Count > 0) Pop();
    }

    public void Pause() => Top?.OnPause();
    public void Resume() => Top?.OnResume();
}
