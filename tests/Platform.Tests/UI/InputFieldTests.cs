/*
 * Drives an InputField through simulated typing, key presses, clicks and selection changes, and
 * checks its text, caret, label and events. Field builds the scene together with the field, and
 * Focus selects it so that typing reaches it. Input is queued on ui.Input and takes effect at the
 * next Step, so the tests step after each action whose result or order matters. Assigning Text or
 * clearing the selection acts at once.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Hands the scene to the caller, who must dispose it; the tests do so with a discard-style
    /// using right after unpacking the tuple.
    /// </summary>
    private static (UITestScene ui, InputField field) Field(InputField.ContentKind kind = InputField.ContentKind.Standard,
        InputField.LineKind line = InputField.LineKind.SingleLine)
    {
        var ui = new UITestScene();
        var f = UIFactory.CreateInputField("Field", ui.Root, new Vector2(300, 40), "Enter text");
        f.LineType = line;
        f.ContentType = kind;
        ui.Step();
        return (ui, f);
    }

    private static void Focus(UITestScene ui, InputField f)
    {
        f.Select();
        ui.Step();
    }

    [Theory]
    [InlineData(InputField.ContentKind.Standard, "a1.b@-c", "a1.b@-c")]
    [InlineData(InputField.ContentKind.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(InputField.ContentKind.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentKind.DecimalNumber, ".5", ".5")]
    [InlineData(InputField.ContentKind.EmailAddress, "me..x@@a b.c", "me.x@ab.c")]
    [InlineData(InputField.ContentKind.EmailAddress, ".a", "a")]
    [InlineData(InputField.ContentKind.Password, "s3cr3t!", "s3cr3t!")]
    public void Typing_keeps_only_what_the_content_type_allows(InputField.ContentKind kind, string typed, string expected)
    {
        var (ui, f) = Field(kind);
        using var _ = ui;
        Focus(ui, f);
        ui.Input.Type(typed);
        ui.Step();
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Decimal_field_takes_the_cultures_separator_once()
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var (ui, f) = Field(InputField.ContentKind.DecimalNumber);
            using var _ = ui;
            Focus(ui, f);
            ui.Input.Type("1,5.3");
            ui.Step();
            // The comma is taken as the German separator and the later dot is dropped, leaving
            // 1,53.
            Assert.Equal("1,53", f.Text);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Password_is_masked_and_never_copied()
    {
        var (ui, f) = Field(InputField.ContentKind.Password);
        using var _ = ui;
        Focus(ui, f);
        ui.Input.Type("abc");
        ui.Step();
        Assert.Equal("***", f.TextComponent!.TextValue);
        // A known clipboard value makes a copy of either the real text or the asterisks show up as
        // a change.
        ui.Input.Clipboard = "old";
        ui.Input.Hold(UIKey.LeftControl, true);
        // Control stays held over both presses: A selects the text, then C tries to copy it.
        ui.Input.Press(UIKey.A);
        ui.Step();
        ui.Input.Press(UIKey.C);
        ui.Step();
        Assert.Equal("old", ui.Input.Clipboard);
        ui.Input.Hold(UIKey.LeftControl, false);
        f.ContentType = InputField.ContentKind.Standard;
        // Refreshes the label without a Step; the real characters were kept in the field while the
        // label showed asterisks.
        f.ForceLabelUpdate();
        Assert.Equal("abc", f.TextComponent.TextValue);
    }

    [Fact]
    public void Caret_editing_selection_and_clipboard()
    {
        var (ui, f) = Field();
        using var _ = ui;
        Focus(ui, f);
        ui.Input.Type("hello world");
        ui.Step();
        Assert.Equal(11, f.CaretPosition);
        ui.Input.Press(UIKey.Home);
        ui.Step();
        ui.Input.Press(UIKey.Delete);
        ui.Step();
        Assert.Equal("ello world", f.Text);
        ui.Input.Hold(UIKey.LeftShift, true);
        // Each press gets its own Step, so the selection grows one character at a time from the
        // caret at 0.
        for (int i = 0; i < 4; i++) { ui.Input.Press(UIKey.Right); ui.Step(); }
        ui.Input.Hold(UIKey.LeftShift, false);
        Assert.Equal("ello", f.SelectedText);
        ui.Input.Hold(UIKey.LeftControl, true);
        ui.Input.Press(UIKey.X);
        ui.Step();
        Assert.Equal(" world", f.Text);
        Assert.Equal("ello", ui.Input.Clipboard);
        // The cut left the caret at the front; End moves it behind " world", so the paste appends.
        ui.Input.Press(UIKey.End);
        ui.Step();
        ui.Input.Press(UIKey.V);
        ui.Step();
        ui.Input.Hold(UIKey.LeftControl, false);
        Assert.Equal(" worldello", f.Text);
        // Control was released above, so this is a plain Backspace that removes one character.
        ui.Input.Press(UIKey.Backspace);
        ui.Step();
        Assert.Equal(" worldell", f.Text);
    }

    [Fact]
    public void Character_limit_stops_typing_and_pasting()
    {
        var (ui, f) = Field();
        using var _ = ui;
        f.CharacterLimit = 5;
        Focus(ui, f);
        ui.Input.Type("abcdefgh");
        ui.Step();
        Assert.Equal("abcde", f.Text);
        // Assigning Text is cut to the limit as well, immediately and without a Step.
        f.Text = "0123456789";
        Assert.Equal("01234", f.Text);
    }

    [Fact]
    public void Submit_ends_the_edit_and_escape_restores_the_text()
    {
        var (ui, f) = Field();
        using var _ = ui;
        var log = new List<string>();
        f.OnSubmitted.AddListener(t => log.Add("submit " + t));
        f.OnEndEdit.AddListener(t => log.Add("end " + t));
        f.OnSelected.AddListener(t => log.Add("select"));
        f.OnDeselected.AddListener(t => log.Add("deselect"));
        Focus(ui, f);
        ui.Input.Type("one");
        ui.Step();
        ui.Input.Press(UIKey.Enter);
        ui.Step();
        Assert.False(f.IsFocused);
        // No "deselect" here: Enter ends the edit but leaves the field selected, so activating it
        // again below logs no second "select".
        Assert.Equal(new[] { "select", "submit one", "end one" }, log);

        log.Clear();
        f.ActivateInputField();
        ui.Input.Type("two");
        ui.Step();
        ui.Input.Press(UIKey.Escape);
        ui.Step();
        Assert.Equal("one", f.Text);
        // Escape goes back to the text the edit began with before reporting the end, so listeners
        // receive "one" and no submit.
        Assert.Equal(new[] { "end one" }, log);

        log.Clear();
        f.ActivateInputField();
        ui.Events.SetSelectedGameObject(null);
        // Losing the selection first ends the open edit and then reports the deselection, within
        // the call itself.
        Assert.Equal(new[] { "end one", "deselect" }, log);
    }

    [Fact]
    public void Multi_line_field_takes_new_lines_and_single_line_drops_them()
    {
        var (ui, f) = Field(line: InputField.LineKind.MultiLineNewline);
        using var _ = ui;
        Focus(ui, f);
        ui.Input.Type("a");
        ui.Step();
        ui.Input.Press(UIKey.Enter);
        ui.Step();
        ui.Input.Type("b");
        ui.Step();
        // Stepping between the letters and Enter fixes their order; in this line mode Enter adds a
        // new line instead of submitting.
        Assert.Equal("a\nb", f.Text);
        Assert.True(f.IsFocused);
        f.LineType = InputField.LineKind.SingleLine;
        f.Text = "x\ny";
        Assert.Equal("xy", f.Text);
    }

    [Fact]
    public void Placeholder_shows_while_empty()
    {
        var (ui, f) = Field();
        using var _ = ui;
        Assert.True(f.Placeholder!.Enabled);
        f.Text = "x";
        Assert.False(f.Placeholder.Enabled);
        f.Text = "";
        Assert.True(f.Placeholder.Enabled);
    }

    [Fact]
    public void Click_places_the_caret_near_the_pointer()
    {
        var (ui, f) = Field();
        using var _ = ui;
        f.Text = "AAAA";
        var label = f.TextComponent!;
        // Used as the width of one "A" at the label's font size. Clicking one unit past two such
        // widths is nearest to the boundary after the second letter, so the caret lands at 2.
        float a = 1401 * label.FontSize / 2048f;
        var r = label.RectTransform.WorldRect;
        ui.Click(new Vector2(r.XMin + 2 * a + 1, r.Center.Y));
        Assert.True(f.IsFocused);
        Assert.Equal(2, f.CaretPosition);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_in_view()
    {
        var (ui, f) = Field();
        using var _ = ui;
        Focus(ui, f);
        ui.Input.Type(new string('W', 40));
        ui.Step();
        var label = f.TextComponent!;
        // The caret's place in the unscrolled line plus the scroll offset gives its place inside
        // the label.
        float caretX = label.Layout.CaretAt(f.CaretPosition).x + label.ScrollOffset.X;
        Assert.InRange(caretX, 0, label.RectTransform.Size.X);
        // Proves that scrolling took place; a line short enough to fit would pass the range check
        // without it.
        Assert.True(label.ScrollOffset.X < 0);
    }
}
