using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A numbered block. Every hit by a ball takes one (two for a double ball) and scores as much,
/// never more than it had; at zero it breaks into a burst. It glides to its cell by smoothing.
/// </summary>
public class BlockWidget : Widget
{
    public enum BlockType
    {
        SQUARE = 0,
        CIRCLE = 1,
        TRIANGLE = 2,
        PENTAGON = 3,
    }

    private const float SmoothTime = 0.16f;
    private const float MaxGlideSpeed = 2400f;
    private const float RestDistance = 0.001f;

    public BlockType mType;
    public ShapeRenderer mSprite = null!;
    public TextLabel labNum = null!;
    internal Vector2 mColRow;
    internal long number = 1;
    internal bool isHalfRow;
    private Rigidbody2D? mRigidbody;
    private Vector3 targetPos;
    private Vector3 velocity;

    internal Vector3 TargetPos => targetPos;

    protected internal override void OnEnable()
    {
        mRigidbody = OwnBody;
        gameObject.localRotation = GameRandom.Range(-180, 180);
        mSprite.gameObject.localPosition = Vector3.Zero;
        labNum.gameObject.rotation = 0f;
        ApplyComfort();
        mRigidbody?.SyncFromTransform();
        JoinFanOut();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Engine.Tweens.Stop(gameObject);
        Engine.Tweens.Stop(mSprite.gameObject);
        mSprite.gameObject.localPosition = Vector3.Zero;
    }

    public void GotoTarget(Vector2 colRow, Vector2 newPos)
    {
        mColRow = colRow;
        mPos = newPos;
        targetPos = new Vector3(newPos.X, newPos.Y, gameObject.localPosition.Z);
    }

    public void UpdateNumber(long newNumber)
    {
        number = newNumber;
        ShowColour();
        // Most hits change a short number: reuse its text. A long one is written only when what it
        // shows changes, as characters: a big block counts down through thousands of them.
        long key = TextKey(newNumber);
        if (key == shownKey && labNum.textLength > 0) return;
        shownKey = key;
        if (newNumber is >= 0 and <= 999)
        {
            labNum.text = SmallNumbers[newNumber];
            return;
        }
        Span<char> chars = stackalloc char[NumberChars];
        labNum.SetText(chars[..WriteNumber(newNumber, chars)]);
    }

    private long shownKey = long.MinValue;

    private void ShowColour()
    {
        var color = Comfort.ColourSafe ? Palette.SafeBlock(number) : NumberColor(number);
        mSprite.color = color;
        labNum.color = LabelColor(color);
    }

    /// <summary>The number's size as the template made it; larger numbers grow from it.</summary>
    private float baseFontSize;

    /// <summary>Larger numbers: a third bigger and bold, shrinking back for a long number so it stays inside the shape.</summary>
    public const float LARGE_NUMBER_SCALE = 1.35f;

    /// <summary>Takes the current comfort choices: the colour scale and the number's size.</summary>
    public void ApplyComfort()
    {
        if (baseFontSize <= 0f) baseFontSize = labNum.fontSize;
        bool large = Comfort.LargeNumbers;
        labNum.fontSize = large ? baseFontSize * LARGE_NUMBER_SCALE : baseFontSize;
        labNum.bold = large;
        labNum.minFontSize = large ? baseFontSize : 0f;
        labNum.maxWidth = large ? NumberRoom(mType) : 0f;
        labNum.wordWrap = !large;
        ShowColour();
    }

    /// <summary>The width a number has inside each shape at its label's height.</summary>
    private static float NumberRoom(BlockType type) => type switch
    {
        BlockType.TRIANGLE => 50f,
        BlockType.CIRCLE => 62f,
        _ => 64f,
    };

