using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The scene object of the native services channel. The first one made in a run stays for the
/// whole run; copies that later scenes bring along remove themselves. Callback messages are
/// collected from the host once a frame and handed to every listener, in the order they were added.
/// </summary>
public class QuillNativeInstance : QuillNative
{
    public delegate void InvokeNativeCallback(int type, string msg);

    /// <summary>Every listener; screens add their handler with += and remove it with -=.</summary>
    public InvokeNativeCallback? mCallBack;

    private static QuillNativeInstance? selfInstance;

    /// <summary>A bridge object already lives in the running engine.</summary>
    public static bool alreadyCreate => selfInstance != null && !selfInstance.gameObject.IsDestroyed && selfInstance.Engine == Engine.Current;

    protected internal override void Awake()
    {
        // The first object of a run moves into every later scene; a copy that a later scene
        // brings along goes at once. An object of an earlier run (another engine) is replaced.
        if (selfInstance != null && !selfInstance.gameObject.IsDestroyed && selfInstance.Engine == Engine)
        {
            Scene.Destroy(gameObject);
            return;
        }
        selfInstance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected internal override void Update()
    {
        var host = NativeBridge.host;
        if (host == null) return;
        int frame = Engine.Frame;
        while (isActiveAndEnabled && host.TryTakeCallback(NativeChannel.Native, frame, out string msg))
            invokeNativeCallback(msg);
    }

    protected internal override void OnDestroy()
    {
        if (selfInstance == this) selfInstance = null;
    }

    public override void NativeCallback(int type, string msg) => mCallBack?.Invoke(type, msg);
}
