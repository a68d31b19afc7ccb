namespace Tumblewick.Platform;

/// <summary>What a contact callback receives: its own collider and the other one.</summary>
public readonly struct Contact2D
{
    public Contact2D(Collider2D self, Collider2D other)
    {
        Self = self;
        Other = other;
    }

    public Collider2D Self { get; }
    public Collider2D Other { get; }
    public GameObject gameObject => Other.gameObject;
    public Rigidbody2D? rigidbody => Other.attachedRigidbody;
}
