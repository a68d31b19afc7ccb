using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>Writes every hook it receives into a shared log as "name:Hook".</summary>
internal class Probe : Component
{
    public string Tag = "c";
    public List<string> Log = new();

    private void Note(string hook) => Log.Add(Tag + ":" + hook);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component with nothing of its own: an owner for delayed calls and routines.</summary>
internal sealed class Host : Component
{
}

/// <summary>Logs the contacts its object hears of, and can react to the first one.</summary>
internal sealed class ContactLog : Component
{
    public string Tag = "c";
    public int Order;
    public List<string> Log = new();
    public List<Contact2D> Begins = new();
    public List<Collider2D> SensorHits = new();
    public int Stays;
    public bool WorldWasLocked;
    public Action<ContactLog>? OnFirstBegin;
    public Action<ContactLog>? OnFirstStay;

    public bool WantsStaysNow = true;

    public override int ContactOrder => Order;

    protected internal override bool WantsStays => WantsStaysNow;

    protected internal override void OnContactBegin(Contact2D contact)
    {
        WorldWasLocked |= Engine.Physics.AetherWorld.IsLocked;
        Log.Add(Tag + " begin " + contact.Other.gameObject.Name);
        Begins.Add(contact);
        if (Begins.Count == 1) OnFirstBegin?.Invoke(this);
    }

    protected internal override void OnContactStay(Contact2D contact)
    {
        WorldWasLocked |= Engine.Physics.AetherWorld.IsLocked;
        Stays++;
        if (Stays == 1) OnFirstStay?.Invoke(this);
    }

    protected internal override void OnSensorEnter(Collider2D other)
    {
        WorldWasLocked |= Engine.Physics.AetherWorld.IsLocked;
        Log.Add(Tag + " sensor " + other.gameObject.Name);
        SensorHits.Add(other);
    }
}

/// <summary>Runs one action in its first Update, before any object created after it updates.</summary>
internal sealed class FrameCaller : Component
{
    public Action? once;

    protected internal override void Update()
    {
        var a = once;
        once = null;
        a?.Invoke();
    }
}
