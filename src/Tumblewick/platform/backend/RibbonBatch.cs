using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumblewick.Platform;

/// <summary>
/// Ribbons (the trails) in a vertex buffer of their own. Each point of a ribbon is two corners
/// that the pieces either side of it share, with a colour each, so a ribbon of n points is 2n
/// vertices where the library's quad batch takes 4(n - 1) and a call for each; filling them is
/// plain stores, and the driver has fewer vertices to process. The triangles are the quad
/// batch's own, so the picture does not change. Drawn in order with everything else: the
/// owner draws the ribbons gathered so far before anything else is drawn after them.
/// </summary>
internal sealed unsafe class RibbonBatch : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Indices are 16 bits: one draw reaches this many corners at most.</summary>
    public const int MaxCorners = 65_536;

    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public float X, Y;
        public uint Rgba;
    }

    private Corner[] corners = new Corner[8192];
    private ushort[] indices = new ushort[12_288];
    private int cornerCount, indexCount;
    private readonly uint shader, vao;
    private readonly int mvpLocation, positionAttribute, colorAttribute;
    private uint vbo, ebo;
    private int vboBytes, eboBytes;
    private bool disposed;

    private RibbonBatch(uint shader, int mvpLocation, int position, int color)
    {
        this.shader = shader;
        this.mvpLocation = mvpLocation;
        positionAttribute = position;
        colorAttribute = color;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Corner* c = corners) vbo = Rlgl.LoadVertexBuffer(c, vboBytes = corners.Length * sizeof(Corner), true);
        Rlgl.SetVertexAttribute((uint)position, 2, GlFloat, false, sizeof(Corner), 0);
        Rlgl.EnableVertexAttribute((uint)position);
        Rlgl.SetVertexAttribute((uint)color, 4, GlUnsignedByte, true, sizeof(Corner), 8);
        Rlgl.EnableVertexAttribute((uint)color);
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, eboBytes = indices.Length * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The batch, or null where the driver cannot take its shader (the caller keeps to the quad batch).</summary>
    public static RibbonBatch? TryCreate()
    {
        uint id;
        fixed (byte* vs = Utf8z(VertexShader))
        fixed (byte* fs = Utf8z(FragmentShader))
            id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        int mvp, position, color;
        fixed (byte* n = "mvp\0"u8) mvp = Rlgl.GetLocationUniform(id, (sbyte*)n);
        fixed (byte* n = "vertexPosition\0"u8) position = Rlgl.GetLocationAttrib(id, (sbyte*)n);
        fixed (byte* n = "vertexColor\0"u8) color = Rlgl.GetLocationAttrib(id, (sbyte*)n);
        if (mvp < 0 || position < 0 || color < 0)
        {
            Rlgl.UnloadShaderProgram(id);
            return null;
        }
        return new RibbonBatch(id, mvp, position, color);
    }

    private static byte[] Utf8z(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");

    public bool IsEmpty => indexCount == 0;

    /// <summary>Whether a ribbon of <paramref name="points"/> points still fits in this draw.</summary>
    public bool HasRoom(int points) => cornerCount + 2 * points <= MaxCorners;

    /// <summary>
    /// Adds one ribbon, moved by <paramref name="offset"/>. The edge at a point is square to the
    /// mean of the pieces either side of it, half the point's width to each side.
    /// </summary>
    public void Add(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, Vector2 offset)
    {
        int n = Math.Min(points.Length, Math.Min(widths.Length, colors.Length));
        if (n < 2) return;
        Grow(ref corners, cornerCount + 2 * n);
        Grow(ref indices, indexCount + 6 * (n - 1));
        int first = cornerCount;
        var dir = Direction(points[0], points[1], Vector2.UnitX);
        for (int i = 0; i < n; i++)
        {
            Vector2 side;
            if (i == 0) side = Side(dir, widths[0]);
            else
            {
                var next = i + 1 < n ? Direction(points[i], points[i + 1], dir) : dir;
                var mean = dir + next;
                side = Side(mean.LengthSquared() > 1e-6f ? Vector2.Normalize(mean) : dir, widths[i]);
                dir = next;
            }
            uint rgba = Pack(colors[i]);
            var p = points[i] + offset;
            corners[cornerCount++] = new Corner { X = p.X + side.X, Y = p.Y + side.Y, Rgba = rgba };
            corners[cornerCount++] = new Corner { X = p.X - side.X, Y = p.Y - side.Y, Rgba = rgba };
        }
        // The quad batch's two triangles a piece: (left, next left, next right), (left, next right, right).
        // A tail that thins to nothing has its first one empty, and the driver is spared it.
        bool pointedTail = widths[n - 1] == 0f;
        for (int i = 0; i < n - 1; i++)
        {
            int l = first + 2 * i, r = l + 1, nl = l + 2, nr = l + 3;
            if (i < n - 2 || !pointedTail)
            {
                indices[indexCount++] = (ushort)l;
                indices[indexCount++] = (ushort)nl;
                indices[indexCount++] = (ushort)nr;
            }
            indices[indexCount++] = (ushort)l;
            indices[indexCount++] = (ushort)nr;
            indices[indexCount++] = (ushort)r;
        }
    }

    /// <summary>Draws what was added through <paramref name="mvp"/>, after anything the library holds, and empties the batch.</summary>
    public void Draw(Matrix4x4 mvp)
    {
        if (indexCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        Rlgl.EnableVertexArray(vao);
        int cornerBytes = cornerCount * sizeof(Corner), indexBytes = indexCount * sizeof(ushort);
        fixed (Corner* c = corners)
        {
            if (cornerBytes > vboBytes)
            {
                Rlgl.UnloadVertexBuffer(vbo);
                vbo = Rlgl.LoadVertexBuffer(c, vboBytes = corners.Length * sizeof(Corner), true);
                Rlgl.SetVertexAttribute((uint)positionAttribute, 2, GlFloat, false, sizeof(Corner), 0);
                Rlgl.SetVertexAttribute((uint)colorAttribute, 4, GlUnsignedByte, true, sizeof(Corner), 8);
            }
            else Rlgl.UpdateVertexBuffer(vbo, c, cornerBytes, 0);
        }
        fixed (ushort* i = indices)
        {
            if (indexBytes > eboBytes)
            {
                Rlgl.UnloadVertexBuffer(ebo);
                ebo = Rlgl.LoadVertexBufferElement(i, eboBytes = indices.Length * sizeof(ushort), true);
            }
            else Rlgl.UpdateVertexBufferElements(ebo, i, indexBytes, 0);
        }
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        cornerCount = indexCount = 0;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    internal static Vector2 Direction(Vector2 from, Vector2 to, Vector2 otherwise)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-4f ? d / len : otherwise;
    }

    /// <summary>Half the width, to the left of <paramref name="dir"/> as the library's winding wants it.</summary>
    internal static Vector2 Side(Vector2 dir, float width) => new Vector2(-dir.Y, dir.X) * (width / 2f);

    private static uint Pack(Color c) =>
        Byte(c.r) | (uint)Byte(c.g) << 8 | (uint)Byte(c.b) << 16 | (uint)Byte(c.a) << 24;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadShaderProgram(shader);
    }
}
