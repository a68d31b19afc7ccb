using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>A floating text: rises, slowing down, and fades over its last half second; 1 s in all.</summary>
public class TextWidget : Widget
{
    public TextLabel text = null!;
    private float toEndTim;

    internal float TimeLeft => toEndTim;

    protected internal override void OnEnable() => JoinFanOut();

    public void TextInit(string str, Color c, float fontSize)
    {
        text.fontSize = fontSize;
        text.text = str;
        text.color = new Color(c.r, c.g, c.b, 1f);
        toEndTim = 1.0f;
    }

    public override void Clear(bool isRemove) => Retire(isRemove);

    protected override void ReturnToPool(Game game) => game.RecycleText(this);

    /// <summary>Runs whatever the game's state: effects finish even while the game is stopped.</summary>
    public override void InvokeUpdate(float tim)
    {
        toEndTim = MathF.Max(0f, toEndTim - tim);
        var p = gameObject.localPosition;
        gameObject.localPosition = new Vector3(p.X, p.Y + toEndTim * 80f * tim, p.Z);
        if (toEndTim <= 0.5f)
        {
            var c = text.color;
            text.color = new Color(c.r, c.g, c.b, Mathf.Lerp(0f, 1f, 2f * toEndTim));
        }
        if (toEndTim <= 0f) Clear(false);
    }
}
