using System.Numerics;
using System.Text;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.Text;
using Velmaris.Engine.Time;

namespace Velmaris.Engine.UI;

/// <summary>What characters an <see cref="InputField"/> accepts and how it shows them.</summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password, Pin, Custom }

/// <summary>Whether an <see cref="InputField"/> holds one line or several.</summary>
public enum InputLineType { SingleLine, MultiLineNewline }

/// <summary>
/// An editable text. A press on it takes keyboard focus; while focused it takes the characters
/// typed in each frame, moves the caret with Left, Right, Home and End (Shift extends the
/// selection), deletes with Backspace and Delete, selects all with Ctrl+A, copies, cuts and pastes
/// through the clipboard (line breaks removed in a single-line field; a password is never copied)
/// and submits on Enter. Every added character passes the content type's rule, then
/// <see cref="OnValidateInput"/> when set (returning '\0' rejects it), and the character limit. The
/// shown text is masked with <see cref="AsteriskChar"/> for passwords and PINs; the placeholder shows
/// while the text is empty. Focus moves only when the player presses elsewhere or the game calls
/// <see cref="ActivateInputField"/> / <see cref="DeactivateInputField"/> (Tab navigation).
/// While an input method composes, its text (<see cref="CompositionString"/>) shows at the caret,
/// underlined, without being part of <see cref="text"/>; the keys belong to the input method until it
/// commits (the committed characters then go in as typed) or cancels (the composition goes).
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, ISelectHandler
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";
    private string value = "";
    private int caret, anchor;
    private Text? textComponent;
    private CaretGraphic? caretGraphic;
    private float blinkStart;
    private string composition = "";
    private int compositionCursor;
    private readonly StringBuilder sb = new();

    /// <summary>The text being edited.</summary>
    public string text
    {
        get => value;
        set => SetText(value ?? "", true);
    }

    /// <summary>The text element that shows the value (the field writes the shown, possibly masked, text into it).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; UpdateDisplay(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType
    {
        get => contentType;
        set { if (contentType == value) return; contentType = value; UpdateDisplay(); }
    }

    private InputContentType contentType = InputContentType.Standard;
    private char asteriskChar = '*';

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    /// <summary>Most characters accepted; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shown instead of each character of a password or PIN.</summary>
    public char AsteriskChar
    {
        get => asteriskChar;
        set { if (asteriskChar == value) return; asteriskChar = value; UpdateDisplay(); }
    }

    /// <summary>Caret width in canvas units.</summary>
    public int CaretWidth { get; set; } = 1;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Whether <see cref="CaretColor"/> is used (else the text's colour).</summary>
    public bool CustomCaretColor { get; set; }

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Keeps the system's extra text box of mobile keyboards visible (no effect on the desktop).</summary>
    public bool ShouldHideMobileInput { get; set; }

    /// <summary>Per-character check: (text so far, insert index, character) → the character to insert, or '\0' to reject it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>Raised after every change of the text.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when editing ends (focus lost or Enter).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised when Enter is pressed in a focused single-line field.</summary>
    public event Action<string>? Submit;

    /// <summary>Raised with true when the field takes keyboard focus and false when it loses it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Whether the field has keyboard focus (accepts input).</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret index in the text, 0..length.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, this.value.Length); CaretMoved(); }
    }

    public int SelectionAnchorPosition => anchor;
    public int SelectionFocusPosition => caret;

    /// <summary>The selected part of the text ("" when nothing is selected).</summary>
    public string SelectedText => caret == anchor ? "" : value.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    public bool IsPasswordLike => ContentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>The text an input method is composing at the caret, not yet committed ("" when none).</summary>
    public string CompositionString => composition;

    /// <summary>The input method's cursor within <see cref="CompositionString"/>, in UTF-16 units.</summary>
    public int CompositionCursor => compositionCursor;

    /// <summary>Takes keyboard focus, with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = EventSystem.Current;
        if (es is not null) es.SetSelected(this);
        else OnSelect();
    }

    /// <summary>Gives keyboard focus up.</summary>
    public void DeactivateInputField()
    {
        var es = EventSystem.Current;
        if (es is not null && es.Selected == this) es.SetSelected(null);
        else OnDeselect();
    }

    /// <summary>Same as <see cref="ActivateInputField"/>.</summary>
    public void Select() => ActivateInputField();

    public void OnSelect()
    {
        if (IsFocused) return;
        IsFocused = true;
        caret = anchor = value.Length;
        CaretMoved();
        FocusChanged?.Invoke(true);
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        composition = "";
        compositionCursor = 0;
        UpdateDisplay();
        CaretMoved();
        EndEdit?.Invoke(value);
        FocusChanged?.Invoke(false);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!IsFocused) ActivateInputField();
        if (IsFocused && textComponent is not null && textComponent.RectTransform.ScreenToLocal(e.Position, out var local))
        {
            caret = anchor = IndexAt(local.X);
            CaretMoved();
        }
    }

    /// <summary>
    /// Inserts <paramref name="s"/> at the caret (replacing the selection) as if typed, one text element at a
    /// time (a character with its marks, a surrogate pair, a flag, an emoji with its modifiers): each of its
    /// characters is validated, and an element that would pass the limit is left out whole.
    /// </summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        bool changed = false;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            // The selection goes only when an element actually replaces it; rules see the text without it.
            string current = value;
            int pos = caret;
            if (caret != anchor)
            {
                pos = Math.Min(caret, anchor);
                current = value.Remove(pos, Math.Abs(caret - anchor));
            }
            string? accepted = Accept(current, pos, elements.GetTextElement());
            if (accepted is null) continue;
            if (CharacterLimit > 0 && current.Length + accepted.Length > CharacterLimit) break;
            value = current.Insert(pos, accepted);
            caret = anchor = pos + accepted.Length;
            changed = true;
        }
        if (changed) Changed();
    }

    /// <summary>The element as it goes in after the line rules and the validation of each of its characters, or null when it is refused.</summary>
    private string? Accept(string current, int pos, string element)
    {
        var chars = element.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (LineType == InputLineType.SingleLine && (ch == '\n' || ch == '\r')) return null;
            if (ch == '\r') ch = '\n';
            if (ch < ' ' && ch != '\n') return null;
            ch = Validate(current, pos + i, ch);
            if (ch == '\0') return null;
            chars[i] = ch;
        }
        return new string(chars);
    }

    /// <summary>
    /// <paramref name="s"/> cut to at most <paramref name="maxLength"/> UTF-16 units without splitting a text
    /// element: an element that does not fit whole is left out.
    /// </summary>
    public static string CutToLength(string s, int maxLength)
    {
        if (s.Length <= maxLength) return s;
        int end = 0;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            int next = elements.ElementIndex + elements.GetTextElement().Length;
            if (next > maxLength) break;
            end = next;
        }
        return s[..end];
    }

    /// <summary>Start of the text element that ends at or spans <paramref name="pos"/> (0 at the start).</summary>
    private int PreviousBoundary(int pos)
    {
        int start = 0;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(value);
        while (elements.MoveNext() && elements.ElementIndex < pos) start = elements.ElementIndex;
        return start;
    }

    /// <summary>End of the text element that starts at or spans <paramref name="pos"/> (the length at the end).</summary>
    private int NextBoundary(int pos)
    {
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(value);
        while (elements.MoveNext())
        {
            int end = elements.ElementIndex + elements.GetTextElement().Length;
            if (end > pos) return end;
        }
        return value.Length;
    }

    /// <summary>Replays the frame's keys and text in the order they happened (select-all then delete is a deletion of all).</summary>
    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable() || !IsActiveAndEnabled) { DeactivateInputField(); return; }
        var events = Input.Events;
        for (int i = 0; i < events.Length && IsFocused; i++)
        {
            var e = events[i];
            bool ctrl = (e.Modifiers & KeyModifiers.Control) != 0;
            if (e.Kind == InputEventKind.Composition) Compose(e.Text ?? "", e.Cursor);
            else if (e.Kind == InputEventKind.Text && (!ctrl || composition.Length > 0))
            {
                // A commit takes the composition's place.
                Compose("", 0);
                Insert(e.Text ?? "");
            }
            // While composing, the keys are the input method's (Backspace edits its text, Enter commits it).
            else if (e.Kind == InputEventKind.KeyDown && composition.Length == 0) OnKey(e.Key, ctrl, (e.Modifiers & KeyModifiers.Shift) != 0);
        }
        bool visible = CaretVisible;
        if (visible != caretShown)
        {
            caretShown = visible;
            caretGraphic?.SetVerticesDirty();
        }
    }

    /// <summary>Shows <paramref name="s"/> as the composing text at the caret ("" ends the composition).</summary>
    private void Compose(string s, int cursor)
    {
        cursor = Math.Clamp(cursor, 0, s.Length);
        if (s == composition && cursor == compositionCursor) return;
        composition = s;
        compositionCursor = cursor;
        UpdateDisplay();
        CaretMoved();
    }

    private void OnKey(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.A when ctrl:
                anchor = 0;
                caret = value.Length;
                CaretMoved();
                break;
            case Key.C when ctrl:
                if (!IsPasswordLike && caret != anchor) Input.ClipboardText = SelectedText;
                break;
            case Key.X when ctrl:
                if (caret == anchor) break;
                if (!IsPasswordLike) Input.ClipboardText = SelectedText;
                DeleteSelection(out bool cut);
                if (cut) Changed();
                break;
            case Key.V when ctrl:
                Insert(Input.ClipboardText);
                break;
            case Key.Backspace:
            {
                DeleteSelection(out bool ch);
                if (!ch && caret > 0)
                {
                    int from = PreviousBoundary(caret);
                    value = value.Remove(from, caret - from);
                    caret = anchor = from;
                    ch = true;
                }
                if (ch) Changed();
                break;
            }
            case Key.Delete:
            {
                DeleteSelection(out bool ch);
                if (!ch && caret < value.Length)
                {
                    value = value.Remove(caret, NextBoundary(caret) - caret);
                    ch = true;
                }
                if (ch) Changed();
                break;
            }
            case Key.Left: Move(caret == anchor || shift ? PreviousBoundary(caret) : Math.Min(caret, anchor), shift); break;
            case Key.Right: Move(caret == anchor || shift ? NextBoundary(caret) : Math.Max(caret, anchor), shift); break;
            case Key.Home: Move(0, shift); break;
            case Key.End: Move(value.Length, shift); break;
            case Key.Enter or Key.KeypadEnter:
                if (LineType == InputLineType.SingleLine)
                {
                    Submit?.Invoke(value);
                    DeactivateInputField();
                }
                else Insert("\n");
                break;
        }
    }

    private bool caretShown;

    private void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!extend) anchor = caret;
        CaretMoved();
    }

    private void DeleteSelection(out bool changed)
    {
        changed = false;
        if (caret == anchor) return;
        int from = Math.Min(caret, anchor), len = Math.Abs(caret - anchor);
        value = value.Remove(from, len);
        caret = anchor = from;
        changed = true;
    }

    private char Validate(string current, int pos, char ch)
    {
        if (OnValidateInput is not null) return OnValidateInput(current, pos, ch);
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.Pin:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && ContentType == InputContentType.IntegerNumber && pos == 0 && !current.Contains('-')) return ch;
                return '\0';
            case InputContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                if (ch == '.' && !current.Contains('.')) return ch;
                return '\0';
            case InputContentType.Alphanumeric:
                return ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? ch : '\0';
            case InputContentType.EmailAddress:
                if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return ch;
                if (ch == '@') return current.IndexOf('@') < 0 ? ch : '\0';
                if (EmailSpecials.IndexOf(ch) >= 0) return ch;
                if (ch == '.')
                {
                    char before = pos > 0 && pos - 1 < current.Length ? current[pos - 1] : ' ';
                    char after = pos < current.Length ? current[pos] : ' ';
                    return before != '.' && after != '.' ? ch : '\0';
                }
                return '\0';
            default:
                return ch;
        }
    }

    private void SetText(string s, bool notify)
    {
        if (LineType == InputLineType.SingleLine && (s.Contains('\n') || s.Contains('\r'))) s = s.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && s.Length > CharacterLimit) s = CutToLength(s, CharacterLimit);
        if (s == value) return;
        value = s;
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        if (notify) Changed(); else UpdateDisplay();
    }

    private void Changed()
    {
        UpdateDisplay();
        CaretMoved();
        ValueChanged?.Invoke(value);
    }

    private void CaretMoved()
    {
        blinkStart = (float)Clock.RealtimeSinceStartup;
        KeepCaretVisible();
        caretXValid = false;
        caretGraphic?.SetVerticesDirty();
    }

    /// <summary>The text as shown: masked for passwords and PINs, with the composing text at the caret.</summary>
    public string DisplayText
    {
        get
        {
            string shown = composition.Length == 0 ? value : value.Insert(Math.Min(caret, value.Length), composition);
            return IsPasswordLike ? new string(AsteriskChar, shown.Length) : shown;
        }
    }

    /// <summary>Where character <paramref name="index"/> of the text stands in <see cref="DisplayText"/> (after the composition when past the caret).</summary>
    private int Shown(int index) => composition.Length > 0 && index > caret ? index + composition.Length : index;

    private void UpdateDisplay()
    {
        if (textComponent is not null) textComponent.text = DisplayText;
        if (Placeholder is not null) Placeholder.Enabled = value.Length == 0 && composition.Length == 0;
        caretXValid = false;
    }

    /// <summary>Width of the first <paramref name="count"/> shown characters on one line, in canvas units.</summary>
    private float PrefixWidth(int count)
    {
        var t = textComponent!;
        string shown = DisplayText;
        if (count <= 0 || shown.Length == 0) return 0;
        var settings = t.Settings(new Vector2(float.PositiveInfinity, t.RectTransform.size.Y), 1f);
        settings.BestFit = false;
        return TextLayout.PreferredWidth(count >= shown.Length ? shown : shown[..count], settings);
    }

    /// <summary>Horizontal position of the caret before character <paramref name="index"/>, in the text element's own space, after scrolling.</summary>
    internal float CaretX(int index) => ShownX(Shown(index));

    /// <summary>Where the caret is drawn: in the composition at the input method's cursor, else before character <see cref="caret"/>.</summary>
    private int ShownCaret => composition.Length > 0 ? caret + compositionCursor : caret;

    /// <summary>
    /// The caret's horizontal place in screen pixels (as of the last layout), null without a text element.
    /// Input methods open their candidate list there.
    /// </summary>
    internal float? CaretScreenX()
    {
        var t = textComponent;
        if (t is null) return null;
        var rt = t.RectTransform;
        // Measured again only when the text, the caret or the box changed (asked every frame while focused).
        if (!caretXValid || caretXSize != rt.size || caretXScroll != t.scrollX)
        {
            caretX = ShownX(ShownCaret);
            caretXSize = rt.size;
            caretXScroll = t.scrollX;
            caretXValid = true;
        }
        return rt.LocalToScreen(new Vector2(caretX, rt.rectMin.Y)).X;
    }

    private bool caretXValid;
    private float caretX, caretXScroll;
    private Vector2 caretXSize;

    /// <summary>Horizontal position before character <paramref name="shownIndex"/> of <see cref="DisplayText"/>, in the text element's own space, after scrolling.</summary>
    private float ShownX(int shownIndex)
    {
        var t = textComponent!;
        var rt = t.RectTransform;
        float whole = PrefixWidth(int.MaxValue);
        float align = whole <= rt.size.X ? (rt.size.X - whole) * ((int)t.Alignment % 3 * 0.5f) : 0f;
        return rt.rectMin.X + align + PrefixWidth(shownIndex) - t.scrollX;
    }

    /// <summary>Scrolls a text wider than its box so that the caret stays inside it.</summary>
    private void KeepCaretVisible()
    {
        var t = textComponent;
        if (t is null) return;
        float width = t.RectTransform.size.X;
        float whole = PrefixWidth(int.MaxValue);
        if (whole <= width || width <= 0) { t.SetScroll(0); return; }
        float scroll = t.scrollX;
        float p = PrefixWidth(ShownCaret);
        if (p - scroll > width) scroll = p - width;
        if (p - scroll < 0) scroll = p;
        t.SetScroll(Math.Clamp(scroll, 0, whole - width));
    }

    private int IndexAt(float x)
    {
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= value.Length; i++)
        {
            float d = MathF.Abs(CaretX(i) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    protected override void Start() => EnsureCaret();

    protected override void OnEnable()
    {
        UpdateDisplay();
        EnsureCaret();
    }

    protected override void OnDisable()
    {
        if (IsFocused) DeactivateInputField();
    }

    private void EnsureCaret()
    {
        if (caretGraphic is not null || textComponent is null) return;
        var parent = textComponent.Owner.Parent ?? Owner;
        var obj = new SceneObject("Caret", parent) { Layer = Owner.Layer };
        var rt = obj.AddComponent<RectTransform>();
        var trt = textComponent.RectTransform;
        rt.AnchorMin = trt.AnchorMin;
        rt.AnchorMax = trt.AnchorMax;
        rt.Pivot = trt.Pivot;
        rt.AnchoredPosition = trt.AnchoredPosition;
        rt.SizeDelta = trt.SizeDelta;
        obj.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Just before the text, so the selection lies under the characters.
        obj.SiblingIndex = textComponent.Owner.SiblingIndex;
        // Long text scrolls inside its box instead of spilling over the field's edges.
        if (textComponent.GetComponent<RectMask2D>() is null) textComponent.Owner.AddComponent<RectMask2D>();
        caretGraphic = obj.AddComponent<CaretGraphic>();
        caretGraphic.Field = this;
        caretGraphic.RaycastTarget = false;
    }

    /// <summary>Whether the caret is drawn at this moment of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            float t = (float)Clock.RealtimeSinceStartup - blinkStart;
            return (t * CaretBlinkRate) % 1f < 0.5f;
        }
    }

    /// <summary>Draws the selection or the blinking caret of its field.</summary>
    internal sealed class CaretGraphic : MaskableGraphic
    {
        internal InputField? Field;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var f = Field;
            if (f is null || !f.IsFocused || f.textComponent is null) return;
            var r = GetPixelAdjustedRect();
            var t = f.textComponent;
            float h = MathF.Min(r.Height, t.FontSize * 1.25f);
            float y0 = r.Center.Y - h / 2, y1 = r.Center.Y + h / 2;
            if (f.composition.Length > 0)
            {
                // The composing text, underlined, with the input method's cursor in it.
                var c = t.Color;
                float a = f.ShownX(f.caret), b = f.ShownX(f.caret + f.composition.Length);
                float thick = MathF.Max(1f, MathF.Round(t.FontSize * 0.06f));
                vh.AddQuad(new Vector2(a, y0), new Vector2(b, y0 + thick), c, Vector2.Zero, Vector2.One);
                if (f.CaretVisible)
                {
                    float x = f.ShownX(f.ShownCaret);
                    vh.AddQuad(new Vector2(x, y0), new Vector2(x + f.CaretWidth, y1), f.CustomCaretColor ? f.CaretColor : c, Vector2.Zero, Vector2.One);
                }
            }
            else if (f.caret != f.anchor)
            {
                float a = f.CaretX(Math.Min(f.caret, f.anchor)), b = f.CaretX(Math.Max(f.caret, f.anchor));
                vh.AddQuad(new Vector2(a, y0), new Vector2(b, y1), f.SelectionColor, Vector2.Zero, Vector2.One);
            }
            else if (f.CaretVisible)
            {
                float x = f.CaretX(f.caret);
                var c = f.CustomCaretColor ? f.CaretColor : t.Color;
                vh.AddQuad(new Vector2(x, y0), new Vector2(x + f.CaretWidth, y1), c, Vector2.Zero, Vector2.One);
            }
        }
    }
}
