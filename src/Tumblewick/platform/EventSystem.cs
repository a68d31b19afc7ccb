using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>Knows the interactive elements on screen and answers "is the pointer over one".</summary>
public sealed class EventSystem
{
    private readonly List<IPointerTarget> targets = new();
    private readonly InputState input;

    public EventSystem(InputState input) => this.input = input;

    public void Register(IPointerTarget target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void Unregister(IPointerTarget target) => targets.Remove(target);

    public bool IsPointerOverInteractive(Vector2 screenPoint)
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].HitTest(screenPoint)) return true;
        return false;
    }

    /// <summary>The mouse pointer.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverInteractive(input.mousePosition);

    /// <summary>The given finger; false when that finger is not on the screen.</summary>
    public bool IsPointerOverGameObject(int fingerId)
    {
        foreach (var t in input.Touches)
            if (t.fingerId == fingerId) return IsPointerOverInteractive(t.position);
        return false;
    }
}
