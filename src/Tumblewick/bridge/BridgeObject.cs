using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// What the two bridge scene objects share. The first one of a channel made in a run stays for
/// the whole run; copies that later scenes bring along remove themselves. Once a frame it collects
/// its channel's callback messages from the host and hands each to its callback entry.
/// </summary>
public abstract class BridgeObject : Component
{
    private static readonly BridgeObject?[] kept = new BridgeObject?[Enum.GetValues<NativeChannel>().Length];

    /// <summary>The channel whose callback messages this object receives.</summary>
    protected abstract NativeChannel Channel { get; }

    /// <summary>The channel's callback entry, given one message "type,text".</summary>
    protected abstract void Receive(string msg);

    /// <summary>Runs once, on the object that stays.</summary>
    protected virtual void OnKept() { }

    /// <summary>The object of <paramref name="channel"/> that stays lives in the running engine.</summary>
    protected static bool IsKept(NativeChannel channel) => LivesIn(kept[(int)channel], Engine.Current);

    private static bool LivesIn(BridgeObject? o, Engine? engine) => o != null && !o.gameObject.IsDestroyed && o.Engine == engine;

    protected internal override void Awake()
    {
        // The first object of a run moves into every later scene; a copy that a later scene brings
        // along goes at once. An object of an earlier run (another engine) is replaced.
        if (LivesIn(kept[(int)Channel], Engine))
        {
            Scene.Destroy(gameObject);
            return;
        }
        kept[(int)Channel] = this;
        DontDestroyOnLoad(gameObject);
        OnKept();
    }

    protected internal override void Update()
    {
        var host = NativeBridge.host;
        if (host == null) return;
        int frame = Engine.Frame;
        while (isActiveAndEnabled && host.TryTakeCallback(Channel, frame, out string msg))
            Receive(msg);
    }

    protected internal override void OnDestroy()
    {
        if (kept[(int)Channel] == this) kept[(int)Channel] = null;
    }
}
