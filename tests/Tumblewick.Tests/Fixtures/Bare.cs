using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>A bare engine with no game in it: just the objects a test builds.</summary>
internal sealed class Bare : IDisposable
{
    public Bare()
    {
        Backend = new HeadlessBackend();
        Engine = new Engine(Backend);
    }

    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    public Clock Clock => Engine.Clock;

    public GameObject Make(string name, GameObject? parent = null, bool active = true) => Scene.CreateObject(name, parent, active);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    public void Dispose() => Engine.Dispose();
}
