using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>A placement fix for one family of phones: there, the object's rectangle moves to <see cref="newPos"/> when it starts.</summary>
public class AdaptePixel : Component
{
    /// <summary>The anchored position to take (x and y; z is not used).</summary>
    public Vector3 newPos;

    protected internal override void Start()
    {
        if (!SystemInfo.deviceModel.Contains("Pixel", StringComparison.Ordinal)) return;
        var rect = gameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.anchoredPosition = new Vector2(newPos.X, newPos.Y);
        if (rect.followsParent && rect.ParentRect() != null) rect.Layout();
    }
}
