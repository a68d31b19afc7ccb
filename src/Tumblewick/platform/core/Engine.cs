using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// The running engine: one backend, one clock, one scene with its physics world, and the
/// frame. A frame is: input, physics sub-steps (with their contact callbacks), component
/// updates, delayed calls, routines, tweens, drawing, end-of-frame routines.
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
    public Scene Scene { get; }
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

    private bool hadFocus = true;
    private Action<IDrawSurface>? drawFrame;

    private void DrawFrame(IDrawSurface surface)
    {
        var cam = MainCamera;
        if (cam != null) RenderList.DrawAll(surface, cam);
    }
    private bool quitRaised;

    /// <summary>
    /// Runs one frame. <paramref name="realDelta"/> defaults to the backend's frame time (1/60 s
    /// headless). Returns whether a requested capture was saved.
    /// </summary>
    public bool Step(float? realDelta = null, string? capturePath = null)
    {
        Current = this;
        Clock.Advance(realDelta ?? Backend.FrameTime);
        Backend.PollInput(Input);
        CheckScreenSize();
        EventSystem.Process();
        bool focus = Backend.HasFocus;
        if (focus != hadFocus)
        {
            hadFocus = focus;
            FocusChanged?.Invoke(focus);
        }
        Physics.Simulate(Clock.deltaTime);
        Scene.Tick();
        Timers.RunDue();
        Routines.ResumeFrame();
        Tweens.Update();
        bool captured = false;
        if (!Backend.IsHeadless)
            captured = Backend.Present(MainCamera?.backgroundColor ?? Color.black, drawFrame ??= DrawFrame, capturePath);
        Routines.ResumeEndOfFrame();
        Frame++;
        return captured;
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
