/*
 * Checks the text input field, from typed keys to drawn text. Focused builds a screen with one
 * field and gives it the focus; the tests then send typing, keys, chords and clicks through the
 * harness and read back the field's text, caret and selection, the clipboard or the recorded draw
 * calls. The larger tables are written as small scripts: Steps cuts a script into steps and Play
 * turns each into a harness call. Click positions rest on the field lying at x 10 to 410 and y 10
 * to 60, and on the test canvas's fixed letter width.
 */
using System.Numerics;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using UiBuild = Quillo.Engine.UI.Ui;

namespace Quillo.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// A maxLength of 0 sets no limit. MaxLength and ContentType are set before Text, so the
    /// starting text has to meet them: "abcdef" with a limit of 3 becomes "abc".
    /// </summary>
    private static (UiHarness Ui, InputField Field) Focused(int maxLength = 0, InputContentType type = InputContentType.Standard, string text = "")
    {
        var ui = new UiHarness(scene =>
        {
            SceneObject screen = UiBuild.Screen("screen");
            InputField f = UiBuild.InputField("field", UiRect.TopLeft(new Vector2(10, 10), new Vector2(400, 50)), "Name", screen);
            f.MaxLength = maxLength;
            f.ContentType = type;
            f.Text = text;
            scene.Add(screen);
        });
        InputField field = ui.Get<InputField>("field");
        ui.Ui.Focus(field);
        return (ui, field);
    }

    /// <summary>
    /// A script of steps: text in quotes is typed, other words are keys. The expected text and caret
    /// follow. Persian letters stay as typed (logical order, unshaped) in Text.
    /// </summary>
    public static TheoryData<string, string, int, string, string, int> Scripts => new()
    {
        { "typing appends", "", 0, "'abc'", "abc", 3 },
        { "left twice then type inserts", "", 0, "'abc' Left Left 'X'", "aXbc", 2 },
        { "backspace at the start does nothing", "ab", 0, "Home Backspace", "ab", 0 },
        { "delete at the end does nothing", "ab", 0, "End Delete", "ab", 2 },
        { "backspace removes before the caret", "abc", 0, "End Left Backspace", "ac", 1 },
        { "delete removes after the caret", "abc", 0, "Home Delete", "bc", 0 },
        { "right stops at the end", "ab", 0, "End Right Right", "ab", 2 },
        { "max length drops the rest", "", 4, "'abcdef'", "abcd", 4 },
        { "max length also limits a set text", "abcdef", 3, "", "abc", 3 },
        { "control characters are not text", "", 0, "'a\tb\r\n'", "ab", 2 },
        { "Persian letters are kept as typed", "", 0, "'سلام'", "سلام", 4 },
        { "Persian with ZWNJ and backspace", "", 0, "'می\u200Cخوام' Backspace", "می\u200Cخوا", 6 },
        { "in Persian text Left moves forward in the text", "سلام", 0, "Home Left Left", "سلام", 2 },
        { "an emoji is one step for backspace", "", 0, "'a😀' Backspace", "a", 1 },
        { "an emoji never splits at max length", "", 2, "'a😀'", "a", 1 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Editing_keys_and_typing(string why, string initial, int maxLength, string script, string expected, int caret)
    {
        (UiHarness ui, InputField field) = Focused(maxLength, text: initial);
        // This may ask for a place past the end of a text that was cut: with "abcdef" and a limit
        // of 3 it asks for 6, and the caret must end at 3. In the left-twice row the caret then
        // goes 3, 2, 1, the X goes in at 1 and the caret ends at 2.
        field.CaretPosition = initial.Length;
        Play(ui, script);
        // Text and caret count UTF-16 units. An emoji takes two, so after "a" a limit of 2 has
        // room for only half of one, and it is dropped whole.
        Assert.True(expected == field.Text, $"{why}: '{field.Text}'");
        Assert.True(caret == field.CaretPosition, $"{why}: caret {field.CaretPosition}");
    }

    /// <summary>
    /// Selection and the clipboard: the field's text before, the clipboard's, a script (Ctrl+ and Cmd+
    /// steps are chords), then the text, the caret and the clipboard after.
    /// </summary>
    public static TheoryData<string, string, int, string, string, string, int, string> ClipboardScripts => new()
    {
        { "Ctrl+A then typing replaces everything", "Sara", 0, "", "Ctrl+A 'Tom'", "Tom", 3, "" },
        { "Ctrl+A then Backspace empties the field", "Sara", 0, "", "Ctrl+A Backspace", "", 0, "" },
        { "Ctrl+A then Delete empties the field", "Sara", 0, "", "Ctrl+A Delete", "", 0, "" },
        { "Ctrl+A deletes nothing by itself", "Sara", 0, "", "Ctrl+A", "Sara", 4, "" },
        { "Ctrl+A then Ctrl+C copies and keeps the text", "Sara", 0, "old", "Ctrl+A Ctrl+C", "Sara", 4, "Sara" },
        { "Ctrl+A then Ctrl+X cuts", "Sara", 0, "old", "Ctrl+A Ctrl+X", "", 0, "Sara" },
        { "copying nothing selected leaves the clipboard", "Sara", 0, "old", "Ctrl+C Ctrl+X", "Sara", 4, "old" },
        { "Ctrl+V pastes at the caret", "Sara", 0, "Jo", "Home Ctrl+V", "JoSara", 2, "Jo" },
        { "Ctrl+V over a selection replaces it", "Sara", 0, "Jo", "Ctrl+A Ctrl+V", "Jo", 2, "Jo" },
        { "a pasted text loses its line breaks", "", 0, "a\r\nb\tc\nd", "Ctrl+V", "a b c d", 7, "a\r\nb\tc\nd" },
        { "a paste keeps to the max length", "ab", 6, "cdefgh", "Ctrl+V", "abcdef", 6, "cdefgh" },
        { "Cmd works as Ctrl", "Sara", 0, "", "Cmd+A 'x'", "x", 1, "" },
        { "an arrow after Ctrl+A goes to that end", "Sara", 0, "", "Ctrl+A Left 'x'", "xSara", 1, "" },
        { "Home and End reach the ends", "Sara", 0, "", "Home 'x' End 'y'", "xSaray", 6, "" },
        { "Persian text copies and pastes whole", "سلام", 0, "", "Ctrl+A Ctrl+X Ctrl+V Ctrl+V", "سلامسلام", 8, "سلام" },
    };

    [Theory]
    [MemberData(nameof(ClipboardScripts))]
    public void Selection_and_the_clipboard(string why, string initial, int maxLength, string clipboardBefore, string script, string expected, int caret, string clipboardAfter)
    {
        (UiHarness ui, InputField field) = Focused(maxLength, text: initial);
        var clipboard = new Quillo.Engine.Platform.MemoryClipboard();
        clipboard.SetText(clipboardBefore);
        // Set before the script is played, so that the copy and paste steps use this clipboard and
        // its content can be read back afterwards.
        ui.Host.Engine.Services.Set<Quillo.Engine.Platform.IClipboard>(clipboard);
        Play(ui, script);
        Assert.True(expected == field.Text, $"{why}: '{field.Text}'");
        Assert.True(caret == field.CaretPosition, $"{why}: caret {field.CaretPosition}");
        Assert.True(clipboardAfter == clipboard.GetText(), $"{why}: clipboard '{clipboard.GetText()}'");
        // A script that ends with a quote ended by typing, and typing has to clear the selection.
        Assert.False(field.IsAllSelected && script.EndsWith('\''), $"{why}: still selected after typing");
    }

    [Fact]
    public void The_selection_is_drawn_behind_the_text_and_goes_with_a_click()
    {
        (UiHarness ui, InputField field) = Focused(text: "abc");
        ui.Chord(Key.LeftControl, Key.A);
        Assert.True(field.IsAllSelected);
        Assert.Contains(ui.Draw().Calls, IsSelectionBox);

        // The point lies inside the field, whose middle is at y 35.
        ui.Click(new Vector2(30, 35));
        Assert.False(field.IsAllSelected);
        Assert.DoesNotContain(ui.Draw().Calls, IsSelectionBox);
    }

    /// <summary>The selection's box, as wide as the text ("abc": three half-size letters in the test canvas).</summary>
    private static bool IsSelectionBox(DrawCall call) =>
        call.Kind == "rect" && call.Color == UiTheme.Default.Selection && Math.Abs(call.Size.X - 36f) < 0.5f;

    /// <summary>
    /// Runs the steps in order. Key names are parsed as members of Key, case included, so a
    /// misspelt one throws instead of being skipped.
    /// </summary>
    private static void Play(UiHarness ui, string script)
    {
        foreach (string step in Steps(script))
        {
            if (step.StartsWith('\''))
            {
                // The quotes only mark the step and are taken off before typing.
                ui.Type(step.Trim('\''));
            }
            else if (step.StartsWith("Ctrl+", StringComparison.Ordinal) || step.StartsWith("Cmd+", StringComparison.Ordinal))
            {
                // Both prefixes start with C, so the second letter tells them apart: t means Ctrl,
                // otherwise it is Cmd. What follows the plus is the key, as A in "Ctrl+A".
                ui.Chord(step[0] == 'C' && step[1] == 't' ? Key.LeftControl : Key.LeftSuper, Enum.Parse<Key>(step[(step.IndexOf('+') + 1)..]));
            }
            else
            {
                ui.Key(Enum.Parse<Key>(step));
            }
        }
    }

    /// <summary>
    /// What is kept depends on the character and on where it would land: in "1-2a3" the minus is
    /// not at the start and the a is no digit, which leaves "123". Persian and Arabic digits turn
    /// into 0 to 9.
    /// </summary>
    [Theory]
    [InlineData("12", "", "12")]
    [InlineData("-3", "", "-3")]
    [InlineData("+7", "", "+7")]
    [InlineData("1-2a3", "", "123")]
    [InlineData("--5", "", "-5")]
    [InlineData("۱۲", "", "12")]
    [InlineData("٣٤", "", "34")]
    [InlineData("12", "-", "-12")]
    [InlineData("-12", "5+", "-12")]
    public void An_integer_field_keeps_digits_and_one_leading_sign(string typed, string typedAtStart, string expected)
    {
        (UiHarness ui, InputField field) = Focused(type: InputContentType.IntegerNumber);
        ui.Type(typed);
        ui.Key(Key.Home);
        // At the start of "-12" the 5 would come before the sign and the + would be a second sign,
        // so both are refused. At the start of "12" a minus is still allowed.
        ui.Type(typedAtStart);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Changes_are_reported_once_per_changed_frame_and_not_for_caret_moves()
    {
        (UiHarness ui, InputField field) = Focused(text: "ab");
        var changes = new List<string>();
        // Set after the field has its first text, so only the edits below are reported.
        field.OnChanged = changes.Add;
        ui.Type("cd");
        ui.Key(Key.Left);
        ui.Key(Key.Home);
        // With the caret at the start this changes nothing and must not be reported; Delete then
        // removes the a.
        ui.Key(Key.Backspace);
        ui.Key(Key.Delete);
        Assert.Equal(["abcd", "bcd"], changes);
    }

    [Fact]
    public void Keys_do_nothing_to_a_field_without_focus()
    {
        (UiHarness ui, InputField field) = Focused(text: "ab");
        ui.Ui.Focus(null);
        ui.Type("x");
        ui.Key(Key.Backspace);
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void A_drawn_field_gives_the_canvas_its_text_and_a_click_puts_the_caret_where_it_lands()
    {
        (UiHarness ui, InputField field) = Focused(text: "abcdef");
        RecordingCanvas canvas = ui.Draw();
        DrawCall text = canvas.TextCall("abcdef");
        // The recording canvas measures 12 px per letter at size 24: between "abc" and "def".
        ui.Click(new Vector2(text.Center.X + 3 * 12 + 2, 35));
        Assert.Equal(3, field.CaretPosition);

        // Right to left: the line sits against the field's right edge (400, less a 2 px margin) and the
        // typed start is at its right end. "سلام" draws as 3 glyphs (lam-alef), 36 px.
        field.Text = "سلام";
        canvas = ui.Draw();
        // This gives 362. A click at 397 is at the typed start and one at 363 at the typed end;
        // the caret still counts four letters although three glyphs are drawn.
        const float left = 400 - 2 - 36;
        Assert.Equal(left, canvas.TextCall("سلام").Center.X);
        ui.Click(new Vector2(left + 36 - 1, 35));
        Assert.Equal(0, field.CaretPosition);
        ui.Click(new Vector2(left + 1, 35));
        Assert.Equal(4, field.CaretPosition);

        // A Latin line that follows keeps the left edge.
        field.Text = "Sara سارا";
        // Latin letters come first, so the Persian word does not move the line to the right: it
        // starts 10 px inside the field's left edge.
        Assert.Equal(20, ui.Draw().TextCall("Sara سارا").Center.X);
    }

    [Theory]
    [InlineData(11f, 0)]
    [InlineData(405f, 6)]
    public void A_click_places_the_caret_without_a_window_too(float x, int caret)
    {
        (UiHarness ui, InputField field) = Focused(text: "abcdef");
        // Starts away from both expected places, so the click has to move the caret. An x of 11 is
        // left of the text and 405 is beyond its end, and the test asks for no drawing before the
        // click.
        field.CaretPosition = 3;
        ui.Click(new Vector2(x, 35));
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_in_the_placeholder_colour()
    {
        (UiHarness ui, _) = Focused();
        // "Name" is the placeholder given in Focused, drawn here because the text is empty.
        RecordingCanvas canvas = ui.Draw();
        Assert.Equal(UiTheme.Default.Placeholder, canvas.TextCall("Name").Color);
    }

    /// <summary>
    /// Cuts a script at spaces but keeps quoted text whole: "Ctrl+A 'Tom'" gives Ctrl+A and 'Tom',
    /// with its quotes, by which Play knows typed text. Each opening quote needs a closing one, and
    /// typed text can't hold a quote itself.
    /// </summary>
    private static IEnumerable<string> Steps(string script)
    {
        int i = 0;
        while (i < script.Length)
        {
            if (script[i] == ' ')
            {
                i++;
            }
            else if (script[i] == '\'')
            {
                int end = script.IndexOf('\'', i + 1);
                yield return script[i..(end + 1)];
                i = end + 1;
            }
            else
            {
                int end = script.IndexOf(' ', i);
                // The last word has no space after it and runs to the end of the script.
                end = end < 0 ? script.Length : end;
                yield return script[i..end];
                i = end;
            }
        }
    }
}
