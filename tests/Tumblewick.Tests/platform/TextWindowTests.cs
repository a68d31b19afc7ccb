using System.Diagnostics;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// Text in a real window: characters the interface font was not loaded with, typed into a text
/// field, come out as their own glyphs, not as boxes.
/// </summary>
[Collection(ProcessWide.Name)]
public class TextWindowTests : IDisposable
{
    // Chinese, Japanese and Korean, none of them in the text tables.
    private const string Typed = "鹦鹉ぬゑ잉꼬";
    private const string Missing = "\uE000\uE001\uE002"; // private use: in no font
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private readonly string dir = KeptStore.TempDir("text-window");

    public void Dispose() => KeptStore.Remove(dir);

    private sealed class Rig : IDisposable
    {
        public Rig(string title, UiFont font)
        {
            Backend = new RaylibBackend(480, 240, title);
            // Only ASCII up front, as a table without these scripts would give.
            Font = Backend.LoadFont(font, Enumerable.Range(32, 95).ToArray(), 48, out _);
            Engine = new Engine(Backend);
            var camera = Engine.Scene.CreateObject("camera").AddComponent<Camera>();
            camera.orthographicSize = 1.2f; // one layout unit a pixel
            camera.backgroundColor = new Color(0.1f, 0.1f, 0.15f);
            var canvas = Engine.Scene.CreateObject("Canvas");
            canvas.localScale = new Vector3(0.01f, 0.01f, 1f);
            canvas.AddComponent<RectTransform>().size = new Vector2(480, 240);
            Canvas = canvas;
            var rt = Rect("field", canvas, new Vector2(0, 50), new Vector2(440, 80));
            Field = rt.gameObject.AddComponent<InputField>();
            Text = Rect("Text", rt.gameObject, Vector2.Zero, new Vector2(440, 80)).gameObject
                .AddComponent(new TextLabel { fontSize = 60f, alignment = TextAlign.Left });
            Boxes = Label(Missing, new Vector2(0, -60), new Vector2(440, 80), TextAlign.Left);
            Engine.Step();
        }

        public GameObject Canvas { get; }

        public TextLabel Label(string text, Vector2 at, Vector2 size, TextAlign align) =>
            Rect("label", Canvas, at, size).gameObject.AddComponent(new TextLabel { text = text, fontSize = 60f, alignment = align });

        public RaylibBackend Backend { get; }

        /// <summary>A picture of the next frame.</summary>
        public string Shot(string path)
        {
            var capture = Engine.RequestCapture(path);
            Engine.Step();
            Assert.Equal(CaptureResult.Saved, capture.result);
            return path;
        }
        public bool Font { get; }
        public Engine Engine { get; }
        public InputField Field { get; }
        public TextLabel Text { get; }
        public TextLabel Boxes { get; }

        private RectTransform Rect(string name, GameObject parent, Vector2 at, Vector2 size)
        {
            var rt = Engine.Scene.CreateObject(name, parent).AddComponent<RectTransform>();
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta) = (Half, Half, Half, at, size);
            rt.Layout();
            return rt;
        }

        public bool StepUntil(Func<bool> done, int frames = 600)
        {
            for (int i = 0; i < frames && !done(); i++) Engine.Step();
            return done();
        }

