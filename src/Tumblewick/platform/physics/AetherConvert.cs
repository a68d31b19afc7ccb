using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

namespace Tumblewick.Platform;

/// <summary>The one place where the physics engine's vector type meets ours.</summary>
internal static class AetherConvert
{
    public static AVec ToAether(this NVec v) => new(v.X, v.Y);
    public static NVec ToNumerics(this AVec v) => new(v.X, v.Y);
}
