using System.Collections;

namespace Tumblewick.Platform;

/// <summary>
/// A scene loading in the background of the frame loop. It is built at the end of a frame
/// (<see cref="progress"/> 0.9: loaded, its objects still asleep) and replaces the running
/// scene at the end of the first frame in which <see cref="allowSceneActivation"/> is true
/// (<see cref="progress"/> 1, <see cref="isDone"/>). A routine may yield it to wait for that.
/// </summary>
public sealed class AsyncOperation : IEnumerator
{
    internal AsyncOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }

    /// <summary>While false the loaded scene waits, built but not activated.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>0 queued, 0.9 loaded and waiting for activation, 1 done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>The scene being loaded, once it has been built.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Raised once, right after the loaded scene has become the running one.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    bool IEnumerator.MoveNext() => !isDone;
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }
}
