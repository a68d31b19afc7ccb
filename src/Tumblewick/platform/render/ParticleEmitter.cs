/*
 * Throws out a burst of particles each time the object is enabled, then moves, fades and shrinks
 * them until they expire. OnEnable fills the array, Update ages the particles and packs the
 * survivors to the front, and Draw paints that front part. They share particles and alive: only
 * slots below alive count, and those beyond hold stale data. Positions are in world space, so a
 * burst does not follow its object.
 */
using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A one-shot burst of particles, started each time its object becomes active. Particles are
/// small flat shapes flying out from the object and fading; they run on game time.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private struct Particle
    {
        public Vector2 Pos;
        public Vector2 Vel;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
    }

    private Particle[] particles = [];
    private int alive;
    /// <summary>
    /// The fixed seed gives emitters the same random sequence; it is not reset, so one emitter's
    /// successive bursts differ.
    /// </summary>
    private readonly Random rng = new(7);

    /// <summary>How long the burst object lives, seconds.</summary>
    public float duration { get; set; } = 0.6f;
    public int count { get; set; } = 14;
    public float minSpeed { get; set; } = 1.2f;
    public float maxSpeed { get; set; } = 3.2f;
    public float lifetime { get; set; } = 0.5f;
    /// <summary>Particle size in world units.</summary>
    public float particleSize { get; set; } = 0.12f;
    public float gravity { get; set; } = 4f;
    public ShapeKind particleShape { get; set; } = ShapeKind.Rect;
    public Color startColor { get; set; } = Color.white;

    public int AliveCount => alive;

    // Sized before the first burst, so that a piece made ready ahead of play starts without garbage.
    protected internal override void Awake()
    {
        base.Awake();
        particles = new Particle[count];
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (particles.Length != count) particles = new Particle[count];
        var p = gameObject.position;
        for (int i = 0; i < count; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.PI * 2);
            float s = minSpeed + (float)rng.NextDouble() * (maxSpeed - minSpeed);
            // Life falls between 0.6 and 1 times lifetime, 0.3 to 0.5 s by default, so the burst
            // thins out gradually.
            particles[i] = new Particle
            {
                Pos = new Vector2(p.X, p.Y),
                Vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Life = lifetime * (0.6f + 0.4f * (float)rng.NextDouble()),
                Size = particleSize * (0.6f + 0.8f * (float)rng.NextDouble()),
                Spin = (float)(rng.NextDouble() * 360),
            };
        }
        alive = count;
    }

    protected internal override void Update()
    {
        if (alive == 0 || Engine.Backend.IsHeadless) return;
        float dt = Engine.Clock.deltaTime;
        // Packs survivors in place: n never passes i, so no unread particle is overwritten. If the
        // second of three expires, the third moves to slot 1 and alive becomes 2.
        int n = 0;
        for (int i = 0; i < alive; i++)
        {
            var q = particles[i];
            q.Age += dt;
            if (q.Age >= q.Life) continue;
            q.Vel.Y -= gravity * dt;
            q.Pos += q.Vel * dt;
            q.Spin += 360f * dt;
            particles[n++] = q;
        }
        alive = n;
    }

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        // Allocated outside the loop because stack memory is released only when the method
        // returns.
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < alive; i++)
        {
            var q = particles[i];
            float f = q.Age / q.Life;
            var c = startColor.WithAlpha(startColor.a * (1f - f));
            var center = camera.WorldToPixel(q.Pos);
            // Half the side in pixels: size 0.12 at 100 pixels per unit shrinks from 6 towards 3.
            float r = q.Size * (1f - 0.5f * f) * ppu / 2f;
            if (particleShape == ShapeKind.Circle)
            {
                surface.FillCircle(center, r, c);
                continue;
            }
            float a = q.Spin * Mathf.Deg2Rad;
            for (int k = 0; k < 4; k++)
            {
                float ang = a + k * MathF.PI / 2f;
                // Corners sit about √2 times r from the centre, which makes each side 2r long.
                quad[k] = center + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r * 1.41f;
            }
            surface.FillConvex(quad, c);
        }
    }
}
