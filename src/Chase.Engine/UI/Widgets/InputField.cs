/*
 * Holds the text, caret and focus of an editable field and mirrors the text into a label. Pointer,
 * selection and submit events lead to ActivateInputField, which remembers the text for a later
 * cancel; while focused, OnUpdateSelected turns each frame's keys into inserts, deletions and
 * caret moves. New text passes through Filter, whether it is assigned or typed. An edit ends in
 * DeactivateInputField, which clears the focus before raising onEndEdit. Caret positions are
 * UTF-16 indexes into _text while the character limit counts runes, so the helpers at the end of
 * the class translate between the two.
 */
using System.Text;

namespace Chase.Engine;

/// <summary>
/// An editable line (or block) of Unicode text shown through its <see cref="textComponent"/>. A press focuses it
/// and puts the caret at the pressed character; typed text is inserted at the caret; Backspace, Delete, the
/// arrows, Home and End edit and move; Ctrl+V (or Shift+Insert) pastes the clipboard; Enter ends a single-line
/// edit, Escape ends it restoring the text it had. Losing focus ends the edit. <see cref="onEndEdit"/> gets the
/// text whenever an edit ends. Characters the content type does not accept and those beyond
/// <see cref="characterLimit"/> are dropped.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    public sealed class OnChangeEvent : UiEvent<string> { }
    public sealed class SubmitEvent : UiEvent<string> { }

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    /// <summary>
    /// Counted in runes, so an emoji stored as two UTF-16 units uses one place. Zero or less means
    /// no limit.
    /// </summary>
    public int characterLimit;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public char asteriskChar = '*';
    private string _text = "";

    [NonSerialized] private bool _focused;
    [NonSerialized] private int _caret;
    /// <summary>
    /// The text at the moment focus was gained, which Escape puts back. Activating an already
    /// focused field leaves it alone.
    /// </summary>
    [NonSerialized] private string _original = "";
    [NonSerialized] private float _blinkStart;
    [NonSerialized] private OnChangeEvent? _onValueChanged;
    [NonSerialized] private SubmitEvent? _onEndEdit, _onSubmit;

    public OnChangeEvent onValueChanged { get => _onValueChanged ??= new(); set => _onValueChanged = value; }
    public SubmitEvent onEndEdit { get => _onEndEdit ??= new(); set => _onEndEdit = value; }
    public SubmitEvent onSubmit { get => _onSubmit ??= new(); set => _onSubmit = value; }

    public bool isFocused => _focused;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        // An index inside a surrogate pair moves back to the start of the pair. Restarting the
        // blink shows the caret at once in its new place.
        set { _caret = SnapToRune(Math.Clamp(value, 0, _text.Length)); ResetBlink(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        // Filtering against an empty string treats the value as if it were typed from the start:
        // "1-2" in an IntegerNumber field becomes "12". The limit is applied on the next line,
        // hence the unlimited room here.
        value = Filter(value ?? "", "", 0, int.MaxValue);
        if (characterLimit > 0 && RuneCount(value) > characterLimit) value = TakeRunes(value, characterLimit);
        // Returning on equal text also ends the recursion when an onValueChanged handler assigns
        // the same text again.
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    internal bool CaretVisible
    {
        get
        {
            if (!_focused || readOnly) return false;
            if (caretBlinkRate <= 0f) return true;
            float period = 1f / caretBlinkRate;
            // The caret shows in the first half of each period. At the default rate of 0.85 a
            // period lasts about 1.18 s, so it is on for about 0.59 s, then off for as long.
            float t = (Time.unscaledTime - _blinkStart) % period;
            return t < period / 2f;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ending the edit here makes onEndEdit fire for a field that is disabled while being
        // edited.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// The clock is read only when a world is current, because the caret can be set without one.
    /// </summary>
    private void ResetBlink() => _blinkStart = World.HasCurrent ? Time.unscaledTime : 0f;

    private void UpdateLabel()
    {
        if (Alive(textComponent))
        {
            textComponent.supportRichText = false;
            // One mask character per UTF-16 unit keeps the label as long as _text, so a character
            // index taken from the label by a press also fits _text.
            textComponent.text = contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;
            textComponent._caretOwner = _focused ? this : null;
        }
        // Depends on the text alone: a focused but empty field still shows its placeholder.
        if (Alive(placeholder)) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        if (!_focused)
        {
            _focused = true;
            _original = _text;
            // The default for focus gained without a press; OnPointerDown moves the caret to the
            // pressed character afterwards.
            _caret = _text.Length;
        }
        ResetBlink();
        UpdateLabel();
        // Selecting this object can call OnSelect, which leads back here. _focused is already set
        // by then, so the nested call keeps _original and the caret.
        if (EventSystem.current is { } es && es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
    }

    public void DeactivateInputField()
    {
        // Several paths end an edit, and one may trigger another; this test lets onEndEdit fire
        // once per edit. The flag is cleared before the event, so a handler that calls back in
        // finds the edit over.
        if (!_focused) return;
        _focused = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Needed besides the base call, which does not bring focus back to a field that is still
        // selected after its edit ended. The caret is set last because activation moves it to the
        // end.
        ActivateInputField();
        if (Alive(textComponent)) caretPosition = textComponent.GetCharacterIndexAt(eventData.position);
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    /// <summary>Edits with this frame's keys and typed text while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        // Interaction can be withdrawn during an edit, for instance by a canvas group; the edit
        // then ends with the text as it stands.
        if (!IsInteractable()) { DeactivateInputField(); return; }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before the edit ends, so onEndEdit receives the old text. onSubmit is not
            // raised on this path.
            SetText(_original, true);
            EndEdit(false);
            return;
        }
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        // MultiLineSubmit ends on Enter just as SingleLine does. MultiLineNewline falls through to
        // the line break inserted below.
        if (enter && lineType != LineType.MultiLineNewline)
        {
            EndEdit(true);
            return;
        }
        // Placed after Escape and Enter, so a read-only field can still be cancelled or submitted.
        if (readOnly) return;

        bool paste = (Input.control && Input.GetKeyDownOrRepeat(KeyCode.V)) || (Input.shift && Input.GetKeyDownOrRepeat(KeyCode.Insert));
        if (Input.control && Input.GetKeyDown(KeyCode.C) && contentType is not (ContentType.Password or ContentType.Pin)) Input.clipboard = _text;
        // Typed text is skipped while Control is held, so a shortcut's letter does not end up in
        // the field.
        if (paste) Insert(Input.clipboard);
        else if (!Input.control && Input.inputString.Length > 0) Insert(Input.inputString);
        if (enter) Insert("\n");

        if (Input.GetKeyDownOrRepeat(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDownOrRepeat(KeyCode.Delete)) Delete();
        if (Input.GetKeyDownOrRepeat(KeyCode.LeftArrow)) caretPosition = PrevRune(caretPosition);
        if (Input.GetKeyDownOrRepeat(KeyCode.RightArrow)) caretPosition = NextRune(caretPosition);
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = _text.Length;
    }

    private void EndEdit(bool submit)
    {
        // onEndEdit comes before onSubmit. Clearing the selection afterwards may call OnDeselect,
        // which finds the edit already ended; the check on the selected object keeps a selection
        // that a handler has moved elsewhere.
        DeactivateInputField();
        if (submit) onSubmit.Invoke(_text);
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    /// <summary>Inserts at the caret what the content type and the limit allow.</summary>
    public void Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return;
        int caret = caretPosition;
        // With a limit of 10 and 8 runes present the room is 2, so pasting "abcd" inserts "ab". A
        // full field gives zero room and nothing is accepted.
        string accepted = Filter(input, _text, caret, characterLimit > 0 ? characterLimit - RuneCount(_text) : int.MaxValue);
        if (accepted.Length == 0) return;
        _text = _text.Insert(caret, accepted);
        _caret = caret + accepted.Length;
        ResetBlink();
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    private void Backspace()
    {
        int caret = caretPosition;
        if (caret == 0) return;
        // Removes a whole rune: for a letter followed by a two-unit emoji, Backspace at caret 3
        // deletes both units and leaves the caret at 1.
        int from = PrevRune(caret);
        _text = _text.Remove(from, caret - from);
        _caret = from;
        ResetBlink();
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    private void Delete()
    {
        int caret = caretPosition;
        if (caret >= _text.Length) return;
        int to = NextRune(caret);
        // The caret index stays, as the text behind it moves up.
        _text = _text.Remove(caret, to - caret);
        ResetBlink();
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>The characters of <paramref name="input"/> accepted at <paramref name="at"/> of <paramref name="into"/>, at most <paramref name="room"/> of them.</summary>
    private string Filter(string input, string into, int at, int room)
    {
        var sb = new StringBuilder(input.Length);
        int count = 0;
        // A running copy lets the rules see what this same input has already added: pasting
        // "1.2.3" into an empty DecimalNumber field gives "1.23".
        var current = new StringBuilder(into);
        int pos = at;
        foreach (var rune in input.EnumerateRunes())
        {
            if (count >= room) break;
            string s = rune.ToString();
            char c = s[0];
            // Dropping the carriage return turns a pasted Windows line ending into a single '\n'.
            if (c == '\r') continue;
            if (c == '\n' && !multiLine) continue;
            if (c != '\n' && Rune.IsControl(rune)) continue;
            if (!Accepts(rune, current.ToString(), pos)) continue;
            sb.Append(s);
            current.Insert(pos, s);
            // The position advances in UTF-16 units, the count in runes.
            pos += s.Length;
            count++;
        }
        return sb.ToString();
    }

    private bool Accepts(Rune r, string current, int pos)
    {
        int v = r.Value;
        bool digit = v >= '0' && v <= '9';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                // A minus fits only at the very start and only once: typed at caret 0 of "12" it
                // gives "-12", at caret 1 it is dropped. Pin shares the digit rule but refuses the
                // minus.
                return digit || (v == '-' && pos == 0 && !current.Contains('-') && contentType == ContentType.IntegerNumber);
            case ContentType.DecimalNumber:
                return digit || (v == '-' && pos == 0 && !current.Contains('-')) || (v == '.' && !current.Contains('.'));
            case ContentType.Alphanumeric:
                return digit || (v >= 'a' && v <= 'z') || (v >= 'A' && v <= 'Z');
            case ContentType.Name:
                return Rune.IsLetter(r) || v == ' ' || v == '\'' || v == '-';
            case ContentType.EmailAddress:
                // Judges single characters: printable ASCII without the listed punctuation. The
                // shape of the address is not checked.
                return v > ' ' && v < 0x7F && "()<>[]\\,;:\"".IndexOf((char)v) < 0;
            default:
                return true;
        }
    }

    /// <summary>
    /// For a letter followed by a two-unit emoji, index 2 lies inside the pair and becomes 1. The
    /// two methods below step over such a pair as one character and stop at the ends of the text.
    /// </summary>
    private int SnapToRune(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;
    private int PrevRune(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int NextRune(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private static int RuneCount(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static string TakeRunes(string s, int n)
    {
        var sb = new StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            // Counting whole runes means the cut cannot split a surrogate pair.
            if (n-- <= 0) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
