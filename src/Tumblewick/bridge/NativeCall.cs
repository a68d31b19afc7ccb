namespace Tumblewick;

/// <summary>One call into the native side as a host saw it.</summary>
public readonly record struct NativeCall(NativeChannel channel, int code, string text);
