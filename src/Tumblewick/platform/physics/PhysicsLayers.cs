namespace Tumblewick.Platform;

/// <summary>
/// Named collision layers and which pairs collide: a project setting. Layer 0 is "Default".
/// A pair collides only when both sides allow it, so the matrix is kept symmetric.
/// </summary>
public sealed class PhysicsLayers
{
    public const int MaxLayers = 16;
    private readonly string?[] names = new string?[MaxLayers];
    private readonly int[] masks = new int[MaxLayers];

    public PhysicsLayers()
    {
        names[0] = "Default";
        for (int i = 0; i < MaxLayers; i++) masks[i] = (1 << MaxLayers) - 1;
    }

    /// <summary>Index of a named layer, defining it when new.</summary>
    public int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 1; i < MaxLayers; i++)
        {
            if (names[i] != null) continue;
            names[i] = name;
            return i;
        }
        throw new InvalidOperationException("No free physics layer for " + name);
    }

    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public string? LayerToName(int layer) => layer is >= 0 and < MaxLayers ? names[layer] : null;

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            masks[a] |= 1 << b;
            masks[b] |= 1 << a;
        }
        else
        {
            masks[a] &= ~(1 << b);
            masks[b] &= ~(1 << a);
        }
    }

    public bool Collides(int a, int b) => (masks[a] & (1 << b)) != 0;

    internal int Mask(int layer) => masks[Math.Clamp(layer, 0, MaxLayers - 1)];
}
