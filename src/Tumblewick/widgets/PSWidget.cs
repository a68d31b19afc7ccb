using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>A particle burst that lives for its emitter's duration and then returns to its pool.</summary>
public class PSWidget : Widget
{
    public enum PSType
    {
        BLOCK_SQUARE = 0,
        BLOCK_CIRCLE = 1,
        BLOCK_TRIANGLE = 2,
        BLOCK_PENTAGON = 3,
        PROPS_TOUCH = 4,
    }

    public PSType mType;
    public ParticleEmitter emitter = null!;
    private float endTim;

    internal float TimeLeft => endTim;

    /// <summary>Reduced motion keeps one particle in this many.</summary>
    public const int REDUCED_SHARE = 4;

    private int fullCount;

    /// <summary>Before the burst shows: the emitter spawns its particles as it comes on.</summary>
    internal void TakeComfort()
    {
        if (fullCount <= 0) fullCount = emitter.count;
        emitter.count = Comfort.ReducedMotion ? Math.Max(1, fullCount / REDUCED_SHARE) : fullCount;
    }

    protected internal override void OnEnable()
    {
        endTim = emitter.duration;
        JoinFanOut();
    }

    public void PSInit(Color c) => emitter.startColor = c;

    public override void Clear(bool isRemove) => Retire(isRemove);

    protected override void ReturnToPool(Game game) => game.RecyclePS(this);

    /// <summary>Runs whatever the game's state, like the floating texts.</summary>
    public override void InvokeUpdate(float tim)
    {
        endTim -= tim;
        if (endTim <= 0f) Clear(false);
    }
}
