using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// The running engine: one backend, one clock, the running scene with its physics world, and
/// the frame. A frame is: input, the window's state (focus, minimised, close: the pause
/// notification and the quit request), physics sub-steps (with their contact callbacks),
/// component updates, delayed calls, routines, tweens, drawing (and screenshots of the drawn
/// frame), end-of-frame routines, then a scene change if one is due.
/// </summary>
public sealed class Engine : IDisposable
{
    public Engine(IBackend backend, string? assetsRoot = null, IAudioDevice? audio = null)
    {
        Backend = backend;
        Audio = audio ?? new SilentAudioDevice();
        Clock = new Clock();
        Timers = new TimerQueue(Clock);
        Routines = new RoutineRunner(Clock);
        Tweens = new TweenRunner(Clock);
        Input = new InputState();
        EventSystem = new EventSystem(Input, backend);
        Physics = new PhysicsWorld(new Vector2(0, -9.81f));
        Resources = new ResourceStore(assetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Scene = new Scene(this);
        Scenes = new SceneLoader(this);
        mainThread = Environment.CurrentManagedThreadId;
        Current = this;
        screenSize = (backend.ScreenWidth, backend.ScreenHeight);
    }

    /// <summary>The engine the static fronts (<see cref="Time"/>, <see cref="Input"/>) read.</summary>
    public static Engine? Current { get; private set; }

    public IBackend Backend { get; }
    public IAudioDevice Audio { get; }
    public Clock Clock { get; }
    public TimerQueue Timers { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public EventSystem EventSystem { get; }
    public PhysicsWorld Physics { get; }
    public ResourceStore Resources { get; }

    /// <summary>The running scene; a scene change replaces it (see <see cref="Scenes"/>).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Scenes by name, loading and switching.</summary>
    public SceneLoader Scenes { get; }
    public RenderList RenderList { get; } = new();
    public Camera? MainCamera { get; internal set; }

    /// <summary>Frames stepped so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Raised once when the program is about to quit (window closed, quit signal, frame budget reached).</summary>
    public event Action? Quitting;

    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// Raised with the new width and height in pixels when the screen changes size (the window
    /// was resized), after the frame's input is read and before presses are routed, so the
    /// interface is laid out again before anything hit-tests it.
    /// </summary>
    public event Action<int, int>? ScreenResized;

    private (int W, int H) screenSize;

    /// <summary>Raised after every active component has had <see cref="Component.OnApplicationPause"/>.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>In the background: the last pause notification said true.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>A quit was asked for (the window's close button, <see cref="Application.Quit"/>, a signal): the frame loop ends.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Inside <see cref="Step"/>: a scene change asked for now waits for the frame's end.</summary>
    public bool InFrame { get; private set; }

    private readonly int mainThread;
    private readonly List<CaptureRequest> captures = new();
    private readonly List<CaptureRequest> capturing = new();
    private volatile bool quitFromOtherThread;
    private volatile int pauseFromOtherThread = -1; // -1 none, 0 back, 1 away
    private bool hadFocus = true;
    private bool backendAway;
    private Action<IDrawSurface>? drawFrame;

    private void DrawFrame(IDrawSurface surface)
    {
        var cam = MainCamera;
        if (cam != null) RenderList.DrawAll(surface, cam);
    }
    private bool quitRaised;

    /// <summary>
    /// Runs one frame. <paramref name="realDelta"/> defaults to the backend's frame time (1/60 s
    /// headless). With <paramref name="capturePath"/> this frame is saved there as PNG; the
    /// result says whether it was.
    /// </summary>
    public bool Step(float? realDelta = null, string? capturePath = null)
    {
        Current = this;
        var capture = capturePath != null ? RequestCapture(capturePath) : null;
        InFrame = true;
        try
        {
            Clock.Advance(realDelta ?? Backend.FrameTime);
            Backend.PollInput(Input);
            CheckScreenSize();
            EventSystem.Process();
            FollowBackend();
            Physics.Simulate(Clock.deltaTime);
            Scene.Tick();
            Timers.RunDue();
            Routines.ResumeFrame();
            Tweens.Update();
            Draw();
            Routines.ResumeEndOfFrame();
        }
        finally
        {
            InFrame = false;
        }
        if (quitFromOtherThread) RequestQuit();
        Scenes.AtFrameEnd();
        Frame++;
        return capture?.saved ?? false;
    }

    /// <summary>The window's focus, minimised state and close button, as pause notifications and a quit.</summary>
    private void FollowBackend()
    {
        int word = Interlocked.Exchange(ref pauseFromOtherThread, -1);
        if (word >= 0) NotifyPause(word == 1);
        if (quitFromOtherThread) RequestQuit();
        bool focus = Backend.HasFocus;
        if (focus != hadFocus)
        {
            hadFocus = focus;
            FocusChanged?.Invoke(focus);
        }
        if (Backend.ShouldClose)
        {
            RequestQuit();
            return;
        }
        bool away = !focus || Backend.IsMinimized;
        if (away == backendAway) return;
        backendAway = away;
        NotifyPause(away);
    }

    private void Draw()
    {
        bool wanted = captures.Count > 0;
        byte[]? png = null;
        if (!Backend.IsHeadless)
            png = Backend.Present(MainCamera?.backgroundColor ?? Color.black, drawFrame ??= DrawFrame, wanted);
        if (!wanted) return;
        // Callbacks may ask for another picture: that one is of the next frame.
        capturing.Clear();
        capturing.AddRange(captures);
        captures.Clear();
        foreach (var c in capturing) c.Write(png, Backend.IsHeadless);
        capturing.Clear();
    }

    /// <summary>
    /// Saves the screen as PNG at <paramref name="path"/> once the current frame is drawn (the
    /// next frame when asked after drawing or between frames). Without a window the outcome is
    /// <see cref="CaptureResult.NoPicture"/>; a file that cannot be written is
    /// <see cref="CaptureResult.WriteFailed"/>. <paramref name="done"/> hears whether it was saved.
    /// </summary>
    public CaptureRequest RequestCapture(string path, Action<bool>? done = null)
    {
        var request = new CaptureRequest(path, done);
        captures.Add(request);
        return request;
    }

    /// <summary>
    /// Delivers the pause notification to every active component, in scene order, when it
    /// changes: true when the application goes to the background, false when it comes back.
    /// Nothing comes back once a quit is asked for. Called from another thread it only leaves
    /// word, delivered on the main loop at the start of the next frame.
    /// </summary>
    public void NotifyPause(bool paused)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            pauseFromOtherThread = paused ? 1 : 0;
            return;
        }
        if (paused == IsPaused || (!paused && QuitRequested)) return;
        IsPaused = paused;
        Current = this;
        var listeners = Scene.FindObjectsOfType<Component>();
        foreach (var c in listeners)
            if (c.isActiveAndEnabled) c.OnApplicationPause(paused);
        PauseChanged?.Invoke(paused);
    }

    /// <summary>
    /// Asks the frame loop to end: the pause notification (true) goes out first unless the
    /// application is already paused, then <see cref="QuitRequested"/> holds. Called from another
    /// thread (a signal handler) it only leaves word, taken up on the main loop's next frame.
    /// </summary>
    public void RequestQuit()
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            quitFromOtherThread = true;
            return;
        }
        quitFromOtherThread = false;
        if (QuitRequested) return;
        NotifyPause(true);
        QuitRequested = true;
    }

    // A window shrunk to nothing (minimised on some systems) keeps the last real size.
    private void CheckScreenSize()
    {
        var now = (Backend.ScreenWidth, Backend.ScreenHeight);
        if (now == screenSize || now.ScreenWidth <= 0 || now.ScreenHeight <= 0) return;
        screenSize = now;
        ScreenResized?.Invoke(now.ScreenWidth, now.ScreenHeight);
    }

    /// <summary>Tells the game it is quitting; safe to call more than once.</summary>
    public void RaiseQuitting()
    {
        if (quitRaised) return;
        quitRaised = true;
        Current = this;
        Quitting?.Invoke();
    }

    public void Dispose()
    {
        Audio.Dispose();
        Backend.Dispose();
        if (Current == this) Current = null;
    }
}
