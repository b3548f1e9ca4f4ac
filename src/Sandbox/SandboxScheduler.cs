using Numbloom.Engine;

namespace Numbloom.Sandbox;

/// <summary>
/// Answers of the sandbox services after a delay of real time. Like an outside package's callbacks they are
/// handed to the main-thread dispatcher when due, so they run at the start of the next frame.
/// </summary>
public sealed class SandboxScheduler : Component
{
    public const string NodeName = "SandboxServices";

    private readonly List<(double dueAt, Action answer)> _pending = new();

    /// <summary>The scheduler of <paramref name="runtime"/>, on a node that outlives scene switches.</summary>
    public static SandboxScheduler For(Runtime runtime)
    {
        var root = runtime.PersistentRoot;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var existing = root.Children[i].GetComponent<SandboxScheduler>();
            if (existing != null && !existing.IsDestroyed) return existing;
        }
        return root.CreateChild(NodeName).AddComponent<SandboxScheduler>();
    }

    public int PendingCount => _pending.Count;

    public void After(float seconds, Action answer) => _pending.Add((Time.RealTime + seconds, answer));

    protected override void Update()
    {
        double now = Time.RealTime + 1e-9;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].dueAt > now) continue;
            Runtime.Dispatcher.Post(_pending[i].answer);
            _pending.RemoveAt(i);
            i--;
        }
    }
}
