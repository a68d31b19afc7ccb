/*
 * Holds bounce and friction together with the colliders using them; Collider2D.sharedMaterial adds
 * and removes itself here, and a changed value is pushed to each listed collider's fixture.
 */
namespace Tumblewick.Platform;

/// <summary>A surface shared by many colliders: changing it changes them all at once.</summary>
public sealed class PhysicsMaterial2D
{
    private readonly List<Collider2D> users = new();
    private float bounce;
    private float grip = 0.4f;

    public PhysicsMaterial2D(string name, float bounciness = 0f, float friction = 0.4f)
    {
        Name = name;
        bounce = bounciness;
        grip = friction;
    }

    public string Name { get; }

    public float bounciness
    {
        get => bounce;
        set { bounce = value; Refresh(); }
    }

    public float friction
    {
        get => grip;
        set { grip = value; Refresh(); }
    }

    internal void AddUser(Collider2D c)
    {
        // Listed once at most, so the single Remove in RemoveUser fully detaches a collider.
        if (!users.Contains(c)) users.Add(c);
    }

    internal void RemoveUser(Collider2D c) => users.Remove(c);

    private void Refresh()
    {
        // Colliders without a fixture skip this and read the current values when they attach one.
        foreach (var c in users) c.RefreshMaterial();
    }
}
