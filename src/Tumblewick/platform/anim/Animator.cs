using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Plays one clip per state, the state being picked by the integer parameter
/// <see cref="StateParameter"/> ("AnimState": 0 enter, 1 leave, 2 thank-you on the screens).
/// <para>
/// Frame order. Setting AnimState to a value with a state switches at once:
/// <see cref="CurrentState"/>, <see cref="GetCurrentStateLength"/> and <see cref="normalizedTime"/>
/// (0) tell of the new state straight away, and the clip's first pose is put on at once so no frame
/// is drawn in the old pose. The playhead starts moving, and events at time 0 run, at the animator's
/// next update. Why not leave the whole switch for that update: components update before routines
/// resume, and end-of-frame routines resume after drawing with no update in between, so a routine
/// that sets the state, waits for the end of the frame and then reads the length would still see
/// the old state. Taken at once, a read right after setting and a read at the end of the frame give
/// the same length. The playhead then runs in step with a routine that waits that length from the
/// switch: by the frame that routine resumes, the animator has already put on the last pose.
/// </para>
/// <para>
/// Setting the value of the state it is already in does nothing (a screen asks for its entry each
/// time it is shown, and must not restart an entry already playing); <see cref="Play"/> restarts.
/// A value with no state leaves the current state playing. Switched off, the animator forgets its
/// state and its parameters, so shown again it starts over from the state of AnimState 0.
/// </para>
/// <para>
/// Time is scaled game time unless <see cref="unscaledTime"/> is set (screens that move while the
/// game is paused, or whose leaving is waited for in real time). A clip that does not loop holds
/// its last pose; a looping one wraps. Position tracks move the object away from where it rests,
/// and alpha tracks scale each renderer's own alpha; both remember the values they started from,
/// so playing again never compounds (a value set from outside becomes the new starting value).
/// </para>
/// </summary>
public sealed class Animator : Component
{
    public const string StateParameter = "AnimState";

    private readonly Dictionary<int, AnimationClip> states = new();
    private readonly Dictionary<string, int> parameters = new();
    private readonly Dictionary<AnimationClip, TrackBinding[]> bindings = new();
    private readonly Dictionary<GameObject, PositionRest> rests = new();
    private readonly Dictionary<Renderer, AlphaRest> alphas = new();
    private readonly List<Renderer> rendererScratch = new();

    private AnimationClip? clip;
    private TrackBinding[] bound = [];
    private int state;
    private double elapsed; // in the current cycle; summed in double so whole lengths are reached
    private int cycles;
    private bool fresh;
    private bool finished;
    private int serial; // bumped on every switch, so callbacks that switch stop the old state's work

    /// <summary>Advance in real time rather than game time.</summary>
    public bool unscaledTime { get; set; }

    /// <summary>
    /// Raised with the state's value when its clip reaches its end (each cycle for a looping clip);
    /// a screen raises its end-of-entry step from here.
    /// </summary>
    public event Action<int>? OnStateEnd;

    public IReadOnlyDictionary<int, AnimationClip> States => states;

    /// <summary>The state's value, or null when it plays nothing.</summary>
    public int? CurrentState => clip != null ? state : null;

    public AnimationClip? CurrentClip => clip;

    /// <summary>Length in seconds of the clip of the state it is in now; 0 in none.</summary>
    public float GetCurrentStateLength() => clip?.length ?? 0f;

    /// <summary>Playhead over the clip's length (whole cycles counted for a loop); 0 in no state.</summary>
    public float normalizedTime
    {
        get
        {
            if (clip == null) return 0f;
            if (clip.length <= 0) return 1f;
            return (float)(cycles + elapsed / clip.length);
        }
    }

    public Animator AddState(int value, AnimationClip stateClip)
    {
        states[value] = stateClip ?? throw new ArgumentNullException(nameof(stateClip));
        if (isActiveAndEnabled && clip == null && GetInteger(StateParameter) == value) Enter(value);
        return this;
    }

    public int GetInteger(string name) => parameters.TryGetValue(name, out var v) ? v : 0;

    public void SetInteger(string name, int value)
    {
        parameters[name] = value;
        if (name != StateParameter || !isActiveAndEnabled) return;
        if (clip != null && state == value) return;
        if (states.ContainsKey(value)) Enter(value);
    }

    /// <summary>Sets AnimState and plays its state from the start, even if it is already in it.</summary>
    public void Play(int value)
    {
        if (!states.ContainsKey(value)) throw new ArgumentException($"No state for {value}.", nameof(value));
        parameters[StateParameter] = value;
        if (isActiveAndEnabled) Enter(value);
    }

    protected internal override void OnEnable()
    {
        if (clip != null) return; // already entered by a hook that ran before this one
        int value = GetInteger(StateParameter);
        if (states.ContainsKey(value)) Enter(value);
    }

    protected internal override void OnDisable()
    {
        clip = null;
        bound = [];
        serial++;
        parameters.Clear();
    }

    protected internal override void Update()
    {
        var playing = clip;
        if (playing == null || finished) return;
        float dt = unscaledTime ? Engine.Clock.unscaledDeltaTime : Engine.Clock.deltaTime;
        bool inclusive = fresh;
        fresh = false;
        int s = serial;
        double len = playing.length;

        if (!playing.loop || len <= 0)
        {
            double from = elapsed;
            elapsed = Math.Min(elapsed + dt, len);
            bool done = elapsed >= len - 1e-6;
            if (done) elapsed = len;
            Apply((float)elapsed);
            if (!FireEvents(playing, from, elapsed, inclusive, s) || !done) return;
            finished = true;
            OnStateEnd?.Invoke(state);
            return;
        }

        double t = elapsed + dt;
        double start = elapsed;
        while (t >= len - 1e-6)
        {
            if (!FireEvents(playing, start, len, inclusive, s)) return;
            t = Math.Max(0, t - len);
            start = 0;
            inclusive = true;
            cycles++;
            elapsed = 0;
            OnStateEnd?.Invoke(state);
            if (serial != s) return;
        }
        elapsed = t;
        Apply((float)t);
        FireEvents(playing, start, t, inclusive, s);
    }

