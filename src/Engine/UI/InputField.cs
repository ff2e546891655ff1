/*
 * Edits one line of text from the keyboard while the field is focused. Selection and focus drive
 * each other: OnSelect calls ActivateInputField, which selects the object itself when called
 * directly, and OnDeselect calls DeactivateInputField. While focused, Update polls Input each
 * frame, handing typed characters to Insert and editing keys to EditKey. Both change the text
 * through SetText, which applies the character limit, refreshes the label and raises
 * onValueChanged. The caret is a UTF-16 index that the stepping helpers keep out of the middle of
 * surrogate pairs.
 */
using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// A one-line text field. A press on it focuses it; typed text (any script) goes in at the caret;
/// Backspace, Delete, the arrows, Home and End edit and move as usual (the arrows follow the reading
/// direction, so Left moves forward in Persian text). Return, or a press elsewhere, ends the edit;
/// Escape ends it and puts back the text it started with.
/// </summary>
public class InputField : Selectable
{
    /// <summary>
    /// A held key acts at once, again after 0.5 s, then at most every 0.05 s, about 20 times a
    /// second.
    /// </summary>
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private static readonly KeyCode[] RepeatingKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow];

    [SerializeField]
    private Text? _textComponent;
    [SerializeField]
    private Graphic? _placeholder;
    [SerializeField]
    private string _text = "";
    [SerializeField]
    private int _characterLimit;
    [SerializeField]
    private InputContentType _contentType;
    [SerializeField]
    private bool _readOnly;
    /// <summary>
    /// At 0.85 the caret shows for about 0.59 s and hides for as long, counted from the moment of
    /// focus.
    /// </summary>
    [SerializeField]
    private float _caretBlinkRate = 0.85f;
    [SerializeField]
    private GameEvent<string> _onValueChanged = new();
    [SerializeField]
    private GameEvent<string> _onEndEdit = new();
    [SerializeField]
    private GameEvent<string> _onSubmit = new();

    /// <summary>
    /// Index into _text in UTF-16 units, from 0 to its length; an emoji takes two.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Taken when focus begins, so Escape can restore it.
    /// </summary>
    private string _textAtFocus = "";
    private float _focusTime;
    private KeyCode _repeatKey;
    private float _nextRepeat;

    public GameEvent<string> onValueChanged => _onValueChanged;

    /// <summary>The edit ended (Return, Escape, or focus lost), with the final text.</summary>
    public GameEvent<string> onEndEdit => _onEndEdit;

    /// <summary>Return was pressed, with the text; onEndEdit follows.</summary>
    public GameEvent<string> onSubmit => _onSubmit;

    /// <summary>Shows the text (or stars for a password).</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateDisplay();
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            // Lowering the limit below the current length trims the text at once and notifies:
            // "hello" with a limit of 3 becomes "hel".
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                SetText(_text, true);
            }
        }
    }

    public InputContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            UpdateDisplay();
        }
    }

    public bool readOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate
    {
        get => _caretBlinkRate;
        // NaN and infinity become 0, which leaves the caret steadily on.
        set => _caretBlinkRate = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool isFocused { get; private set; }

    /// <summary>The caret as an index into <see cref="text"/> (0 before the first character, in logical order).</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = SnapToCharacter(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Whether the caret is drawn now (it blinks while the field is focused).</summary>
    public bool caretVisible =>
        isFocused && (_caretBlinkRate <= 0f || (Time.unscaledTime - _focusTime) * _caretBlinkRate * 2f % 2f < 1f);

    /// <summary>The text as drawn: stars for a password.</summary>
    public string displayText => _contentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Focuses the field (as a press on it does): typed text goes in from now.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Selecting can come back here through OnSelect and finish the focusing, so isFocused is
        // tested only afterwards; otherwise the start values would be taken twice.
        if (EventSystem.currentSelectedGameObject != gameObject)
        {
            EventSystem.SetSelectedGameObject(gameObject);
        }
        if (isFocused)
        {
            return;
        }
        isFocused = true;
        _textAtFocus = _text;
        _caret = _text.Length;
        _focusTime = Time.unscaledTime;
        _repeatKey = KeyCode.None;
    }

    /// <summary>Ends the edit: onEndEdit runs with the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        // Cleared before anything else runs: dropping the selection below can call this method
        // again through OnDeselect, and the second call must return without raising onEndEdit
        // twice.
        isFocused = false;
        _repeatKey = KeyCode.None;
        _onEndEdit.Invoke(_text);
        // Listeners of onEndEdit may have selected something else or disposed of this field, so
        // the selection is cleared only if it is still this object.
        if (this && EventSystem.currentSelectedGameObject == gameObject)
        {
            EventSystem.SetSelectedGameObject(null);
        }
    }

    /// <summary>A press puts the caret at the nearest character boundary, measured with the text measurer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call comes first because the press may only now give focus, and focusing puts
        // the caret at the end; the pressed position must overwrite that.
        if (eventData.button == 0 && isFocused)
        {
            _caret = CaretAt(eventData.position);
        }
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isFocused)
        {
            // Ends the edit without touching the selection; a key still held is forgotten at the
            // next activation.
            isFocused = false;
            _onEndEdit.Invoke(_text);
        }
    }

    protected override void OnStateChanged(SelectionState state)
    {
        if (state == SelectionState.Disabled && isFocused)
        {
            DeactivateInputField();
        }
    }

    protected override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        // Typed text goes in before Return is looked at, so characters arriving in the same frame
        // are part of what is submitted. A read-only field skips this but still moves its caret
        // and ends on Return or Escape.
        var typed = Input.inputString;
        if (typed.Length > 0 && !_readOnly)
        {
            Insert(typed);
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            // DeactivateInputField reads the text again, so if an onSubmit listener clears the
            // field, onEndEdit receives the cleared text.
            _onSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restoring comes before ending, so onEndEdit carries the old text; onValueChanged
            // runs only if the text had changed.
            SetText(_textAtFocus, true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            _caret = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            _caret = _text.Length;
        }
        // The latest key pressed takes over the repeat. Its first repeat lies half a second ahead,
        // so the check below cannot fire in the same frame.
        foreach (var key in RepeatingKeys)
        {
            if (Input.GetKeyDown(key))
            {
                _repeatKey = key;
                _nextRepeat = Time.unscaledTime + RepeatDelay;
                EditKey(key);
            }
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!Input.GetKey(_repeatKey))
            {
                _repeatKey = KeyCode.None;
            }
            else if (Time.unscaledTime >= _nextRepeat)
            {
                // Counted from now, not from the missed time, so a slow frame gives one repeat and
                // no burst to catch up.
                _nextRepeat = Time.unscaledTime + RepeatInterval;
                EditKey(_repeatKey);
            }
        }
    }

    private void EditKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when !_readOnly && _caret > 0:
                // The caret moves back first and then everything up to the next boundary goes.
                // With the caret at 3 after a letter and an emoji, it moves to 1 and two units are
                // removed.
                _caret = StepBack(_caret);
                SetText(_text.Remove(_caret, StepForward(_caret) - _caret), true, keepCaret: true);
                break;
            case KeyCode.Delete when !_readOnly && _caret < _text.Length:
                SetText(_text.Remove(_caret, StepForward(_caret) - _caret), true, keepCaret: true);
                break;
            case KeyCode.LeftArrow:
                _caret = UIUtility.IsRightToLeft(_text) ? StepForward(_caret) : StepBack(_caret);
                break;
            case KeyCode.RightArrow:
                _caret = UIUtility.IsRightToLeft(_text) ? StepBack(_caret) : StepForward(_caret);
                break;
        }
    }

    /// <summary>
    /// The caret index nearest a screen point on the shown text: one line, placed by the text's
    /// alignment, read right to left when it starts with a Persian letter.
    /// </summary>
    private int CaretAt(Vector2 screenPoint)
    {
        if (_textComponent is not { } label || !label || _text.Length == 0)
        {
            // With nothing to measure, the caret goes to the end.
            return _text.Length;
        }
        // A password shows one star per UTF-16 unit, so indices into the shown string are also
        // valid in _text.
        var shown = displayText;
        var rt = label.rectTransform;
        var rect = rt.rect;
        var x = rt.ScreenToLocalPoint(screenPoint).X;
        var width = Measure(label, shown);
        var start = label.horizontalAlignment switch
        {
            HorizontalAlignment.Left => rect.xMin,
            HorizontalAlignment.Center => rect.center.X - width / 2f,
            _ => rect.xMax - width,
        };
        var rightToLeft = UIUtility.IsRightToLeft(shown);
        var best = 0;
        var bestDistance = float.MaxValue;
        // At the end StepForward would return the same index for ever, so i + 1 is what finishes
        // the loop. Each boundary is measured by the width of the text before it.
        for (var i = 0; i <= shown.Length; i = i < shown.Length ? StepForward(i) : i + 1)
        {
            var advance = i == 0 ? 0f : Measure(label, shown[..i]);
            // With start 10, width 40 and advance 15, the boundary lies at 25 reading left to
            // right and at 35 reading right to left.
            var caretX = rightToLeft ? start + width - advance : start + advance;
            var distance = MathF.Abs(caretX - x);
            // The strict comparison keeps the earlier index on a tie.
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }

    private static float Measure(Text label, string text)
    {
        try
        {
            // Unlimited width keeps the text from wrapping, as the caret search assumes one line.
            // If the measurer throws, the error is logged and an estimate is used.
            return Text.Measurer(text, label.fontSize, float.PositiveInfinity, label.lineSpacing).X;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Text.EstimateSize(text, label.fontSize, float.PositiveInfinity, label.lineSpacing).X;
        }
    }

    private void Insert(string typed)
    {
        // Works on copies so that a whole batch of typed characters gives one onValueChanged, not
        // one per character.
        var candidate = _text;
        var caret = _caret;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            // A surrogate pair is taken as one unit, with i moved past its second half, so the
            // limit cannot split it.
            var unit = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? typed.Substring(i++, 2) : ch.ToString();
            if (unit.Length == 1 && (char.IsControl(ch) || char.IsSurrogate(ch)))
            {
                continue; // keys come through GetKeyDown; stray halves of a pair are dropped
            }
            // The first unit that does not fit ends the batch: with 4 of 5 characters used, an
            // emoji needs 2 and everything after it is dropped too.
            if (_characterLimit > 0 && candidate.Length + unit.Length > _characterLimit)
            {
                break;
            }
            if (!Accepts(candidate, caret, unit))
            {
                continue;
            }
            candidate = candidate.Insert(caret, unit);
            caret += unit.Length;
        }
        if (caret == _caret)
        {
            return;
        }
        // Must be set before SetText, which with keepCaret starts from this value.
        _caret = caret;
        SetText(candidate, true, keepCaret: true);
    }

    /// <summary>
    /// Judges typed input only; text set from code is held to the limit but not to the content
    /// type. Refused characters are skipped singly, so typing "1.5" into an empty integer field
    /// leaves "15".
    /// </summary>
    private bool Accepts(string current, int caret, string unit)
    {
        if (_contentType is InputContentType.Standard or InputContentType.Password)
        {
            return true;
        }
        var ch = unit[0];
        if (char.IsDigit(ch))
        {
            return true;
        }
        if (ch == '-')
        {
            return caret == 0 && !current.StartsWith('-');
        }
        // Either separator counts as the one allowed, so a second is refused even in the other
        // form.
        return _contentType == InputContentType.DecimalNumber && ch is '.' or '\u066B' && current.IndexOfAny(['.', '\u066B']) < 0;
    }

    private void SetText(string? value, bool notify, bool keepCaret = false)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            var cut = _characterLimit;
            // A cut between the halves of a pair moves back one: "ab" plus an emoji (4 units) with
            // limit 3 becomes "ab".
            if (char.IsLowSurrogate(value[cut]) && cut > 0)
            {
                cut--;
            }
            value = value[..cut];
        }
        // Done before the equality test, so assigning the same text still moves the caret to the
        // end, though nothing is redrawn or raised.
        _caret = keepCaret ? Math.Min(_caret, value.Length) : value.Length;
        if (value == _text)
        {
            return;
        }
        _text = value;
        // Text, caret and display are all current before listeners run, so a listener reads the
        // new state.
        _caret = SnapToCharacter(Math.Clamp(_caret, 0, _text.Length));
        UpdateDisplay();
        if (notify)
        {
            _onValueChanged.Invoke(value);
        }
    }

    private int StepBack(int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;

    private int StepForward(int index) =>
        index >= _text.Length ? _text.Length : index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;

    private int SnapToCharacter(int index) =>
        index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    private void UpdateDisplay()
    {
        if (_textComponent is { } t && t)
        {
            t.text = displayText;
        }
        if (_placeholder is { } p && p)
        {
            p.enabled = _text.Length == 0;
        }
    }
}
