namespace Tumblewick;

/// <summary>
/// The scene object of the native services channel, kept for the whole run. Its callback
/// messages go to every listener, in the order they were added.
/// </summary>
public class QuillNativeInstance : QuillNative
{
    public delegate void InvokeNativeCallback(int type, string msg);

    /// <summary>Every listener; screens add their handler with += and remove it with -=.</summary>
    public InvokeNativeCallback? mCallBack;

    /// <summary>A bridge object already lives in the running engine.</summary>
    public static bool alreadyCreate => IsKept(NativeChannel.Native);

    protected override NativeChannel Channel => NativeChannel.Native;

    protected override void Receive(string msg) => invokeNativeCallback(msg);

    public override void NativeCallback(int type, string msg) => mCallBack?.Invoke(type, msg);
}