    /// <summary>Runs the events in (from, to], or [from, to] on a state's first step; false once a callback switched state.</summary>
    private bool FireEvents(AnimationClip playing, double from, double to, bool inclusive, int s)
    {
        var events = playing.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (ev.time > to) break;
            if (ev.time < from || (!inclusive && ev.time <= from)) continue;
            ev.callback();
            if (serial != s) return false;
        }
        return true;
    }

    private void Enter(int value)
    {
        serial++;
        clip = states[value];
        state = value;
        elapsed = 0;
        cycles = 0;
        fresh = true;
        finished = false;
        bound = Bind(clip);
        Apply(0f);
    }

    private TrackBinding[] Bind(AnimationClip c)
    {
        if (!bindings.TryGetValue(c, out var list))
        {
            list = new TrackBinding[c.Tracks.Count];
            for (int i = 0; i < list.Length; i++) list[i] = new TrackBinding(c.Tracks[i]);
            bindings[c] = list;
        }
        // Looked up again on every entry: children and renderers may have come and gone since,
        // and what was kept for the ones that went is let go.
        ForgetDestroyed();
        foreach (var b in list)
        {
            b.Target = Resolve(b.Track.PathSegments);
            b.Position = null;
            b.Alphas.Clear();
            if (b.Target == null) continue;
            switch (b.Track.property)
            {
                case AnimatedProperty.PositionX:
                case AnimatedProperty.PositionY:
                    if (!rests.TryGetValue(b.Target, out var rest)) rests[b.Target] = rest = new PositionRest(b.Target.localPosition);
                    b.Position = rest;
                    break;
                case AnimatedProperty.Alpha:
                    rendererScratch.Clear();
                    b.Target.GetComponentsInChildren(rendererScratch, includeInactive: true);
                    foreach (var r in rendererScratch)
                    {
                        if (!alphas.TryGetValue(r, out var a)) alphas[r] = a = new AlphaRest(r);
                        b.Alphas.Add(a);
                    }
                    rendererScratch.Clear();
                    break;
            }
        }
        return list;
    }

    /// <summary>Renderers whose own alpha is kept (for tests: what a screen's rows leave behind).</summary>
    internal int TrackedRenderers => alphas.Count;

    private readonly List<Renderer> goneRenderers = new();
    private readonly List<GameObject> goneObjects = new();

    private void ForgetDestroyed()
    {
        foreach (var r in alphas.Keys)
            if (r.gameObject.IsDestroyed) goneRenderers.Add(r);
        foreach (var r in goneRenderers) alphas.Remove(r);
        goneRenderers.Clear();
        foreach (var go in rests.Keys)
            if (go.IsDestroyed) goneObjects.Add(go);
        foreach (var go in goneObjects) rests.Remove(go);
        goneObjects.Clear();
    }

    private GameObject? Resolve(string[] segments)
    {
        GameObject? go = gameObject;
        for (int i = 0; i < segments.Length && go != null; i++) go = go.Find(segments[i]);
        return go;
    }

    private void Apply(float t)
    {
        var list = bound;
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            var target = b.Target;
            if (target == null || target.IsDestroyed) continue;
            float v = b.Track.Evaluate(t);
            switch (b.Track.property)
            {
                case AnimatedProperty.Scale:
                    target.localScale = new Vector3(v, v, target.localScale.Z);
                    break;
                case AnimatedProperty.ScaleX:
                    { var s = target.localScale; target.localScale = new Vector3(v, s.Y, s.Z); }
                    break;
                case AnimatedProperty.ScaleY:
                    { var s = target.localScale; target.localScale = new Vector3(s.X, v, s.Z); }
                    break;
                case AnimatedProperty.PositionX:
                    b.Position!.Offset(target, v, isX: true);
                    break;
                case AnimatedProperty.PositionY:
                    b.Position!.Offset(target, v, isX: false);
                    break;
                case AnimatedProperty.Alpha:
                    foreach (var a in b.Alphas) a.Multiply(v);
                    break;
            }
        }
    }

    private sealed class TrackBinding(AnimationTrack track)
    {
        public readonly AnimationTrack Track = track;
        public readonly List<AlphaRest> Alphas = new();
        public GameObject? Target;
        public PositionRest? Position;
    }

    /// <summary>Where an object rests, and the offset last put on it.</summary>
    private sealed class PositionRest(Vector3 start)
    {
        private Vector2 rest = new(start.X, start.Y);
        private Vector2 offset;
        private Vector2 written = new(start.X, start.Y);

        public void Offset(GameObject target, float value, bool isX)
        {
            var p = target.localPosition;
            if (p.X != written.X || p.Y != written.Y) rest = new Vector2(p.X, p.Y); // moved from outside
            if (isX) offset.X = value; else offset.Y = value;
            written = rest + offset;
            target.localPosition = new Vector3(written.X, written.Y, p.Z);
        }
    }

    /// <summary>A renderer's own alpha, and the alpha last written to it.</summary>
    private sealed class AlphaRest(Renderer renderer)
    {
        private float own = renderer.color.a;
        private float written = renderer.color.a;

        public void Multiply(float factor)
        {
            var c = renderer.color;
            if (c.a != written) own = c.a; // set from outside
            written = own * factor;
            renderer.color = c.WithAlpha(written);
        }
    }
}
