using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tumblewick.Platform;

/// <summary>
/// A one-line text field on an object with a <see cref="RectTransform"/>: a click on it gives it
/// the keyboard, after which typed text (committed IME text included, which arrives the same
/// way), Ctrl+V paste, Ctrl+C / Ctrl+X copy and cut of a Ctrl+A selection, Backspace, Delete
/// and the caret keys edit it. <see cref="textComponent"/> shows the text (or a row of bullets
/// in <see cref="password"/> mode) and <see cref="placeholder"/> is shown while it is empty;
/// without them set, the first child labels are taken, the one named "Placeholder" as the
/// placeholder.
/// <para>
/// Editing ends, with <see cref="onEndEdit"/>, on Enter, on Escape, on a press anywhere else,
/// when another field takes the keyboard or when the field goes inactive. Keys are not
/// consumed: a listener of Escape (the back key) or of a hotkey still sees it, and may ask
/// <see cref="FocusedField"/> whether the player is typing.
/// </para>
/// <para>
/// What the player types can be private (an identity number): the field writes it nowhere
/// but to its label and, on an explicit copy outside password mode, to the clipboard.
/// </para>
/// </summary>
public sealed class InputField : Component, IPointerTarget, IPointerHandler
{
    /// <summary>Shown for each character in password mode.</summary>
    public const char Bullet = '•';

    private const double BlinkPeriod = 1.06; // real seconds for one on-and-off of the caret

    private static readonly ConditionalWeakTable<Engine, InputField> focusedIn = new();

    private string value = "";
    private int caret;   // UTF-16 index, kept on a boundary between characters as the player sees them
    private int anchor;  // the selection's other end; equal to the caret when nothing is selected
    private int limit;
    private ContentType type;
    private bool masked;
    private bool focused;
    private double blinkFrom;
    private FieldCaret? caretRenderer;

    public TextLabel? textComponent { get; set; }
    public TextLabel? placeholder { get; set; }
    public bool interactable { get; set; } = true;

