using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The player's interface size, applied to the screens on the interface root. The play field
/// shares the root's units and keeps its own size (its rows are part of the rules), so the
/// factor scales each screen instead: the screen's rectangle is laid out in fewer units and drawn
/// larger, and its edge-anchored parts stay against the real screen edges. A screen grows only
/// as far as its fixed-size parts (a card, a centred column) still fit inside the window; a
/// smaller size always applies.
/// </summary>
public static class InterfaceScale
{
    private const float SEARCH_STEP = 0.01f;

    /// <summary>Each screen's own size offset at the design size, and the offset this last gave it.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RectTransform, Sizes> Kept = new();

    private sealed class Sizes(Vector2 own)
    {
        public Vector2 Own = own;
        public Vector2 Given = own;
    }

    /// <summary>
    /// Fits every full-screen screen under <paramref name="root"/> to <paramref name="visible"/> at
    /// <paramref name="wanted"/>. What sits over the field's column (<paramref name="column"/> wide,
    /// centred) at the design size stays inside it when grown: on a wide window the borders beside
    /// the field are not the screens' room.
    /// </summary>
    public static void Apply(GameObject? root, Vector2 visible, float wanted, float column)
    {
        if (root == null || visible.X <= 0f || visible.Y <= 0f || !float.IsFinite(wanted) || wanted <= 0f) return;
        foreach (var child in root.Children)
        {
            if (child.GetComponent<BasePanel>() == null || child.GetComponent<RectTransform>() is not { } rect) continue;
            if (rect.anchorMin != Vector2.Zero || rect.anchorMax != Vector2.One) continue;
            var sizes = Kept.GetValue(rect, r => new Sizes(r.sizeDelta));
            // Moved since (the top inset of a tall window): that change is the screen's own too.
            if (rect.sizeDelta != sizes.Given) sizes.Own += (rect.sizeDelta - sizes.Given) * child.localScale.X;
            var room = visible + sizes.Own;
            float s = Fitting(child, room, MathF.Min(column, room.X), wanted);
            child.localScale = new Vector3(s, s, 1f);
            rect.sizeDelta = sizes.Given = room / s - visible;
            rect.Layout();
        }
    }

    /// <summary>The factor the screen takes: <paramref name="wanted"/>, or the largest above 1 at which its fixed parts still fit.</summary>
    public static float Fitting(GameObject screen, Vector2 room, float column, float wanted)
    {
        if (wanted <= 1f) return wanted;
        for (float s = wanted; s > 1f; s -= SEARCH_STEP)
            if (Fits(screen, room, column, s)) return s;
        return 1f;
    }

    // Parts directly on the screen and on its animated content child, which spans the screen.
    private static bool Fits(GameObject screen, Vector2 room, float column, float s)
    {
        foreach (var part in screen.Children)
        {
            if (part.GetComponent<RectTransform>() is not { } rect) continue;
            if (rect.anchorMin != rect.anchorMax) // stretched: it follows the screen's size
            {
                if (part.Name != PanelMotion.CONTENT) continue;
                foreach (var inner in part.Children)
                    if (inner.GetComponent<RectTransform>() is { } r && !Keeps(r, room, column, s)) return false;
                continue;
            }
            if (!Keeps(rect, room, column, s)) return false;
        }
        return true;
    }

    /// <summary>A fixed-size part inside the screen at factor <paramref name="s"/>, and inside the column if it was at the design size.</summary>
    private static bool Keeps(RectTransform rect, Vector2 room, float column, float s)
    {
        if (rect.anchorMin != rect.anchorMax) return true;
        var (min, max) = Extent(rect, room);
        bool inColumn = min.X >= (room.X - column) / 2f - Slack && max.X <= (room.X + column) / 2f + Slack;
        var size = room / s;
        (min, max) = Extent(rect, size);
        float left = inColumn ? (size.X - column / s) / 2f : 0f;
        float right = inColumn ? (size.X + column / s) / 2f : size.X;
        return min.X >= left - Slack && max.X <= right + Slack && min.Y >= -Slack && max.Y <= size.Y + Slack;
    }

    private const float Slack = 0.5f;

    private static (Vector2 Min, Vector2 Max) Extent(RectTransform rect, Vector2 size)
    {
        var min = size * rect.anchorMin + rect.anchoredPosition - rect.sizeDelta * rect.pivot;
        return (min, min + rect.sizeDelta);
    }
}
