namespace Chase.Game;

/// <summary>
/// Base of every form. Lifecycle: OnCreate (inside the push, before the form is bound to its stack) → next frame
/// OnOpen, OnOpenAction → OnUpdate every frame (also while paused or covered) → OnPause/OnResume as forms cover
/// and uncover it → on pop OnCloseAction, OnClose → OnRelease when its object is destroyed.
/// </summary>
public abstract class UiModel : MonoBehaviour, ICancelHandler
{
    [NonSerialized] public UiStack? _uiStack;

    public virtual void OnCreate() { }
    public virtual void OnOpen() { }
    public virtual void OnOpenAction() { }
    public virtual void OnPause() { }
    public virtual void OnResume() { }
    public virtual void OnUpdate() { }
    /// <summary>Seconds to wait before the popped form's object is destroyed.</summary>
    public virtual float OnCloseAction() => 0f;
    public virtual void OnClose() { }
    public virtual void OnRelease() { }

    /// <summary>
    /// Escape or the gamepad's B on this form (or on a panel of it without a handler of its own). True when the
    /// form did something with it. The default closes the form, unless it is the only one on its stack (the first
    /// form of a scene has nowhere to go back to).
    /// </summary>
    public virtual bool OnBack()
    {
        if (_uiStack == null || _uiStack.Top != this || _uiStack.Count <= 1) return false;
        AudioMgr.instance.PlaySound("btn.wav");
        Close();
        return true;
    }

    void ICancelHandler.OnCancel(BaseEventData eventData)
    {
        if (OnBack()) eventData.Use();
    }

    protected override void Awake() => OnCreate();

    protected override void Start()
    {
        OnOpen();
        OnOpenAction();
    }

    protected override void Update() => OnUpdate();

    protected override void OnDestroy() => OnRelease();

    public UiModel? PushUI(string name) => _uiStack?.Push(name);
    public UiModel? PushUI(GameObject? template) => _uiStack?.Push(template);
    public T? PushUI<T>(GameObject? template) where T : UiModel => _uiStack?.Push<T>(template);

    /// <summary>Pops the top form of this form's stack, whichever form that is.</summary>
    public void Close() => _uiStack?.Pop();

    public void _BindUiStack(UiStack? uiStack) => _uiStack = uiStack;

    /// <summary>
    /// Scales a form's content for the screen's shape: 1 on 16:9 and narrower, less on wider screens. Canvases
    /// follow the screen's width, so a narrower screen only adds height and the content already fits it.
    /// </summary>
    public static void ScaleAdapter(Transform obj)
    {
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        float s = Math.Min(1f, 16f / 9f / aspect);
        obj.localScale = new Vector3(s, s, 1f);
    }
}