    /// <summary>Most characters (code points) the field holds; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => limit;
        set
        {
            limit = Math.Max(0, value);
            SetText(this.value, notify: true);
        }
    }

    /// <summary>Which characters get in; changing it drops those of the text it no longer allows.</summary>
    public ContentType contentType
    {
        get => type;
        set
        {
            type = value;
            SetText(this.value, notify: true);
        }
    }

    /// <summary>A further filter: when set, a character gets in only if this accepts it too.</summary>
    public Func<Rune, bool>? validator { get; set; }

    /// <summary>Shows a bullet per character and refuses copy and cut.</summary>
    public bool password
    {
        get => masked;
        set
        {
            masked = value;
            Refresh();
        }
    }

    public Color caretColor { get; set; } = Color.white;

    /// <summary>Caret thickness in screen pixels.</summary>
    public float caretWidth { get; set; } = 2f;

    public Color selectionColor { get; set; } = new(0.45f, 0.65f, 1f, 0.35f);

    /// <summary>Told the new text after each change, typed, pasted, cut or set.</summary>
    public List<Action<string>> onValueChanged { get; } = new();

    /// <summary>Told the text when editing ends.</summary>
    public List<Action<string>> onEndEdit { get; } = new();

    public bool isFocused => focused;

    /// <summary>The field that has the keyboard in this engine, or null.</summary>
    public static InputField? FocusedField(Engine engine) => focusedIn.TryGetValue(engine, out var f) ? f : null;

    public string text
    {
        get => value;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text (filtered and limited like input) without telling <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetText(text, notify: false);

    /// <summary>Caret as a UTF-16 index into <see cref="text"/>; setting it drops the selection.</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Snap(Math.Clamp(value, 0, this.value.Length));
            Touch();
        }
    }

    public bool hasSelection => caret != anchor;

    /// <summary>Takes the keyboard (from any other field of this engine), caret at the end.</summary>
    public void Focus()
    {
        if (focused || !isActiveAndEnabled) return;
        if (FocusedField(Engine) is { } other && other != this) other.EndEdit();
        focused = true;
        focusedIn.AddOrUpdate(Engine, this);
        caret = anchor = value.Length;
        Touch();
    }

    /// <summary>Gives the keyboard back and reports the text to <see cref="onEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!focused) return;
        focused = false;
        if (focusedIn.TryGetValue(Engine, out var f) && f == this) focusedIn.Remove(Engine);
        anchor = caret;
        Refresh();
        Run(onEndEdit, value);
    }

    /// <summary>Whether the caret is drawn now: focused, in the lit half of its blink (real time).</summary>
    internal bool CaretShown => focused && (Engine.Clock.unscaledTime - blinkFrom) % BlinkPeriod < BlinkPeriod / 2;

    /// <summary>The shown text before a UTF-16 index of the real text (bullets in password mode).</summary>
    internal string ShownBefore(int index) => masked ? new string(Bullet, Elements(value[..index])) : value[..index];

    internal (int Start, int End) Selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    protected internal override void OnEnable()
    {
        Engine.EventSystem.Register(this);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        Engine.EventSystem.Unregister(this);
        EndEdit();
    }

    protected internal override void Start() => Refresh();

    public bool HitTest(Vector2 screenPoint) => interactable && isActiveAndEnabled && RectTransform.Hit(this, screenPoint);

    public void OnPointerDown(Vector2 screenPosition) { }

    public void OnPointerUp(Vector2 screenPosition) { }

    public void OnPointerClick(Vector2 screenPosition)
    {
        if (interactable) Focus();
    }

    protected internal override void Update()
    {
        if (!focused) return;
        var input = Engine.Input;
        if (!interactable || PressStarted(input) is Vector2 p && Engine.EventSystem.TopmostAt(p) != this)
        {
            EndEdit();
            return;
        }

        if (input.ctrlHeld)
        {
            if (input.GetKeyDown(Key.A)) SelectAll();
            if (input.GetKeyDown(Key.C)) Copy();
            if (input.GetKeyDown(Key.X) && Copy()) Replace("");
            if (input.GetKeyDown(Key.V) && Engine.Backend.GetClipboardText() is { Length: > 0 } clip) Insert(clip);
        }
        if (input.typedText.Length > 0) Insert(input.typedText);

        if (input.GetKeyDownOrRepeat(Key.Backspace)) Erase(backwards: true);
        if (input.GetKeyDownOrRepeat(Key.Delete)) Erase(backwards: false);
        if (input.GetKeyDownOrRepeat(Key.Left)) MoveTo(hasSelection ? Selection.Start : Previous(caret));
        if (input.GetKeyDownOrRepeat(Key.Right)) MoveTo(hasSelection ? Selection.End : Next(caret));
        if (input.GetKeyDown(Key.Home)) MoveTo(0);
        if (input.GetKeyDown(Key.End)) MoveTo(value.Length);

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) EndEdit();
    }

    // ---- editing ----------------------------------------------------------------------

    private void SelectAll()
    {
        anchor = 0;
        caret = value.Length;
        Touch();
    }

    /// <summary>Copies the selection; false when there is none or the field is masked.</summary>
    private bool Copy()
    {
        if (masked || !hasSelection) return false;
        var (s, e) = Selection;
        Engine.Backend.SetClipboardText(value[s..e]);
        return true;
    }

    /// <summary>Typed or pasted text: what the field allows of it, as far as the limit leaves room, replaces the selection.</summary>
    private void Insert(string incoming)
    {
        var (s, e) = Selection;
        int room = limit > 0 ? limit - Runes(value) + Runes(value[s..e]) : int.MaxValue;
        var sb = new StringBuilder();
        foreach (var r in incoming.EnumerateRunes())
        {
            if (room <= 0) break;
            if (!Accepts(r)) continue;
            sb.Append(r.ToString());
            room--;
        }
        if (sb.Length > 0) Replace(sb.ToString());
    }

    private void Erase(bool backwards)
    {
        if (hasSelection) { Replace(""); return; }
        if (backwards && caret > 0) anchor = Previous(caret);
        else if (!backwards && caret < value.Length) anchor = Next(caret);
        else return;
        Replace("");
    }

    /// <summary>Puts <paramref name="s"/> in place of the selection, caret after it.</summary>
    private void Replace(string s)
    {
        var (start, end) = Selection;
        var next = string.Concat(value.AsSpan(0, start), s, value.AsSpan(end));
        caret = anchor = Snap(start + s.Length, next);
        Change(next, notify: true);
    }

    private void MoveTo(int index)
    {
        caret = anchor = index;
        Touch();
    }

    private void SetText(string text, bool notify)
    {
        var sb = new StringBuilder();
        int room = limit > 0 ? limit : int.MaxValue;
        foreach (var r in (text ?? "").EnumerateRunes())
        {
            if (room <= 0) break;
            if (!Accepts(r)) continue;
            sb.Append(r.ToString());
            room--;
        }
        var next = sb.ToString();
        caret = anchor = focused ? Snap(Math.Min(caret, next.Length), next) : next.Length;
        Change(next, notify);
    }

    private void Change(string next, bool notify)
    {
        bool changed = next != value;
        value = next;
        Touch();
        if (changed && notify) Run(onValueChanged, value);
    }

    private bool Accepts(Rune r)
    {
        // Control characters include the line breaks of a pasted block: a field is one line.
        var cat = Rune.GetUnicodeCategory(r);
        if (cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            return false;
        bool ok = type switch
        {
            ContentType.IntegerNumber => r.Value is >= '0' and <= '9',
            ContentType.Alphanumeric => r.Value is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
            ContentType.Name => Rune.IsLetter(r)
                || cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                || r.Value is ' ' or '\'' or '-' or 0x00B7 or 0x30FB,
            _ => true,
        };
        return ok && (validator?.Invoke(r) ?? true);
    }

    // ---- characters as the player sees them -------------------------------------------

    private static int Runes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static int Elements(string s) => s.Length == 0 ? 0 : StringInfo.ParseCombiningCharacters(s).Length;

    private int Previous(int index)
    {
        int best = 0;
        foreach (int b in StringInfo.ParseCombiningCharacters(value))
            if (b < index) best = b;
        return best;
    }

    private int Next(int index)
    {
        foreach (int b in StringInfo.ParseCombiningCharacters(value))
            if (b > index) return b;
        return value.Length;
    }

    private int Snap(int index) => Snap(index, value);

    /// <summary>The boundary at or before <paramref name="index"/>, so the caret never splits a character.</summary>
    private static int Snap(int index, string s)
    {
        if (index >= s.Length) return s.Length;
        int best = 0;
        foreach (int b in StringInfo.ParseCombiningCharacters(s))
            if (b <= index) best = b;
        return best;
    }

    // ---- showing ----------------------------------------------------------------------

    /// <summary>Something changed: show it, and light the caret so it does not blink away while typing.</summary>
    private void Touch()
    {
        if (gameObject != null && focused) blinkFrom = Engine.Clock.unscaledTime;
        Refresh();
    }

    private void Refresh()
    {
        if (gameObject == null) return;
        FindLabels();
        if (textComponent != null)
        {
            // One line, shown as typed: a typed "<b>" is no markup.
            textComponent.richText = false;
            textComponent.wordWrap = false;
            textComponent.text = masked ? new string(Bullet, Elements(value)) : value;
            if (caretRenderer == null || caretRenderer.gameObject != textComponent.gameObject)
                caretRenderer = textComponent.gameObject.AddComponent(new FieldCaret(this));
            caretRenderer.sortingOrder = textComponent.sortingOrder;
        }
        if (placeholder != null) placeholder.visible = value.Length == 0;
    }

    private void FindLabels()
    {
        if (textComponent != null && placeholder != null) return;
        foreach (var child in gameObject.Children)
        {
            if (child.GetComponent<TextLabel>() is not { } label) continue;
            if (child.Name == "Placeholder") placeholder ??= label;
            else if (label != placeholder) textComponent ??= label;
        }
    }

    private static Vector2? PressStarted(InputState input)
    {
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            return t.phase == TouchPhase.Began ? t.position : null;
        }
        return input.GetMouseButtonDown(0) ? input.mousePosition : null;
    }

    // A snapshot: a listener may rewire the field.
    private static void Run(List<Action<string>> actions, string text)
    {
        if (actions.Count == 0) return;
        foreach (var a in actions.ToArray()) a(text);
    }
}

