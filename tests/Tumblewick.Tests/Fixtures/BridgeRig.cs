using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A headless engine with both bridge objects, a host installed in the bridge and the log
/// captured. Everything the bridge keeps process-wide is put back on dispose.
/// </summary>
internal sealed class BridgeRig : IDisposable
{
    private readonly Action<string> previousLog = NativeBridge.log;

    public BridgeRig(INativeHost? host = null, RuntimePlatform platform = RuntimePlatform.Desktop, Action<Scene>? before = null)
    {
        Application.platform = platform;
        Recorder = host as RecordingNativeHost ?? (host == null ? new RecordingNativeHost() : null);
        NativeBridge.host = host ?? Recorder;
        NativeBridge.log = Log.Add;
        Engine = new Engine(new HeadlessBackend(540, 960));
        before?.Invoke(Engine.Scene);
        Native = Engine.Scene.CreateObject("QuillNativeInstance").AddComponent<QuillNativeInstance>();
        Ads = Engine.Scene.CreateObject("QuillAdsInstance").AddComponent<QuillAdsInstance>();
    }

    public Engine Engine { get; }
    public RecordingNativeHost? Recorder { get; }
    public QuillNativeInstance Native { get; }
    public QuillAdsInstance Ads { get; }
    public List<string> Log { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    public void Dispose()
    {
        NativeBridge.host = null;
        NativeBridge.log = previousLog;
        Application.platform = RuntimePlatform.Desktop;
        Time.timeScale = 1f;
        Engine.Dispose();
    }
}
