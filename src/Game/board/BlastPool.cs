using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Tweening;

/// <summary>
/// Spent blasts of one template, waiting hidden under the effects parent for the next strike, so that a
/// merge that makes a blast builds nothing new once the pool has grown. It lives with the board controller,
/// so a new game scene starts with none.
/// </summary>
public sealed class BlastPool
{
    private readonly string _template;
    private readonly List<PooledBlast> _spent = new();

    public BlastPool(string template) => _template = template;

    public int spentCount => _spent.Count;

    /// <summary>A blast ready to fly under <paramref name="parent"/>, last among its siblings like a new one.</summary>
    public T? take<T>(Node parent) where T : PooledBlast
    {
        while (_spent.Count > 0)
        {
            var spent = CollectionX.takeOne(_spent, _spent.Count - 1);
            if (spent.IsDestroyed || spent is not T reused) continue;
            reused.rewind();
            reused.Node.SetParent(parent);
            reused.Node.SetActive(true);
            return reused;
        }
        var node = Templates.Instantiate(_template, parent);
        var blast = node?.GetComponent<T>();
        if (blast == null) return null;
        blast.pool = this;
        blast.rememberRest();
        return blast;
    }

    /// <summary>Builds one spent blast ahead of the first strike, when the pool has none.</summary>
    public void prewarm<T>(Node parent) where T : PooledBlast
    {
        if (_spent.Count > 0) return;
        var blast = take<T>(parent);
        if (blast != null) release(blast);
    }

    internal void release(PooledBlast blast)
    {
        blast.Node.SetActive(false);
        if (!_spent.Contains(blast)) _spent.Add(blast);
    }
}

/// <summary>
/// A blast its pool hides once it is spent and flies again. Before each new flight it puts back everything its
/// last one changed: the transform and visibility of every node it was built with, its particles, its tweens.
/// </summary>
public abstract class PooledBlast : Component
{
    internal BlastPool? pool;
    private readonly Action _retire;
    private bool _beginPending = true;
    private Vector2 _restScale;
    private NodeRest[] _restNodes = Array.Empty<NodeRest>();
    private ParticleEffect[] _effects = Array.Empty<ParticleEffect>();
    private float[] _effectSpeeds = Array.Empty<float>();

    protected PooledBlast() => _retire = retire;

    /// <summary><see cref="retire"/> as one action made with the blast, for the tweens of every flight.</summary>
    protected Action retireAction => _retire;

    /// <summary>What the blast does on its first frame over the board.</summary>
    protected abstract void begin();

    /// <summary>Notes the blast's own fields as its template made them, for <see cref="rewindState"/>.</summary>
    protected virtual void rememberState() { }

    /// <summary>Puts back the blast's own fields as its template made them.</summary>
    protected abstract void rewindState();

    /// <summary>Kills what the blast still runs when it is spent; beyond its node and itself, the nodes it animates.</summary>
    protected virtual void stopTweens()
    {
        Tweens.KillTarget(Node);
        Tweens.KillTarget(this);
    }

    protected override void Update()
    {
        if (!_beginPending) return;
        _beginPending = false;
        begin();
    }

    /// <summary>Hands the blast back to its pool after <paramref name="delay"/> game seconds.</summary>
    public void retireAfter(float delay) => Tweens.DelayedCall(delay, _retire).SetTarget(this).SetLink(Node);

    /// <summary>Stops the blast and hands it back to its pool; one made outside a pool is destroyed.</summary>
    private void retire()
    {
        stopTweens();
        if (pool != null) pool.release(this);
        else DestroyNode();
    }

    // Taken right after the template is built, before the first flight changes anything.
    internal void rememberRest()
    {
        _restScale = Node.LocalScale;
        var nodes = new List<NodeRest>();
        for (int i = 0; i < Node.ChildCount; i++) rememberSubtree(Node.Children[i], nodes);
        _restNodes = nodes.ToArray();
        var effects = new List<ParticleEffect>();
        Node.GetComponentsInChildren(effects, includeInactive: true);
        _effects = effects.ToArray();
        _effectSpeeds = new float[_effects.Length];
        for (int i = 0; i < _effects.Length; i++) _effectSpeeds[i] = _effects[i].SimulationSpeed;
        rememberState();
    }

    private static void rememberSubtree(Node node, List<NodeRest> into)
    {
        into.Add(new NodeRest(node));
        for (int i = 0; i < node.ChildCount; i++) rememberSubtree(node.Children[i], into);
    }

    // Runs while the blast is hidden, so nothing wakes until it is shown again whole.
    internal void rewind()
    {
        stopTweens();
        Node.LocalScale = _restScale;
        for (int i = 0; i < _restNodes.Length; i++) _restNodes[i].restore();
        for (int i = 0; i < _effects.Length; i++)
        {
            _effects[i].Stop(clear: true);
            _effects[i].SimulationSpeed = _effectSpeeds[i];
        }
        rewindState();
        _beginPending = true;
    }

    private readonly struct NodeRest
    {
        private readonly Node _node;
        private readonly Node? _parent;
        private readonly int _siblingIndex;
        private readonly Vector2 _position, _scale;
        private readonly float _rotation;
        private readonly bool _active;

        public NodeRest(Node node)
        {
            _node = node;
            _parent = node.Parent;
            _siblingIndex = node.GetSiblingIndex();
            _position = node.LocalPosition;
            _scale = node.LocalScale;
            _rotation = node.LocalRotation;
            _active = node.ActiveSelf;
        }

        public void restore()
        {
            // A part the blast lent to the effects parent (a burst that outlives it) comes home to its old place.
            if (_node.Parent != _parent) _node.SetParent(_parent, _siblingIndex);
            _node.LocalPosition = _position;
            _node.LocalScale = _scale;
            _node.LocalRotation = _rotation;
            _node.SetActive(_active);
        }
    }
}
