/*
 * Edits one line of text from the keyboard while focused, and shows it through a separate Text, a
 * placeholder and a caret bar. Values set from code pass through SetText and Filter; typed
 * characters pass through Insert, and both ask Accepts what the content type allows. A press or
 * ActivateInputField starts the edit, Update handles the keys each frame, and DeactivateInputField
 * is the one way out, whether by Enter, Escape, deselection, disabling or loss of interactability.
 * The text and the caret index are shared by all these paths, so whatever changes the text must
 * also keep the caret within its length.
 */
namespace Swish.Engine;

/// <summary>
/// A one-line text box: pressing it gives it the keyboard; typed characters (from <see cref="Input.InputString"/>)
/// go in at the caret, Backspace and Delete remove, the arrows, Home and End move the caret; Enter, Escape or a press
/// elsewhere ends the edit (<see cref="OnEndEdit"/>). <see cref="CharacterLimit"/> counts UTF-16 units, so a character
/// outside the basic plane (an emoji) counts 2 and is never split.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    public enum ContentKind { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

    string text = "";
    /// <summary>
    /// Index in UTF-16 units from 0 to text.Length, standing before the character at that index.
    /// </summary>
    int caret;
    bool focused;
    int characterLimit;
    ContentKind contentType;
    UIEvent<string>? onValueChanged, onEndEdit;
    Image? caretImage;
    float focusTime;
    /// <summary>
    /// The one key that may repeat, the last one Pressed saw go down, with the times of its press
    /// and latest repeat.
    /// </summary>
    Key heldKey = Key.None;
    float heldSince, lastRepeat;

    const float RepeatDelay = 0.45f, RepeatPeriod = 0.05f;

    /// <summary>The text that shows the value.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the value is empty (a hint text).</summary>
    public Graphic? Placeholder;

    public Color CaretColor = new(0.2f, 0.2f, 0.25f);
    public float CaretWidth = 3f;

    public UIEvent<string> OnValueChanged => UIEvent<string>.Own(ref onValueChanged, this);
    public UIEvent<string> OnEndEdit => UIEvent<string>.Own(ref onEndEdit, this);

    public bool IsFocused => focused;
    public int CaretPosition => caret;

    /// <summary>The most UTF-16 units the value may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            // A negative limit becomes 0, no limit. The present text is filtered again, so
            // lowering the limit can shorten it and raise OnValueChanged.
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public ContentKind ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(text, notify: true);
        }
    }

    /// <summary>The value; setting it keeps only what the content type and the limit allow.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>
    /// Filters the value, pulls the caret back if the text got shorter, and raises the event only
    /// on a real change. The text is stored before the event, so a handler reads the new value, and
    /// one that sets the same text again ends at the equality check.
    /// </summary>
    void SetText(string value, bool notify)
    {
        var accepted = Filter(value);
        caret = Math.Min(caret, accepted.Length);
        if (accepted == text)
        {
            ShowText();
            return;
        }
        text = accepted;
        ShowText();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    /// <summary>What of <paramref name="value"/> the content type and the limit let in, character by character.</summary>
    string Filter(string value)
    {
        // Ordinary text that fits and has no line break is returned as it is, without building a
        // new string.
        if (contentType == ContentKind.Standard && (characterLimit == 0 || value.Length <= characterLimit) && value.IndexOfAny(['\n', '\r']) < 0)
            return value;
        var sb = new System.Text.StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            int units = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
            var piece = value.AsSpan(i, units);
            i += units - 1;
            // Stops at the first character that does not fit instead of trying later ones: with a
            // limit of 3, two letters, an emoji and another letter give just the two letters.
            if (characterLimit > 0 && sb.Length + units > characterLimit)
                break;
            // Each character is judged against what was kept so far: as an integer "1-2" becomes
            // "12", and as a decimal "1.2.3" becomes "1.23".
            if (Accepts(sb, sb.Length, piece))
                sb.Append(piece);
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="piece"/> (one character, or a surrogate pair) may go in at <paramref name="at"/>.</summary>
    bool Accepts(System.Text.StringBuilder current, int at, ReadOnlySpan<char> piece)
    {
        // The caller passes the text without the piece. A minus goes in only at the start and only
        // once, and nothing may go in before an existing one. Partial values such as "-", "." or
        // an empty text are allowed, since they occur while typing, so code that parses the value
        // must expect them.
        char c = piece[0];
        if (piece.Length == 1 && char.IsControl(c))
            return false;
        switch (contentType)
        {
            case ContentKind.IntegerNumber:
                if (c == '-')
                    return at == 0 && !Contains(current, '-');
                return piece.Length == 1 && c is >= '0' and <= '9' && !(at == 0 && Contains(current, '-'));
            case ContentKind.DecimalNumber:
                if (c == '-')
                    return at == 0 && !Contains(current, '-');
                if (c == '.')
                    return !Contains(current, '.') && !(at == 0 && Contains(current, '-'));
                return piece.Length == 1 && c is >= '0' and <= '9' && !(at == 0 && Contains(current, '-'));
            case ContentKind.Alphanumeric:
                // Only unaccented Latin letters and the digits 0 to 9 pass; a letter such as é is
                // refused.
                return piece.Length == 1 && c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

    static bool Contains(System.Text.StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
            if (sb[i] == c)
                return true;
        return false;
    }

    void ShowText()
    {
        // Both targets are optional and may have been destroyed, hence the IsAlive tests.
        if (TextComponent is { IsAlive: true } t)
            t.Value = text;
        if (Placeholder is { IsAlive: true } p && p.Enabled != (text.Length == 0))
            p.Enabled = text.Length == 0;
    }

    /// <summary>Gives the field the keyboard, the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        // Selecting comes before the focus test, so a repeated press selects the field again but
        // leaves the caret where it is.
        CanvasSystem.Get().Select(SceneObject);
        if (focused)
            return;
        focused = true;
        caret = text.Length;
        focusTime = Time.RealTime;
    }

    /// <summary>Ends the edit: the caret goes and <see cref="OnEndEdit"/> fires with the value.</summary>
    public void DeactivateInputField()
    {
        if (!focused)
            return;
        // Cleared first, so if Select(null) leads back here through OnDeselect, that call returns
        // at once and OnEndEdit fires only once. It also makes UpdateCaret hide the bar.
        focused = false;
        UpdateCaret();
        // The selection is cleared only while it is still this field, so a control selected in the
        // meantime keeps it.
        if (CanvasSystem.Find() is { } system && ReferenceEquals(system.Selected, SceneObject))
            system.Select(null);
        // Escape arrives here as Enter does: the typed text is kept and reported, not restored.
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Editing starts on the press; the click that follows finds the field focused and changes
        // nothing in the edit.
        ActivateInputField();
    }

    public void OnDeselect() => DeactivateInputField();

    protected override void Update()
    {
        if (!focused)
            return;
        // A field made non-interactable during an edit ends it before any input of this frame is
        // read.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        bool changed = false;
        var typed = Input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            int units = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            // The |= operator calls Insert for every character, even after one has already changed
            // the text; a short-circuiting || would drop the rest.
            changed |= Insert(typed.AsSpan(i, units));
            i += units - 1;
        }
        // Pressed is called before the caret test, so the key's hold is tracked even when there is
        // nothing to remove.
        if (Pressed(Key.Backspace) && caret > 0)
        {
            // A surrogate pair goes as a whole: two units when the caret stands right after one,
            // otherwise one.
            int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
            changed = true;
        }
        if (Pressed(Key.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
            text = text.Remove(caret, n);
            changed = true;
        }
        if (Pressed(Key.Left) && caret > 0)
            caret -= caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1;
        if (Pressed(Key.Right) && caret < text.Length)
            caret += char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1;
        if (Input.GetKeyDown(Key.Home))
            caret = 0;
        if (Input.GetKeyDown(Key.End))
            caret = text.Length;
        // All edits of the frame raise a single event. Restarting the blink keeps the caret
        // visible while typing.
        if (changed)
        {
            focusTime = Time.RealTime;
            ShowText();
            OnValueChanged.Invoke(text);
        }
        // Checked after the typed characters, so those arriving in the same frame as Enter are
        // part of the value OnEndEdit gets.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        UpdateCaret();
    }

    /// <summary>A key pressed this frame, or held long enough to repeat (Backspace held deletes on).</summary>
    bool Pressed(Key key)
    {
        // True on the frame of the press, false until 0.45 s have passed, then true at most every
        // 0.05 s. A slow frame gives one repeat, not several, because lastRepeat jumps to now.
        float now = Time.RealTime;
        if (Input.GetKeyDown(key))
        {
            heldKey = key;
            heldSince = lastRepeat = now;
            return true;
        }
        // Pressing another tracked key takes over the repeat. If Backspace is pressed while Left
        // is held, Left stops, and stays stopped after Backspace is released until it is pressed
        // anew.
        if (heldKey != key || !Input.GetKey(key))
        {
            if (heldKey == key)
                heldKey = Key.None;
            return false;
        }
        if (now - heldSince < RepeatDelay || now - lastRepeat < RepeatPeriod)
            return false;
        lastRepeat = now;
        return true;
    }

    /// <summary>
    /// Puts one character or surrogate pair in at the caret and moves the caret past it. It returns
    /// false and changes nothing when the piece is refused; showing the text and raising the event
    /// are left to Update.
    /// </summary>
    bool Insert(ReadOnlySpan<char> piece)
    {
        if (piece.Length == 1 && (piece[0] == '\n' || piece[0] == '\r'))
            return false;
        if (characterLimit > 0 && text.Length + piece.Length > characterLimit)
            return false;
        var sb = new System.Text.StringBuilder(text);
        if (!Accepts(sb, caret, piece))
            return false;
        text = string.Concat(text.AsSpan(0, caret), piece, text.AsSpan(caret));
        caret += piece.Length;
        return true;
    }

    /// <summary>A thin bar after the character before the caret, blinking while focused.</summary>
    void UpdateCaret()
    {
        if (TextComponent is not { IsAlive: true } t)
            return;
        // The bar is made on first need, and again if it was destroyed or is not below the current
        // text component. An unfocused field makes none.
        if (caretImage is null || !caretImage.IsAlive || !caretImage.Transform.IsChildOf(t.Transform))
        {
            if (!focused)
                return;
            var o = new SceneObject("Caret", t.Transform);
            caretImage = o.AddComponent<Image>();
            // Keeps the bar from catching presses meant for the field.
            caretImage.RaycastTarget = false;
        }
        // Visible for the first 0.55 s of each second counted from focusTime, so resetting that
        // time shows the bar at once.
        bool show = focused && ((Time.RealTime - focusTime) % 1f) < 0.55f;
        caretImage.Color = CaretColor;
        if (caretImage.Enabled != show)
            caretImage.Enabled = show;
        if (!show)
            return;
        var (x, top, height) = t.GetCaret(caret);
        var rt = caretImage.RectTransform;
        // Anchored at the text's pivot, so x and top count from there; the bar's own top-left
        // pivot makes it hang down from top and widen to the right.
        rt.AnchorMin = rt.AnchorMax = t.RectTransform.Pivot;
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(CaretWidth, height);
        rt.AnchoredPosition = new Vector2(x, top);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling during an edit still reports the value through OnEndEdit; when not focused
        // this does nothing.
        DeactivateInputField();
    }
}
