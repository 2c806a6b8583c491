/*
 * Keeps a text, a caret and an anchor, and edits them while the field is focused. The event
 * dispatch brings focus through OnSelect and OnDeselect, presses and drags place the caret, and
 * Update reads the keyboard and finishes with Refresh, which pushes text, placeholder, focus frame
 * and scroll to the widgets. Typing, pasting and deleting go through Insert; changes from code and
 * Escape go through SetText. Caret and anchor must stay within 0 and the text length, because both
 * serve as slice bounds. Focus ends in EndEdit, which commits unless Escape cancelled.
 */
using System.Numerics;
using System.Text;

namespace Velmo.Engine.UI;

/// <summary>
/// Filters what Insert lets in, so it covers typing and pasting; text set from code is not checked
/// against it.
/// </summary>
public enum ContentType
{
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point, a minus sign only in front.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,
}

/// <summary>
/// A single-line text field. A press focuses it (through the event dispatch's selection) and puts the caret under
/// the pointer; dragging, Shift with arrows and Ctrl+A select; Ctrl+C, Ctrl+X and Ctrl+V use the engine's clipboard.
/// Enter, or focus moving away (a press elsewhere), commits: <see cref="OnEndEdit"/> runs once with the text.
/// Escape puts back the text it had when focused and commits nothing. Text that does not fit scrolls
/// sideways inside the field's text area (give that area a <see cref="RectMask"/>).
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// Seconds from a key's first action to its second; RepeatInterval then spaces the later ones.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.035f;

    private string text = string.Empty;
    private string textAtFocus = string.Empty;
    private int caret;
    /// <summary>
    /// The fixed end of the selection, with caret as the moving end. Equal values mean nothing is
    /// selected, and the anchor may lie on either side of the caret.
    /// </summary>
    private int anchor;
    /// <summary>
    /// Seconds into the blink cycle. Setting it to 0 restarts the cycle in its visible half, so the
    /// caret shows at once after an edit.
    /// </summary>
    private float blink;
    private float scroll;
    private Key repeatKey;
    private float repeatTimer;
    private CaretGraphic? caretGraphic;

    /// <summary>Raised with the text after every edit (typing, deleting, pasting) and after a change from code.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit is committed: Enter, or focus moving away.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the text (plain, no markup). Its parent is the text area that scrolls.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Enabled while the field has focus (a glowing frame, say).</summary>
    public Graphic? FocusIndicator { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(80, 160, 255, 110);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 1.7f;

    /// <summary>
    /// Not the same as being selected: a field that is not interactable can hold the selection, but
    /// OnSelect leaves this false and keys are ignored.
    /// </summary>
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Caret position, in characters from the start.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            blink = 0;
        }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Selects characters from <paramref name="start"/> to <paramref name="end"/> (the caret ends up at end).</summary>
    public void Select(int start, int end)
    {
        // The order is kept, so Select(5, 2) on a long enough text gives anchor 5 and caret 2,
        // while SelectionStart is still 2.
        anchor = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(end, 0, text.Length);
    }

    /// <summary>Gives the field keyboard focus, as a press on it would.</summary>
    public void ActivateInputField() => Engine.GetSystem<EventSystem>().SetSelectedGameObject(GameObject);

    /// <summary>Takes focus away, committing the text.</summary>
    public void DeactivateInputField()
    {
        var events = Engine.GetSystem<EventSystem>();
        // Clearing the selection calls OnDeselect, which ends the edit, so EndEdit is called
        // directly only when the field is focused without holding the selection.
        if (events.CurrentSelectedGameObject == GameObject)
            events.SetSelectedGameObject(null);
        else if (IsFocused)
            EndEdit(commit: true);
    }

    public override void Awake()
    {
        // TextComponent has to be assigned before Awake runs, or no caret graphic is made.
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            var area = TextComponent.Transform.Parent != null ? RectTransform.Of(TextComponent.Transform.Parent.GameObject) : RectTransform;
            // The caret graphic is a sibling of the text, not its child. It does not move with the
            // scroll, and reads the text's current rectangle when it draws.
            var holder = RectTransform.Create("Caret", area);
            holder.Stretch();
            caretGraphic = holder.GameObject.AddComponent<CaretGraphic>();
            caretGraphic.Field = this;
            caretGraphic.RaycastTarget = false;
        }
        Refresh();
    }

    public void OnSelect()
    {
        if (!IsInteractable())
            return;
        IsFocused = true;
        textAtFocus = text;
        blink = 0;
        Refresh();
    }

    public void OnDeselect()
    {
        // Already false after Escape, so the deselect that EndEdit itself triggers does not
        // commit.
        if (IsFocused)
            EndEdit(commit: true);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
            DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The dispatch moves the selection before it sends pointer down, so the press that focuses
        // the field already finds this true and places the caret.
        if (!IsFocused)
            return;
        int at = CharacterIndexAt(eventData.Position);
        // With Shift only the caret moves and the anchor stays, which extends the selection; a
        // plain press moves both.
        if (Input.ShiftHeld)
            caret = at;
        else
            CaretPosition = at;
    }

    /// <summary>
    /// Nothing to start: the press has already set the anchor from which OnDrag extends the
    /// selection.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused)
            caret = CharacterIndexAt(eventData.Position);
    }

    public override void Update()
    {
        base.Update();
        if (!IsFocused)
            return;
        float dt = Engine.Time.UnscaledDeltaTime;
        blink += dt;
        var input = Engine.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            // The text goes back while the field is still focused, and listeners hear of it if it
            // differs. EndEdit then closes without a commit.
            SetText(textAtFocus, notify: true);
            EndEdit(commit: false);
            return;
        }
        // While Ctrl is held TypedText is ignored, so a shortcut cannot also type its letter.
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A))
                Select(0, text.Length);
            else if (input.GetKeyDown(Key.C) && caret != anchor)
                Engine.Clipboard.SetText(SelectedText);
            else if (input.GetKeyDown(Key.X) && caret != anchor)
            {
                // Copy first: Insert deletes the selection and collapses it.
                Engine.Clipboard.SetText(SelectedText);
                Insert(string.Empty);
            }
            else if (input.GetKeyDown(Key.V))
                Insert(Engine.Clipboard.GetText());
        }
        else if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        foreach (var key in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End })
            if (Repeats(input, key, dt))
                EditKey(key, ctrl, shift);
        // Insert, Select and the pointer handlers change only the state, so this brings the
        // widgets up to date. OnValueChanged listeners called from Insert therefore run before the
        // text widget shows the edit.
        Refresh();
    }

    // A held key acts once at once, then again after a pause, then quickly.
    private bool Repeats(InputState input, Key key, float dt)
    {
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatTimer = RepeatDelay;
            return true;
        }
        // Only the key pressed last repeats; pressing another one stops the first, even if it is
        // still held.
        if (repeatKey != key || !input.GetKey(key))
            return false;
        repeatTimer -= dt;
        if (repeatTimer > 0)
            return false;
        // Adding instead of assigning carries the overshoot over: with 0.010 left and a frame of
        // 0.016 the timer reaches -0.006, the key acts, and 0.029 remains. A long frame still
        // gives one action per call.
        repeatTimer += RepeatInterval;
        return true;
    }

    private void EditKey(Key key, bool ctrl, bool shift)
    {
        blink = 0;
        switch (key)
        {
            case Key.Backspace:
                if (caret != anchor)
                    Insert(string.Empty);
                else if (caret > 0)
                {
                    // Selects the character or word before the caret, so that Insert with an empty
                    // string deletes it. In "ab cd" with the caret at 5, Ctrl gives anchor 3 and
                    // leaves "ab ".
                    anchor = ctrl ? WordStart(caret) : caret - 1;
                    Insert(string.Empty);
                }
                break;
            case Key.Delete:
                if (caret != anchor)
                    Insert(string.Empty);
                else if (caret < text.Length)
                {
                    anchor = ctrl ? WordEnd(caret) : caret + 1;
                    Insert(string.Empty);
                }
                break;
            case Key.Left:
            case Key.Right:
            case Key.Home:
            case Key.End:
                // The order of cases matters: without Shift, an arrow first collapses a selection
                // to its edge on that side, even with Ctrl, and moves by a character or word only
                // when nothing is selected.
                int to = key switch
                {
                    Key.Home => 0,
                    Key.End => text.Length,
                    Key.Left when !shift && caret != anchor => SelectionStart,
                    Key.Right when !shift && caret != anchor => SelectionEnd,
                    Key.Left => ctrl ? WordStart(caret) : Math.Max(0, caret - 1),
                    _ => ctrl ? WordEnd(caret) : Math.Min(text.Length, caret + 1),
                };
                caret = to;
                if (!shift)
                    anchor = to;
                break;
        }
    }

    /// <summary>Replaces the selection (or inserts at the caret) with the allowed part of <paramref name="input"/>.</summary>
    private void Insert(string input)
    {
        var sb = new StringBuilder(text.Length + input.Length);
        sb.Append(text, 0, SelectionStart);
        string after = text[SelectionEnd..];
        foreach (char c in input)
        {
            if (c is '\n' or '\r')
                break; // one line: a paste stops at its first line break
            // The kept tail counts too. With limit 5, text "abcd" and "bc" selected, pasting
            // "wxyz" starts from "a" plus "d", takes w, x and y, and stops: "awxyd" with the caret
            // at 4.
            if (CharacterLimit > 0 && sb.Length + after.Length >= CharacterLimit)
                break;
            if (Accepts(c, sb))
                sb.Append(c);
        }
        // Caret and anchor change only after the loop, because Accepts still reads SelectionEnd
        // against the old text.
        int newCaret = sb.Length;
        sb.Append(after);
        string edited = sb.ToString();
        caret = anchor = newCaret;
        blink = 0;
        if (edited != text)
        {
            text = edited;
            OnValueChanged.Invoke(text);
        }
    }

    private bool Accepts(char c, StringBuilder before)
    {
        if (char.IsControl(c))
            return false;
        // The text before the insertion includes what this same call has accepted, so pasting
        // "1.2.3" into an empty decimal field gives "1.23". A minus is refused at the front when
        // the text after the selection already begins with one.
        bool atStart = before.Length == 0 && !(SelectionEnd < text.Length && text[SelectionEnd] == '-');
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && atStart),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && atStart)
                || (c == '.' && !before.ToString().Contains('.') && !text[SelectionEnd..].Contains('.')),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>
    /// Null becomes empty, and the value is cut at its first line break and then at the limit. An
    /// unchanged value raises no event.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value ??= string.Empty;
        int line = value.IndexOfAny(new[] { '\n', '\r' });
        if (line >= 0)
            value = value[..line];
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        // Must come before Refresh, which slices the new text at the caret.
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        if (value == text)
        {
            Refresh();
            return;
        }
        text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    private void EndEdit(bool commit)
    {
        // Cleared first, because dropping the selection below calls OnDeselect synchronously; that
        // call then does nothing and OnEndEdit runs once.
        IsFocused = false;
        anchor = caret;
        // Only a starting value: Refresh scrolls again as far as the caret needs.
        scroll = 0;
        Refresh();
        var events = Engine.GetSystem<EventSystem>();
        // If the field stayed selected, the next press on it would change no selection, and
        // OnSelect would not focus it again.
        if (events.CurrentSelectedGameObject == GameObject)
            events.SetSelectedGameObject(null);
        if (commit)
            OnEndEdit.Invoke(text);
    }

    private int WordStart(int from)
    {
        // Skips spaces, then the word: in "ab cd  " from 7 it passes 5 and returns 3. Only the
        // space character separates words.
        int i = from;
        while (i > 0 && text[i - 1] == ' ')
            i--;
        while (i > 0 && text[i - 1] != ' ')
            i--;
        return i;
    }

    private int WordEnd(int from)
    {
        int i = from;
        while (i < text.Length && text[i] == ' ')
            i++;
        while (i < text.Length && text[i] != ' ')
            i++;
        return i;
    }

    /// <summary>The character boundary nearest to a reference-space point.</summary>
    private int CharacterIndexAt(Vector2 screenPoint)
    {
        if (TextComponent == null)
            return text.Length;
        var rect = TextComponent.RectTransform.ScreenRect;
        float scale = TextComponent.RectTransform.LossyScale.X;
        // Undoes the scale and alignment. The scroll is already in the rectangle, since
        // KeepCaretVisible moves the text itself.
        float x = (screenPoint.X - rect.X) / (scale == 0 ? 1 : scale) - TextStart();
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            float d = MathF.Abs(TextComponent.MeasureWidth(text[..i]) - x);
            // Prefix widths 0, 10 and 20 with x at 14 give distances 14, 4 and 6, so index 1 wins;
            // a tie keeps the earlier index.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where the text starts inside its rectangle, after the alignment.</summary>
    private float TextStart()
    {
        if (TextComponent == null)
            return 0;
        float free = TextComponent.RectTransform.Size.X - TextComponent.MeasureWidth(text);
        return TextComponent.Alignment switch
        {
            TextAlign.Center => free / 2,
            TextAlign.Right => free,
            _ => 0,
        };
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = text;
            KeepCaretVisible();
        }
        if (Placeholder != null)
            Placeholder.Enabled = text.Length == 0;
        if (FocusIndicator != null)
            FocusIndicator.Enabled = IsFocused;
    }

    private void KeepCaretVisible()
    {
        var tc = TextComponent!;
        var area = tc.Transform.Parent != null ? RectTransform.Of(tc.Transform.Parent.GameObject) : tc.RectTransform;
        float visible = area.Size.X;
        float caretX = tc.MeasureWidth(text[..caret]);
        float full = tc.MeasureWidth(text);
        if (full <= visible || tc.Alignment != TextAlign.Left)
            scroll = 0;
        else
        {
            // Moves only as far as needed. With 100 visible, caret width 2 and the caret at 150,
            // scroll becomes 52; moving the caret back to 30 then makes it 30.
            if (caretX - scroll > visible - CaretWidth)
                scroll = caretX - visible + CaretWidth;
            if (caretX - scroll < 0)
                scroll = caretX;
            // After a deletion this pulls the text back, so no more than the caret's width stays
            // empty at the right.
            scroll = Math.Clamp(scroll, 0, full - visible + CaretWidth);
        }
        var p = tc.RectTransform.AnchoredPosition;
        // The horizontal position belongs to the scroll: any X offset given to the text widget is
        // overwritten, while Y is kept.
        tc.RectTransform.AnchoredPosition = new Vector2(-scroll, p.Y);
    }

    /// <summary>Draws the selection and the blinking caret over the text.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        public InputField Field { get; set; } = null!;

        protected override void OnDraw(IRenderer renderer, Rect rect, float alpha)
        {
            var f = Field;
            if (!f.IsFocused || f.TextComponent == null || f.IsDestroyed)
                return;
            var tc = f.TextComponent;
            var textRect = tc.RectTransform.ScreenRect;
            var scale = tc.RectTransform.LossyScale;
            float start = f.TextStart();
            float size = tc.FontSize * scale.Y;
            float top = textRect.Y + (textRect.Height - size) / 2f;
            float X(int index) => textRect.X + (start + tc.MeasureWidth(f.text[..index])) * scale.X;
            // A selection replaces the caret. Otherwise the caret shows in the first half of each
            // cycle, about 0.29 of 0.59 seconds at rate 1.7, and a rate of 0 or less keeps it
            // steady.
            if (f.caret != f.anchor)
            {
                float x0 = X(f.SelectionStart), x1 = X(f.SelectionEnd);
                renderer.DrawRectangle(new Rect(x0, top, x1 - x0, size), f.SelectionColor.Fade(alpha));
            }
            else if (f.CaretBlinkRate <= 0 || f.blink * f.CaretBlinkRate % 1f < 0.5f)
            {
                renderer.DrawRectangle(new Rect(X(f.caret) - f.CaretWidth / 2f, top, f.CaretWidth * scale.X, size), f.CaretColor.Fade(alpha));
            }
        }
    }
}