/// <summary>Draws a field's caret and selection over its text label, placed by the label's own layout.</summary>
internal sealed class FieldCaret : Renderer
{
    private readonly InputField field;

    public FieldCaret(InputField field) => this.field = field;

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        var label = field.textComponent;
        if (!field.isFocused || label == null || label.gameObject != gameObject) return;
        if (label.fontSize * label.characterSize * label.PixelScale(camera) < 1f) return;
        var layout = label.Layout(surface);
        var (s, e) = field.Selection;
        if (s != e)
        {
            var (from, x0) = layout.CaretAt(Shown(s));
            var (to, x1) = layout.CaretAt(Shown(e));
            for (int l = from; l <= to && l < layout.Lines.Count; l++)
            {
                var line = layout.Lines[l];
                float a = l == from ? x0 : line.X, b = l == to ? x1 : line.X + line.Width;
                Span<Vector2> box =
                [
                    label.ToPixel(camera, new Vector2(a, line.Top)), label.ToPixel(camera, new Vector2(b, line.Top)),
                    label.ToPixel(camera, new Vector2(b, line.Top - line.Height)), label.ToPixel(camera, new Vector2(a, line.Top - line.Height)),
                ];
                surface.FillConvex(box, field.selectionColor);
            }
        }
        if (!field.CaretShown) return;
        var (at, x) = layout.CaretAt(Shown(field.caretPosition));
        float top = layout.Lines.Count > 0 ? layout.Lines[at].Top : label.fontSize * label.characterSize / 2f;
        float height = layout.Lines.Count > 0 ? layout.Lines[at].Height : label.fontSize * label.characterSize;
        surface.Line(label.ToPixel(camera, new Vector2(x, top)), label.ToPixel(camera, new Vector2(x, top - height)), field.caretWidth, field.caretColor);
    }

    /// <summary>Index into the label's text of a position in the field's (bullets stand one for each character).</summary>
    private int Shown(int index) => field.ShownBefore(index).Length;
}