        /// <summary>The pixel rectangle of each character of a label's first line.</summary>
        public (int X0, int Y0, int X1, int Y1)[] Cells(TextLabel label, int count)
        {
            var layout = label.Layout(Backend);
            var line = layout.Lines[0];
            var camera = Engine.MainCamera!;
            var cells = new (int, int, int, int)[count];
            int index = 0;
            for (int i = 0; i < count; i++)
            {
                int next = index + (char.IsHighSurrogate(layout.Text[index]) ? 2 : 1);
                var a = label.ToPixel(camera, new Vector2(layout.CaretAt(index).X, line.Top));
                var b = label.ToPixel(camera, new Vector2(layout.CaretAt(next).X, line.Top - line.Height));
                cells[i] = ((int)MathF.Ceiling(a.X), (int)MathF.Ceiling(a.Y), (int)b.X, (int)b.Y);
                index = next;
            }
            return cells;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Chinese_Japanese_and_Korean_typed_into_a_field_show_real_glyphs()
    {
        if (!WindowTests.HaveDisplay || FontFiles.FindUiFont(dir) is not { } font) return;
        using var rig = new Rig("tw-typing", font);
        Assert.True(rig.Font, "the interface font did not load");
        var window = WindowTests.FindWindow("tw-typing");
        WindowTests.Run("xdotool", "windowfocus", window);
        Assert.True(rig.StepUntil(() => rig.Backend.HasFocus), "the window never got the focus");
        rig.Field.Focus();

        // Real key events: xdotool maps each character to a spare key code for the moment. One
        // character at a time, each taken in before the next: a mapping changed before the
        // window has read the last key would turn that key into another character.
        foreach (var rune in Typed.EnumerateRunes())
        {
            string before = rig.Field.text;
            using var typing = Process.Start(new ProcessStartInfo("xdotool", ["type", "--delay", "300", rune.ToString()]) { UseShellExecute = false })!;
            rig.StepUntil(() => typing.HasExited && rig.Field.text != before, 300);
            typing.WaitForExit(10_000);
        }
        Assert.Equal(Typed, rig.Field.text);
        rig.Field.EndEdit(); // no caret in the picture

        var shot = rig.Shot(Path.Combine(dir, "typed.png"));

        var typed = rig.Cells(rig.Text, 6).Select(c => PngColours.Crop(shot, c.X0, c.Y0, c.X1, c.Y1)).ToArray();
        var boxes = rig.Cells(rig.Boxes, 3).Select(c => PngColours.Crop(shot, c.X0, c.Y0, c.X1, c.Y1)).ToArray();
        int background = typed[0][0] & 0xFF;
        long Ink(int[] cell) => cell.Sum(p => (long)Math.Max(0, (p & 0xFF) - background));
        // A character the font lacks is an empty box: an outline in the text colour, nothing between.
        Assert.All(boxes, b => Assert.InRange(b.Distinct().Count(), 2, 4));
        // A real glyph is drawn with smooth strokes (many shades), and the six differ from each
        // other in how much they cover, as boxes or question marks would not.
        Assert.All(typed, t => Assert.True(t.Distinct().Count() > 40, "a character is hardly drawn: " + t.Distinct().Count() + " shades"));
        var ink = typed.Select(Ink).ToArray();
        Assert.True(ink.Max() > 1.3 * ink.Min(), "the characters cover alike: " + string.Join(", ", ink));
    }

    /// <summary>
    /// Lines of different lengths, each aligned on its own, meet the edge they are aligned to
    /// as drawn: what the layout measured is what the window draws.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Right)]
    public void Each_line_drawn_in_a_window_meets_the_edge_it_is_aligned_to(TextAlign align)
    {
        if (!WindowTests.HaveDisplay || FontFiles.FindUiFont(dir) is not { } font) return;
        using var rig = new Rig("tw-align", font);
        rig.Field.gameObject.SetActive(false);
        rig.Boxes.gameObject.SetActive(false);
        // 440 wide in the middle of 480: pixels 20..460; two lines of 60 from y 60 to 180.
        rig.Label("Wide line, one\nmm 中文 ii", Vector2.Zero, new Vector2(440, 120), align);
        var shot = rig.Shot(Path.Combine(dir, "aligned.png"));
        foreach (var (top, bottom) in new[] { (60, 120), (120, 180) })
        {
            var band = PngColours.Crop(shot, 0, top, 480, bottom);
            int background = band[0];
            var inked = Enumerable.Range(0, 480).Where(x => Enumerable.Range(0, bottom - top).Any(y => band[y * 480 + x] != background)).ToArray();
            Assert.NotEmpty(inked);
            if (align == TextAlign.Left) Assert.InRange(inked.Min(), 18, 26); // side bearings and a filtered rim
            else Assert.InRange(inked.Max(), 454, 462);
        }
    }

    [Fact]
    public void A_space_the_face_lacks_takes_a_space_s_room_an_invisible_one_none_and_anything_else_a_box_s()
    {
        if (!WindowTests.HaveDisplay || FontFiles.FindUiFont(dir) is not { } font) return;
        using var rig = new Rig("tw-blanks", font);
        float Width(string s) => rig.Backend.MeasureText(s, 48f).X;
        Assert.Equal(Width("1 234"), Width("1\u202F234"), 0.01f);   // the narrow no-break space of French numbers
        Assert.Equal(Width("ab"), Width("a\u2060b"), 0.01f);        // a word joiner
        Assert.True(Width("a\uE000b") > Width("ab") + 10f);          // the box has room
    }
}
