using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;

/// <summary>
/// A cell's explosion. Effects are kept per template and replayed, so a merge makes no new objects once
/// the first few have been built; each still ends 1.1 s after it starts.
/// </summary>
public sealed class CellExplosionFx : Component
{
    public const float LIFETIME = 1.1f;

    public readonly List<ParticleEffect> listFxAffectedByGameSpeed = new();
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    internal string template = "";
    private readonly Action _finish;

    private static readonly Dictionary<string, Stack<CellExplosionFx>> Idle = new();

    public CellExplosionFx() => _finish = finish;

    public void setDurationMultiply(float multiply)
    {
        float speed = multiply > 0f ? 1f / multiply : 1f;
        for (int i = 0; i < listFxAffectedByGameSpeed.Count; i++) listFxAffectedByGameSpeed[i].SimulationSpeed = speed;
    }

    /// <summary>Plays the explosion of <paramref name="template"/> at a world position under <paramref name="parent"/>.</summary>
    public static CellExplosionFx? spawn(string template, Node parent, Vector2 worldPosition, float multiply)
    {
        var fx = takeIdle(template, parent);
        if (fx == null)
        {
            var node = Templates.Instantiate(template, parent);
            fx = node?.GetComponent<CellExplosionFx>();
            if (fx == null) return null;
            fx.template = template;
        }
        fx.Node.WorldPosition = worldPosition;
        fx.Node.LocalRotation = 0f;
        fx.Node.SetActive(true);
        fx.Node.SetAsLastSibling();
        fx.setDurationMultiply(multiply);
        for (int i = 0; i < fx.listFxAffectedByGameSpeed.Count; i++)
            fx.listFxAffectedByGameSpeed[i].play(fx.startColor, fx.endColor);
        Tweens.DelayedCall(LIFETIME, fx._finish).SetLink(fx.Node);
        return fx;
    }

    /// <summary>Builds <paramref name="count"/> idle explosions of <paramref name="template"/> under <paramref name="parent"/> ahead of their first merge.</summary>
    public static void prewarm(string template, Node parent, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var fx = Templates.Instantiate(template, parent)?.GetComponent<CellExplosionFx>();
            if (fx == null) return;
            fx.template = template;
            fx.finish();
        }
    }

    private static CellExplosionFx? takeIdle(string template, Node parent)
    {
        if (!Idle.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var fx = stack.Pop();
            if (!fx.IsDestroyed && fx.Node.Parent == parent) return fx;
        }
        return null;
    }

    private void finish()
    {
        for (int i = 0; i < listFxAffectedByGameSpeed.Count; i++) listFxAffectedByGameSpeed[i].Stop(clear: true);
        Node.SetActive(false);
        if (!Idle.TryGetValue(template, out var stack)) Idle[template] = stack = new Stack<CellExplosionFx>();
        stack.Push(this);
    }

    protected override void OnDestroy()
    {
        // Effects die with their scene; forget the ones of a scene that has gone.
        if (Idle.TryGetValue(template, out var stack) && stack.Contains(this)) stack.Clear();
    }
}
