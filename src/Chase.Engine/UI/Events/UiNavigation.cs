namespace Chase.Engine;

/// <summary>
/// Keyboard and gamepad focus for the event system: Tab and Shift+Tab walk the controls of the topmost
/// <see cref="FocusScope"/> in reading order, the arrows, the d-pad and the left stick move to the nearest control
/// in that direction (after the selected control had the chance to take the step, as a slider does), Enter, Space
/// and the gamepad's A press it, Escape and B go to the scope as a cancel. While a text field is being edited it
/// keeps the keys it edits with. The focus ring shows from the first of these keys until the next mouse press.
/// </summary>
internal sealed class UiNavigation
{
    private const float StickThreshold = 0.5f, StickDelay = 0.4f, StickRepeat = 0.15f;

    private readonly List<Selectable> _candidates = new();
    private FocusScope? _lastScope;
    private MoveDirection _stickDir = MoveDirection.None;
    private float _stickNext;

    public bool focusVisible;

    public void Process(EventSystem es, bool editing)
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) focusVisible = false;

        bool tab = Input.GetKeyDownOrRepeat(KeyCode.Tab);
        var dir = ReadDirection(editing);
        bool submit = (!editing && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)))
            || Input.GetGamepadButtonDown(GamepadButton.South);
        bool cancel = (!editing && Input.GetKeyDown(KeyCode.Escape)) || Input.GetGamepadButtonDown(GamepadButton.East);
        bool navigated = tab || dir != MoveDirection.None || submit;
        if (navigated) focusVisible = true;

        var scope = FocusScope.Topmost();
        var selected = es.currentSelectedGameObject;
        bool inScope = selected != null && InScope(selected, scope);
        if (scope != _lastScope)
        {
            _lastScope = scope;
            // A panel that opens over the focus takes it, so the keys never act behind it.
            if (focusVisible && !inScope) { selected = SelectDefault(es, scope); inScope = selected != null; navigated = false; }
        }

        if (navigated && !inScope)
        {
            // The first key only shows where the focus is.
            SelectDefault(es, scope);
        }
        else if (inScope && selected != null)
        {
            if (tab) Step(es, selected, scope, Input.shift ? -1 : 1);
            else if (dir != MoveDirection.None) Move(es, selected, scope, dir);
            else if (submit)
            {
                if (selected.GetComponent<Selectable>() is { } s) s.FlashPressed();
                ExecuteEvents.Execute<ISubmitHandler>(selected, h => h.OnSubmit(new BaseEventData()));
            }
        }

        if (cancel)
        {
            var target = scope != null ? scope.gameObject : selected;
            ExecuteEvents.ExecuteHierarchy<ICancelHandler>(target, h => h.OnCancel(new BaseEventData()));
        }
    }

    private MoveDirection ReadDirection(bool editing)
    {
        if (!editing && Input.GetKeyDownOrRepeat(KeyCode.LeftArrow)) return MoveDirection.Left;
        if (!editing && Input.GetKeyDownOrRepeat(KeyCode.RightArrow)) return MoveDirection.Right;
        if (Input.GetKeyDownOrRepeat(KeyCode.UpArrow)) return MoveDirection.Up;
        if (Input.GetKeyDownOrRepeat(KeyCode.DownArrow)) return MoveDirection.Down;
        if (Input.GetGamepadButtonDown(GamepadButton.DPadLeft)) return MoveDirection.Left;
        if (Input.GetGamepadButtonDown(GamepadButton.DPadRight)) return MoveDirection.Right;
        if (Input.GetGamepadButtonDown(GamepadButton.DPadUp)) return MoveDirection.Up;
        if (Input.GetGamepadButtonDown(GamepadButton.DPadDown)) return MoveDirection.Down;
        return StickDirection();
    }

    /// <summary>The stick moves once when pushed, then repeats while held.</summary>
    private MoveDirection StickDirection()
    {
        var v = Input.gamepadLeftStick;
        var dir = v.Length() < StickThreshold ? MoveDirection.None
            : MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (v.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        float now = Time.unscaledTime;
        if (dir == MoveDirection.None) { _stickDir = dir; return dir; }
        if (dir != _stickDir) { _stickDir = dir; _stickNext = now + StickDelay; return dir; }
        if (now < _stickNext) return MoveDirection.None;
        _stickNext = now + StickRepeat;
        return dir;
    }

    private static bool InScope(GameObject go, FocusScope? scope) =>
        scope == null || go.transform == scope.transform || go.transform.IsChildOf(scope.transform);

    /// <summary>The controls that can take the focus now, in reading order (top to bottom, then left to right).</summary>
    public List<Selectable> Candidates(FocusScope? scope)
    {
        _candidates.Clear();
        foreach (var s in Selectable.s_live)
        {
            if (!EngineObject.Alive(s) || !s.isActiveAndEnabled || !s.navigable || !s.IsInteractable()) continue;
            if (!InScope(s.gameObject, scope) || s.transform is not RectTransform rt) continue;
            var r = rt.worldRect;
            if (r.width <= 0 || r.height <= 0) continue;
            _candidates.Add(s);
        }
        _candidates.Sort(ReadingOrder);
        return _candidates;
    }

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = ((RectTransform)a.transform).worldRect;
        var rb = ((RectTransform)b.transform).worldRect;
        float band = MathF.Min(ra.height, rb.height) * 0.5f;
        if (MathF.Abs(ra.center.Y - rb.center.Y) > band) return rb.center.Y.CompareTo(ra.center.Y);
        return ra.center.X.CompareTo(rb.center.X);
    }

    private GameObject? SelectDefault(EventSystem es, FocusScope? scope)
    {
        var list = Candidates(scope);
        Selectable? pick = null;
        if (scope != null && EngineObject.Alive(scope.firstSelected) && list.Contains(scope.firstSelected)) pick = scope.firstSelected;
        pick ??= list.Count > 0 ? list[0] : null;
        es.SetSelectedGameObject(pick?.gameObject);
        return pick?.gameObject;
    }

    private void Step(EventSystem es, GameObject selected, FocusScope? scope, int delta)
    {
        var list = Candidates(scope);
        if (list.Count == 0) return;
        int at = list.FindIndex(s => s.gameObject == selected);
        int next = at < 0 ? 0 : ((at + delta) % list.Count + list.Count) % list.Count;
        es.SetSelectedGameObject(list[next].gameObject);
    }

    private void Move(EventSystem es, GameObject selected, FocusScope? scope, MoveDirection dir)
    {
        var data = new AxisEventData { moveDir = dir };
        ExecuteEvents.Execute<IMoveHandler>(selected, h => h.OnMove(data));
        if (data.used) return;
        if (FindInDirection(selected, Candidates(scope), data.moveVector) is { } next) es.SetSelectedGameObject(next.gameObject);
    }

    /// <summary>The nearest control ahead, preferring those in line: distance ahead plus twice the distance aside.</summary>
    internal static Selectable? FindInDirection(GameObject from, List<Selectable> candidates, Vector2 dir)
    {
        if (from.transform is not RectTransform frt) return null;
        var fr = frt.worldRect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c.gameObject == from) continue;
            var cr = ((RectTransform)c.transform).worldRect;
            var v = cr.center - fr.center;
            float ahead = Vector2.Dot(v, dir);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }
}
