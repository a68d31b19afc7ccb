/*
 * Drives an InputField the way a user does, with clicks, touches, keys, typed text and the
 * clipboard of a headless backend. FieldRig builds the field with its label and placeholder, and
 * its Type, Press, Ctrl and Paste helpers set the input and then step frames, because the field
 * only sees input when a frame runs. A test has to click the field first, since text typed without
 * the focus is dropped. What the field reports is gathered in Changes, after edits, and Ends, when
 * editing ends. The drawing tests record lines and polygons on a RecordingSurface instead of a
 * screen.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// A 400 x 80 field centred at layout (0, 200) on the interface rig, with a text label and a
/// placeholder child found by name; it records what the field reports.
/// </summary>
internal sealed class FieldRig : IDisposable
{
    public static readonly Vector2 OnField = UiRig.Px(0, 200);
    /// <summary>
    /// The field covers layout y 160 to 240, so this point is well clear of it.
    /// </summary>
    public static readonly Vector2 Elsewhere = UiRig.Px(0, -300);

    /// <summary>
    /// The setup runs before the field is added to its object, so limits, content type and
    /// validator are in place from the start. The two listeners are attached only afterwards.
    /// </summary>
    public FieldRig(Action<InputField>? setup = null)
    {
        var half = new Vector2(0.5f, 0.5f);
        var rt = Ui.Rect("field", null, half, half, half, new Vector2(0, 200), new Vector2(400, 80));
        var field = new InputField();
        setup?.Invoke(field);
        Field = rt.gameObject.AddComponent(field);
        Field.onValueChanged.Add(Changes.Add);
        Field.onEndEdit.Add(Ends.Add);
        // The label and the placeholder have no size of their own: anchored from corner to corner,
        // they fill the field. The caret and selection tests count on that for their pixel
        // positions.
        Text = Ui.Rect("Text", rt.gameObject, Vector2.Zero, Vector2.One, half, Vector2.Zero, Vector2.Zero)
            .gameObject.AddComponent<TextLabel>();
        Placeholder = Ui.Rect("Placeholder", rt.gameObject, Vector2.Zero, Vector2.One, half, Vector2.Zero, Vector2.Zero)
            .gameObject.AddComponent(new TextLabel { text = "Name" });
        // One frame before any input, so that a test starts with the field and its children
        // already running.
        Ui.Bare.Step();
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the interface rig and the two
    /// lists exist when the body above uses them.
    /// </summary>
    public UiRig Ui { get; } = new();
    public HeadlessBackend Backend => Ui.Backend;
    public InputField Field { get; }
    public TextLabel Text { get; }
    public TextLabel Placeholder { get; }
    public List<string> Changes { get; } = new();
    public List<string> Ends { get; } = new();

    public void Click(Vector2 px)
    {
        Ui.Mouse(px, true);
        Ui.Mouse(px, false);
    }

    /// <summary>
    /// The whole string arrives in one frame, so a test that needs one character a frame calls this
    /// once for each.
    /// </summary>
    public void Type(string s)
    {
        Backend.TypeText(s);
        Ui.Bare.Step();
    }

    public void Press(params Key[] keys)
    {
        // One frame for each key, so the keys act one after another in the order given.
        foreach (var k in keys)
        {
            Backend.PressKey(k);
            Ui.Bare.Step();
        }
    }

    /// <summary>Control held, the key pressed, Control let go.</summary>
    public void Ctrl(Key key)
    {
        // Control has to be down in the frame the key arrives in. The second step lets the engine
        // see it released, so the next key is not taken for another shortcut.
        Backend.HoldKey(Key.LeftControl, true);
        Backend.PressKey(key);
        Ui.Bare.Step();
        Backend.HoldKey(Key.LeftControl, false);
        Ui.Bare.Step();
    }

    /// <summary>
    /// Goes through Control and V like a user's paste, not through a call on the field, and leaves
    /// the text on the clipboard.
    /// </summary>
    public void Paste(string clipboard)
    {
        Backend.SetClipboardText(clipboard);
        Ctrl(Key.V);
    }

    public void Dispose() => Ui.Dispose();
}

[Collection(ProcessWide.Name)]
public class InputFieldTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_gives_the_field_the_keyboard_and_a_press_elsewhere_takes_it_away(bool touch)
    {
        using var r = new FieldRig();
        void Tap(Vector2 px)
        {
            if (!touch) { r.Click(px); return; }
            r.Ui.Finger(px, TouchPhase.Began);
            r.Ui.Finger(px, TouchPhase.Ended);
            // An empty touch list and one more frame take the ended finger away before the next
            // tap begins.
            r.Backend.SetTouches();
            r.Ui.Bare.Step();
        }

        // Typed before the field has the focus: the text must be dropped, not kept and added once
        // the field is clicked.
        r.Type("lost");
        Assert.False(r.Field.isFocused);
        Assert.Equal("", r.Field.text);

        Tap(FieldRig.OnField);
        Assert.True(r.Field.isFocused);
        Assert.Same(r.Field, InputField.FocusedField(r.Ui.Engine));
        r.Type("ok");

        Tap(FieldRig.Elsewhere);
        Assert.False(r.Field.isFocused);
        Assert.Null(InputField.FocusedField(r.Ui.Engine));
        // Losing the focus reports the finished text once. What is typed after that no longer
        // reaches the field.
        Assert.Equal(["ok"], r.Ends);
        r.Type("more");
        Assert.Equal("ok", r.Field.text);
    }

    [Fact]
    public void Clicking_a_second_field_moves_the_keyboard_to_it()
    {
        using var r = new FieldRig();
        var half = new Vector2(0.5f, 0.5f);
        var other = r.Ui.Rect("other", null, half, half, half, new Vector2(0, -100), new Vector2(400, 80))
            .gameObject.AddComponent<InputField>();
        r.Click(FieldRig.OnField);
        r.Click(UiRig.Px(0, -100));
        Assert.False(r.Field.isFocused);
        Assert.True(other.isFocused);
        r.Type("x");
        // The single "x" goes to the field clicked last and leaves the first one empty, so one key
        // press never feeds both.
        Assert.Equal(("", "x"), (r.Field.text, other.text));
    }

    public static TheoryData<string, bool> Texts => new()
    {
        { "Ada Lovelace", false },
        { "张伟", false },
        { "张伟", true },          // an IME commits the whole word in one frame
        { "𠀋x", false },          // beyond the BMP: one code point, two UTF-16 units
        { "👍🏽 é", false },       // modifier and combining sequences
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Typed_text_arrives_whole_in_the_field_and_its_label(string typed, bool oneFrame)
    {
        using var r = new FieldRig();
        Assert.True(r.Placeholder.visible);
        r.Click(FieldRig.OnField);
        // Runes are whole code points, so a surrogate pair is never split between frames. An emoji
        // and its skin tone are two runes, though, arrive in two frames and must still end up side
        // by side.
        if (oneFrame) r.Type(typed);
        else foreach (var rune in typed.EnumerateRunes()) r.Type(rune.ToString());
        Assert.Equal(typed, r.Field.text);
        Assert.Equal(typed, r.Text.text);
        // The latest report carries the full text of the field, not just the piece added last.
        Assert.Equal(typed, r.Changes[^1]);
        Assert.False(r.Placeholder.visible);
    }

    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(2, "𠀋𠀋𠀋", "𠀋𠀋")]       // the limit counts characters, not UTF-16 units
    [InlineData(3, "张伟张伟", "张伟张")]
    public void The_character_limit_stops_typing_and_pasting(int limit, string input, string expected)
    {
        using var typed = new FieldRig(f => f.characterLimit = limit);
        typed.Click(FieldRig.OnField);
        foreach (var rune in input.EnumerateRunes()) typed.Type(rune.ToString());
        Assert.Equal(expected, typed.Field.text);

        // Both rigs live until the method ends, so two engines exist side by side from here on;
        // the first is not stepped again.
        using var pasted = new FieldRig(f => f.characterLimit = limit);
        pasted.Click(FieldRig.OnField);
        pasted.Paste(input);
        // The first paste is cut off at the limit; the second finds the field full and must add
        // nothing.
        pasted.Paste(input);
        Assert.Equal(expected, pasted.Field.text);
    }

    /// <summary>
    /// Refused characters are left out one by one, and the rest of the input stays. Integers lose
    /// the minus sign and the space too, and Alphanumeric refuses the accented letter. Name keeps
    /// spaces, hyphens, apostrophes, the middle dot and combining accents, but no digits. Standard
    /// drops control characters such as the tab.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "12a3-4 5", "12345")]
    [InlineData(ContentType.Alphanumeric, "ab c1é!Z", "abc1Z")]
    [InlineData(ContentType.Name, "张伟1", "张伟")]
    [InlineData(ContentType.Name, "阿·买买提", "阿·买买提")]
    [InlineData(ContentType.Name, "Jean-Luc O'Neil 2!", "Jean-Luc O'Neil ")]
    [InlineData(ContentType.Name, "Zoë e\u0301 Ἀθηνᾶ", "Zoë e\u0301 Ἀθηνᾶ")]
    [InlineData(ContentType.Standard, "a\tb\u0007c", "abc")]
    public void A_content_type_keeps_out_what_it_does_not_allow_typed_or_pasted(ContentType type, string input, string expected)
    {
        using var typed = new FieldRig(f => f.contentType = type);
        typed.Click(FieldRig.OnField);
        foreach (var rune in input.EnumerateRunes()) typed.Type(rune.ToString());
        Assert.Equal(expected, typed.Field.text);

        using var pasted = new FieldRig(f => f.contentType = type);
        pasted.Click(FieldRig.OnField);
        pasted.Paste(input);
        Assert.Equal(expected, pasted.Field.text);

        pasted.Field.text = input; // set from code: the same rule
        Assert.Equal(expected, pasted.Field.text);
    }

    [Fact]
    public void A_validator_narrows_the_content_type_for_an_identity_number()
    {
        using var r = new FieldRig(f =>
        {
            f.contentType = ContentType.Alphanumeric;
            // "and" binds tighter than "or" in a pattern, so this reads as a digit, or x, or X.
            // Alphanumeric alone would let the typed "a" through.
            f.validator = c => c.Value is >= '0' and <= '9' or 'x' or 'X';
            f.characterLimit = 18;
        });
        r.Click(FieldRig.OnField);
        r.Type("1101a05-1949");
        // Typing left ten characters, "1101051949", so eight are free. The paste is filtered first
        // and then cut: "1231002X99" gives "1231002X". Cutting first would spend places on the
        // spaces and lose the end of the number.
        r.Paste("12310 02X 99");
        Assert.Equal("11010519491231002X", r.Field.text);
    }

    [Fact]
    public void The_caret_moves_and_deletes_whole_characters()
    {
        using var r = new FieldRig();
        r.Click(FieldRig.OnField);
        r.Type("abcd");
        // Two steps left put the caret between b and c. Backspace takes the b before it, and the
        // Delete below takes the c after it, which leaves "ad".
        r.Press(Key.Left, Key.Left, Key.Backspace);
        Assert.Equal("acd", r.Field.text);
        r.Press(Key.Delete);
        Assert.Equal("ad", r.Field.text);
        r.Press(Key.Home);
        r.Type("X");
        r.Press(Key.End);
        r.Type("Y");
        r.Press(Key.Right, Key.Delete); // at the end: nothing to the right
        r.Press(Key.Home, Key.Left, Key.Backspace); // at the start: nothing to the left
        Assert.Equal("XadY", r.Field.text);

        // Six UTF-16 units: one for a, two for 𠀋, two for e with its accent, one for b. From the
        // end at 6 the caret goes to 5, 3 and 1, so the position counts units while each step
        // covers a whole character.
        r.Field.text = "a𠀋e\u0301b";
        r.Press(Key.End, Key.Left, Key.Left);
        Assert.Equal(3, r.Field.caretPosition);     // before "é", after the two-unit 𠀋
        r.Press(Key.Left);
        Assert.Equal(1, r.Field.caretPosition);
        r.Press(Key.Delete);
        Assert.Equal("ae\u0301b", r.Field.text);
        r.Press(Key.Right, Key.Backspace);          // the accent goes with its letter
        Assert.Equal("ab", r.Field.text);
        // The first press removes the "a"; the second finds the caret at the start and changes
        // nothing.
        r.Press(Key.Backspace, Key.Backspace);
        Assert.Equal("b", r.Field.text);
        r.Press(Key.Delete);
        Assert.Equal("", r.Field.text);
        Assert.True(r.Placeholder.visible);
        // One report for each edit: "abcd" typed in one frame is a single change, and caret moves
        // alone report nothing. The edits after these five are left unchecked.
        Assert.Equal(new[] { "abcd", "acd", "ad", "Xad", "XadY" }, r.Changes.Take(5));
    }

    /// <summary>
    /// Line breaks are removed, not turned into spaces, so "one" and "line" run together in the
    /// first row.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "line one\r\nline two\n", "line oneline two")]
    [InlineData(ContentType.IntegerNumber, "12\r\n34\n56", "123456")]
    [InlineData(ContentType.Name, "张\n伟", "张伟")]
    public void A_pasted_block_becomes_one_line(ContentType type, string clipboard, string expected)
    {
        using var r = new FieldRig(f => f.contentType = type);
        r.Click(FieldRig.OnField);
        r.Paste(clipboard);
        Assert.Equal(expected, r.Field.text);
        // The whole paste is one change: listeners never see a half-inserted text.
        Assert.Equal([expected], r.Changes);
    }

    [Fact]
    public void Paste_goes_in_at_the_caret_and_replaces_a_selection()
    {
        using var r = new FieldRig();
        r.Click(FieldRig.OnField);
        r.Type("ad");
        r.Press(Key.Left);
        r.Paste("bc");
        Assert.Equal("abcd", r.Field.text);
        // The caret was at 1, before the "d", and two characters went in, so it now stands at 3,
        // right after them.
        Assert.Equal(3, r.Field.caretPosition);

        r.Ctrl(Key.A);
        r.Paste("new");
        Assert.Equal("new", r.Field.text);

        r.Backend.SetClipboardText("");
        r.Ctrl(Key.V);                 // an empty clipboard changes nothing
        // PressKey sends only the key; characters come through TypeText, so no letter "v" is
        // expected either.
        r.Press(Key.V);                // nor does V without Control
        Assert.Equal("new", r.Field.text);
    }

    [Fact]
    public void Copy_and_cut_take_the_selection_to_the_clipboard()
    {
        using var r = new FieldRig();
        r.Click(FieldRig.OnField);
        r.Type("张伟");
        // A known value goes in first, so a copy that should not happen would show, even if it
        // copied nothing.
        r.Backend.SetClipboardText("before");
        r.Ctrl(Key.C);                 // nothing selected: nothing copied
        Assert.Equal("before", r.Backend.GetClipboardText());
        r.Ctrl(Key.A);
        r.Ctrl(Key.C);
        Assert.Equal(("张伟", "张伟"), (r.Backend.GetClipboardText(), r.Field.text));
        // Put back so that the cut has to fill the clipboard itself; otherwise the copy above
        // would hide a cut that never wrote.
        r.Backend.SetClipboardText("before");
        r.Ctrl(Key.X);
        Assert.Equal(("张伟", ""), (r.Backend.GetClipboardText(), r.Field.text));
    }

    [Fact]
    public void Password_mode_shows_only_bullets_and_refuses_copy_and_cut()
    {
        using var r = new FieldRig(f => f.password = true);
        r.Click(FieldRig.OnField);
        var shown = new List<string>();
        // One character a frame, with the label noted after each, so a character shown in clear
        // for a single frame would be caught.
        foreach (var c in "11010519491231002X")
        {
            r.Type(c.ToString());
            shown.Add(r.Text.text);
        }
        Assert.Equal("11010519491231002X", r.Field.text);
        Assert.All(shown, s => Assert.Matches("^•+$", s));
        Assert.Equal(new string('•', 18), r.Text.text);

        r.Backend.SetClipboardText("before");
        r.Ctrl(Key.A);
        r.Ctrl(Key.C);
        // The cut is refused as a whole: the text has to stay in the field as well, not only off
        // the clipboard.
        r.Ctrl(Key.X);
        Assert.Equal("before", r.Backend.GetClipboardText());
        Assert.Equal("11010519491231002X", r.Field.text);

        // No frame is stepped before the label is read, so the change has to show at once.
        r.Field.password = false;      // the label follows the mode
        Assert.Equal("11010519491231002X", r.Text.text);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Enter_or_Escape_ends_editing_and_the_key_still_reaches_other_listeners(Key key)
    {
        using var r = new FieldRig();
        var seen = r.Ui.Bare.Make("listener").AddComponent(new KeyProbe { Watch = key });
        r.Click(FieldRig.OnField);
        r.Type("Ada");
        Assert.Empty(r.Ends);
        r.Press(key);
        Assert.False(r.Field.isFocused);
        Assert.Equal(["Ada"], r.Ends);
        // The listener reads the key in its own Update, so a count of 1 shows that the field does
        // not swallow the key that ends its edit.
        Assert.Equal(1, seen.Count);
        r.Type("x");
        r.Press(key);                  // no second end without a new edit
        Assert.Equal(("Ada", 1), (r.Field.text, r.Ends.Count));
    }

    private sealed class KeyProbe : Component
    {
        public Key Watch;
        public int Count;

        protected internal override void Update()
        {
            if (Engine.Input.GetKeyDown(Watch)) Count++;
        }
    }

    [Fact]
    public void Hiding_a_field_mid_edit_ends_the_edit()
    {
        using var r = new FieldRig();
        r.Click(FieldRig.OnField);
        r.Type("Ada");
        // Hiding the field ends the edit inside this call: the report and the lost focus are
        // checked without another frame.
        r.Field.gameObject.SetActive(false);
        Assert.Equal(["Ada"], r.Ends);
        Assert.Null(InputField.FocusedField(r.Ui.Engine));
    }

    /// <summary>
    /// The three characters before the caret take 36 px. Left: 120 + 36 = 156. Centred: the 48 px
    /// text starts at 246, so 246 + 36 = 282. Right: the text starts at 420 - 48 = 372, so 372 + 36
    /// = 408.
    /// </summary>
    [Theory]
    // The label fills the field, pixels 120..420 (centre 270), 12 px a character; caret after "abc".
    [InlineData(TextAlign.Left, 156f)]    // from the left edge
    [InlineData(TextAlign.Center, 282f)]  // "abcd" spans 246..294
    [InlineData(TextAlign.Right, 408f)]   // "abcd" ends at the right edge
    public void The_caret_is_drawn_after_the_characters_before_it_and_blinks_in_real_time(TextAlign align, float x)
    {
        using var r = new FieldRig();
        r.Text.alignment = align;
        var camera = r.Ui.Engine.MainCamera!;
        List<(Vector2 A, Vector2 B)> Draw()
        {
            // Character width as a share of the text height: 0.5 of 24 px makes the 12 px a
            // character used in the expected positions.
            var log = new RecordingSurface { CharWidth = 0.5f };
            r.Ui.Engine.RenderList.DrawAll(log, camera);
            return log.Lines;
        }

        r.Type("abcd");
        Assert.Empty(Draw());          // not focused: no caret
        r.Click(FieldRig.OnField);
        r.Type("abcd");
        r.Press(Key.Left);
        var line = Assert.Single(Draw());
        Assert.Equal(x, line.A.X, 0.01f);
        Assert.Equal(x, line.B.X, 0.01f);
        Assert.Equal(24f, MathF.Abs(line.B.Y - line.A.Y), 0.01f);   // as tall as the text
        Assert.Equal(330f, (line.A.Y + line.B.Y) / 2f, 0.01f);

        Time.timeScale = 0f;           // a paused game does not freeze the blink
        try
        {
            // The frames add up from the last key press: 40, 70 and 97 at 60 a second. The waits
            // fit half a second lit, then half a second dark, and stay clear of the moments of
            // change.
            r.Ui.Bare.Step(40);        // 0.67 s untouched: the dark half
            Assert.Empty(Draw());
            r.Ui.Bare.Step(30);        // 1.17 s: lit again
            Assert.Single(Draw());
            r.Ui.Bare.Step(27);        // 1.62 s: dark again
            Assert.Empty(Draw());
            r.Press(Key.Left);         // a key lights it at once
            Assert.Single(Draw());
        }
        finally
        {
            // The time scale is static, so it has to be put back even after a failed assertion, or
            // later tests would run with time standing still.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_selection_is_drawn_under_the_selected_characters()
    {
        using var r = new FieldRig();
        r.Text.alignment = TextAlign.Left;
        r.Click(FieldRig.OnField);
        r.Type("abcd");
        r.Ctrl(Key.A);
        var log = new RecordingSurface { CharWidth = 0.5f };
        r.Ui.Engine.RenderList.DrawAll(log, r.Ui.Engine.MainCamera!);
        // One box covers the whole selection, not one for each character. With four characters of
        // 12 px from the left edge at 120 it ends at 168.
        var box = Assert.Single(log.Polygons);
        Assert.Equal((120f, 168f), (box.Min(p => p.X), box.Max(p => p.X)));
    }

    [Fact]
    public void Nothing_typed_reaches_the_console()
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        try
        {
            // Redirected before the rig is built. The rig is also disposed before the finally
            // block runs, so the capture covers the field's whole life.
            Console.SetOut(output);
            Console.SetError(errors);
            using var r = new FieldRig(f =>
            {
                f.password = true;
                f.validator = c => c.Value is >= '0' and <= '9' or 'X';
                f.characterLimit = 18;
            });
            r.Click(FieldRig.OnField);
            r.Type("1101051949");
            r.Paste("1231002X\n");
            // The field already holds its 18 characters and the validator refuses letters like
            // these, so this covers refused input, which must not be printed either.
            r.Type("bad");
            r.Press(Key.Left, Key.Backspace, Key.Delete, Key.Home, Key.End);
            r.Ctrl(Key.A);
            r.Ctrl(Key.C);
            r.Press(Key.Enter);
            // Shows that the edit really ran to its end; without it, a field that never got any
            // input would pass with empty output too.
            Assert.Single(r.Ends);
        }
        finally
        {
            // Both writers are process-wide, so they are restored even when the test fails.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Equal("", output.ToString());
        Assert.Equal("", errors.ToString());
    }
}