    /// <summary>Equal for numbers that show the same text ("1.2K" covers 1,150 to 1,249).</summary>
    private static long TextKey(long n) => n switch
    {
        <= 999 => n,
        <= 999_999 => 1_000_000_000_000L + (n + 50) / 100,
        <= 999_999_999 => 2_000_000_000_000L + (n + 50_000) / 100_000,
        _ => 3_000_000_000_000L + (n + 50_000_000) / 100_000_000,
    };

    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(static i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The hue rises with the number through yellow, green, blue and purple to red at 150.</summary>
    public static Color NumberColor(long n)
    {
        float f = n;
        float h;
        if (n <= 9) h = Mathf.Lerp(0.1111111f, 0.2083333f, f / 10f);
        else if (n <= 19) h = Mathf.Lerp(0.2527778f, 0.5f, (f - 10f) / 10f);
        else if (n <= 49) h = Mathf.Lerp(0.5277778f, 0.6388889f, (f - 20f) / 30f);
        else if (n <= 149) h = Mathf.Lerp(0.75f, 1.0f, (f - 50f) / 100f);
        else h = 1.0f;
        return Color.HSVToRGB(h, 1f, 1f);
    }

    /// <summary>Whichever of the dark and the light label colour reads better on <paramref name="block"/>.</summary>
    public static Color LabelColor(Color block) =>
        Color.Contrast(block, Palette.BlockLabel) >= Color.Contrast(block, Palette.BlockLabelLight) ? Palette.BlockLabel : Palette.BlockLabelLight;

    /// <summary>Plain digits up to 999, then one decimal with K, M or B.</summary>
    public static string NumberText(long n)
    {
        Span<char> chars = stackalloc char[NumberChars];
        return new string(chars[..WriteNumber(n, chars)]);
    }

    // The longest: a long's billions grouped, one decimal and the B.
    private const int NumberChars = 32;

    /// <summary>
    /// <see cref="NumberText"/> into <paramref name="into"/>; the characters written. Halves round
    /// away from zero (1 250 shows 1.3K): formatting a double with "N1" would round them to even,
    /// and a double cannot hold most of these quotients exactly anyway.
    /// </summary>
    private static int WriteNumber(long n, Span<char> into)
    {
        var invariant = CultureInfo.InvariantCulture;
        if (n <= 999) return n.TryFormat(into, out int plain, default, invariant) ? plain : 0;
        var (unit, suffix) = n <= 999_999 ? (1000m, 'K') : n <= 999_999_999 ? (1_000_000m, 'M') : (1_000_000_000m, 'B');
        var shown = Math.Round(n / unit, 1, MidpointRounding.AwayFromZero);
        if (!shown.TryFormat(into, out int written, "N1", invariant) || written >= into.Length) return 0;
        into[written] = suffix;
        return written + 1;
    }

    /// <summary>
    /// One frame of the glide to a cell, shared with the power-ups. Float smoothing creeps up to
    /// the target without ever landing on it, so the last thousandth of a unit is skipped and the
    /// piece comes to rest exactly on its cell.
    /// </summary>
    internal static Vector3 GlideStep(Vector3 current, Vector3 target, ref Vector3 velocity, float tim)
    {
        var next = Mathf.SmoothDamp(current, target, ref velocity, SmoothTime, MaxGlideSpeed, tim);
        float dx = next.X - target.X, dy = next.Y - target.Y;
        return dx * dx + dy * dy < RestDistance * RestDistance ? target : next;
    }

    public void PlaySwing(float delayTim)
    {
        Engine.Tweens.Stop(mSprite.gameObject);
        mSprite.gameObject.localPosition = Vector3.Zero; // a shake cut short starts the next one off-centre
        if (Comfort.ReducedMotion) return;
        Engine.Tweens.ShakePosition(mSprite.gameObject, new Vector3(0.1f, 0.1f, 0f), 1.0f);
    }

    public void PlayScale(float delayTim)
    {
        var tweens = Engine.Tweens;
        tweens.Stop(gameObject);
        gameObject.localScale = Vector3.One;
        if (Comfort.ReducedMotion) return;
        tweens.ScaleTo(gameObject, new Vector3(1.5f), 0.24f, delayTim, EaseType.EaseOutSine);
        tweens.ScaleTo(gameObject, Vector3.One, 0.24f, delayTim + 0.24f, EaseType.EaseOutSine);
    }

    public override void Clear(bool isRemove) => Retire(isRemove);

    protected override void ReturnToPool(Game game) => game.RecycleBlocks(this);

    protected internal override void OnContactBegin(Contact2D contact)
    {
        if (contact.gameObject.Name != "dot" || number <= 0) return;
        var ball = contact.gameObject.GetComponent<DotWidget>();
        if (ball == null) return;
        var game = Single;
        if (!ball.isDouble)
        {
            UpdateNumber(number - 1);
            game?.AddScore(1);
        }
        else
        {
            long s = number < 2 ? 1 : 2;
            game?.AddScore(s);
            UpdateNumber(number - 2);
        }
        if (game != null && game.waitNextSound <= 0f)
        {
            AudioSystem.PlayOneShotEffect(game.HitSoundKey);
            game.waitNextSound = 0.06f;
        }
        if (number > 0) return;
        var c = mSprite.color;
        var at = gameObject.position;
        Clear(false);
        Game.main?.ShowPs(new Vector3(at.X, at.Y, 0f), (PSWidget.PSType)(int)mType, c);
    }

    public override void InvokeUpdate(float tim)
    {
        var game = Game.main;
        if (game == null || game.status == Game.PLAYSTATUS.STOP) return;
        var p = gameObject.localPosition;
        if (p.X == targetPos.X && p.Y == targetPos.Y) return;
        gameObject.localPosition = GlideStep(p, targetPos, ref velocity, tim);
        if (mRigidbody != null)
        {
            var w = gameObject.position;
            mRigidbody.position = new Vector2(w.X, w.Y);
        }
    }
}
