/*
 * Checks text editing in an input field: focus, commit and cancel, paste filtering, clipboard
 * shortcuts and caret placement. The nested Form builds a field with its label inside a masked
 * area, plus a second box to click on, and records every committed text. Tests focus the field by
 * a click or by ActivateInputField, send keys through the host, then read the field's text and the
 * list of commits. Typed text needs focus first, so that step comes before any typing.
 */
using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Form : IDisposable
    {
        public Form()
        {
            var box = Ui.Box("field", 100, 100, 300, 50);
            // The callback receives the new field and wires its label and background within the
            // AddComponent call, so the field is complete when that call returns.
            Field = box.GameObject.AddComponent<InputField>(f =>
            {
                var area = RectTransform.Create("Text Area", box.RectTransform);
                area.Stretch(10, 0, 10, 0);
                area.GameObject.AddComponent<RectMask>();
                var label = RectTransform.Create("Text", area);
                label.Stretch();
                f.TextComponent = label.GameObject.AddComponent<Text>();
                f.TargetGraphic = box;
            });
            Elsewhere = Ui.Box("elsewhere", 600, 100, 200, 50);
            Field.OnEndEdit.AddListener(Committed.Add);
            Ui.Host.Step();
        }

        /// <summary>
        /// Property initialisers run before the constructor body, which is why the constructor can
        /// already use Ui and Committed.
        /// </summary>
        public UiFixture Ui { get; } = new();
        public InputField Field { get; }
        public Image Elsewhere { get; }
        public List<string> Committed { get; } = new();

        public void Type(string text)
        {
            // The text waits in the input until a frame runs, so the Step is what delivers it to
            // the focused field.
            Ui.Host.Input.AddTypedText(text);
            Ui.Host.Step();
        }

        public void Chord(Key key)
        {
            // Control goes down before the key and up after it, so the field sees them together.
            // The last Step lets the release take effect before a test types plain text.
            Ui.Host.Input.SetKey(Key.LeftControl, true);
            Ui.Host.PressKey(key);
            Ui.Host.Input.SetKey(Key.LeftControl, false);
            Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Typing_then_Enter_commits_once_and_drops_focus()
    {
        using var form = new Form();
        form.Ui.Host.Click(new Vector2(200, 125));
        Assert.True(form.Field.IsFocused);

        form.Type("Velmo");
        form.Ui.Host.PressKey(Key.Backspace);
        form.Type("a");
        form.Ui.Host.PressKey(Key.Enter);

        // Backspace turns Velmo into Velm, and the a makes it Velma. A single entry shows that
        // losing focus after Enter doesn't commit a second time.
        Assert.Equal(new[] { "Velma" }, form.Committed);
        Assert.False(form.Field.IsFocused);
        Assert.Null(form.Ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Focus_loss_commits_and_Escape_restores_without_committing()
    {
        using var form = new Form();
        form.Ui.Host.Click(new Vector2(200, 125));
        form.Type("1.5");
        // The other box takes no text; a press outside the field is enough to end the edit and
        // commit it.
        form.Ui.Host.Click(new Vector2(700, 125));
        Assert.Equal(new[] { "1.5" }, form.Committed);

        form.Ui.Host.Click(new Vector2(200, 125));
        form.Type("99");
        form.Ui.Host.PressKey(Key.Escape);

        Assert.Equal(new[] { "1.5" }, form.Committed);
        // Escape goes back to the text as it was when this edit began, which is the value
        // committed before, not an empty field.
        Assert.Equal("1.5", form.Field.Text);
        Assert.False(form.Field.IsFocused);
    }

    /// <summary>
    /// A standard field stops at the line break. The integer field keeps the minus and the digits
    /// but drops the letter and the point. The decimal field keeps the first point and drops the
    /// second, so x0.75.1 becomes 0.751. With a limit of 5 and 2 characters present, 3 of the
    /// pasted ones fit.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "abc", "Top Player\nsecond line", "abcTop Player")]
    [InlineData(ContentType.IntegerNumber, 0, "", "-12a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "", "x0.75.1", "0.751")]
    [InlineData(ContentType.Standard, 5, "ab", "cdefgh", "abcde")]
    public void Paste_inserts_the_clipboard_filtered_by_the_content_type_and_limit(ContentType type, int limit, string start, string clipboard, string expected)
    {
        using var form = new Form();
        form.Field.ContentType = type;
        form.Field.CharacterLimit = limit;
        form.Field.Text = start;
        form.Ui.Host.Engine.Clipboard.SetText(clipboard);
        form.Field.ActivateInputField();
        // Puts the caret after the starting text, so the paste appends to it wherever activation
        // left the caret.
        form.Field.CaretPosition = start.Length;

        form.Chord(Key.V);

        Assert.Equal(expected, form.Field.Text);
    }

    [Fact]
    public void Select_all_cut_and_paste_move_text_through_the_clipboard()
    {
        using var form = new Form();
        form.Field.Text = "cue ball";
        form.Field.ActivateInputField();

        form.Chord(Key.A);
        Assert.Equal("cue ball", form.Field.SelectedText);
        form.Chord(Key.X);
        Assert.Equal("", form.Field.Text);
        form.Type("the ");
        form.Chord(Key.V);

        Assert.Equal("the cue ball", form.Field.Text);
        // Pasting leaves the clipboard as it was, so the same text could be pasted again.
        Assert.Equal("cue ball", form.Ui.Host.Engine.Clipboard.GetText());
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character()
    {
        using var form = new Form();
        form.Field.Text = "abcdef";
        var text = form.Field.TextComponent!;
        float charWidth = text.MeasureWidth("a");

        // The text starts 10 px inside the field (its area's inset); aim just right of the third character.
        form.Ui.Host.Click(new Vector2(110 + charWidth * 3 + 1, 125));

        // The click lands 1 px past the boundary after the third character, nearer to it than to
        // the next one, so the caret index is 3: between c and d.
        Assert.Equal(3, form.Field.CaretPosition);
    }
}
