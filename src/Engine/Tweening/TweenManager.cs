using System.Numerics;

namespace Numbloom.Engine.Tweening;

/// <summary>Which of the manager's update lists holds a tween.</summary>
internal enum TweenList : byte { None, Tweens, DelayedCalls }

/// <summary>
/// Owns every tween, sequence and delayed call of one runtime. The frame loop advances delayed calls in its
/// routines phase and everything else in its tween phase. A tween made during a frame first moves in the
/// next one. Killed tweens go back to the pools when the list that holds them is next swept, so a running
/// game allocates nothing per frame. Ids and targets find top-level tweens only: a tween inside a sequence
/// is reached through its sequence.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = new(256);
    private readonly List<Tween> _delayedCalls = new(64);
    private readonly Stack<Tween> _freeTweens = new();
    private readonly Stack<Sequence> _freeSequences = new();
    private readonly Stack<OscillationPath> _freePaths = new();

    internal TweenManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Top-level tweens, sequences and delayed calls that are alive.</summary>
    public int ActiveCount { get; private set; }

    public Sequence Sequence()
    {
        var sequence = _freeSequences.Count > 0 ? _freeSequences.Pop() : new Sequence(this);
        sequence.Activate(TweenKind.Sequence, 0f, _runtime.Time.FrameCount);
        Track(sequence, TweenList.Tweens);
        return sequence;
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Rent(TweenKind.Float, duration);
        tween.InitFloat(getter, setter, endValue);
        return tween;
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Rent(TweenKind.Vector, duration);
        tween.InitVector(getter, setter, endValue);
        return tween;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; with loops, once per loop.</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tween = Rent(TweenKind.Call, delay, TweenList.DelayedCalls);
        tween.InitCall(callback);
        tween.SetUpdate(ignoreTimeScale);
        return tween;
    }

    public int Kill(int id, bool complete = false) =>
        KillWhere(_delayedCalls, Match.IntId, id, null, complete) + KillWhere(_tweens, Match.IntId, id, null, complete);

    public int Kill(string id, bool complete = false) =>
        KillWhere(_delayedCalls, Match.StringId, 0, id, complete) + KillWhere(_tweens, Match.StringId, 0, id, complete);

    public int KillTarget(object target, bool complete = false) =>
        KillWhere(_delayedCalls, Match.Target, 0, target, complete) + KillWhere(_tweens, Match.Target, 0, target, complete);

    public bool IsTweening(int id) => Any(_tweens, Match.IntId, id, null) || Any(_delayedCalls, Match.IntId, id, null);

    /// <summary>True when a live tween has this target (or, for a string, this id).</summary>
    public bool IsTweening(object target) =>
        Any(_tweens, Match.Target, 0, target) || Any(_delayedCalls, Match.Target, 0, target) ||
        (target is string id && (Any(_tweens, Match.StringId, 0, id) || Any(_delayedCalls, Match.StringId, 0, id)));

    // --- made by the node and opacity shortcuts -----------------------------------------------------------

    internal Tween NodeTween(TweenKind kind, Node node, float to, float duration)
    {
        var tween = Rent(kind, duration);
        tween.InitNode(node, to);
        return tween;
    }

    internal Tween NodeTween(TweenKind kind, Node node, Vector2 to, float duration)
    {
        var tween = Rent(kind, duration);
        tween.InitNode(node, to);
        return tween;
    }

    internal Tween AlphaTween(IAlphaTarget target, float to, float duration)
    {
        var tween = Rent(TweenKind.Alpha, duration);
        tween.InitAlpha(target, to);
        return tween;
    }

    internal Tween ShakeTween(Node node, float duration, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tween = Rent(TweenKind.Shake, duration);
        tween.InitShake(node, strength, vibrato, randomness, fadeOut);
        return tween;
    }

    internal Tween PunchTween(Node node, Vector2 punch, float duration, int vibrato, float elasticity)
    {
        var tween = Rent(TweenKind.Punch, duration);
        tween.InitPunch(node, punch, vibrato, elasticity);
        return tween;
    }

    // --- the frame loop -------------------------------------------------------------------------------

    internal void UpdateDelayedCalls() => Advance(_delayedCalls);

    internal void Update() => Advance(_tweens);

    /// <summary>Kills, without completing, every tween linked to a node that has been destroyed.</summary>
    internal void KillDestroyedLinks()
    {
        KillDestroyedLinks(_delayedCalls);
        KillDestroyedLinks(_tweens);
    }

    private void Advance(List<Tween> list)
    {
        var time = _runtime.Time;
        long frame = time.FrameCount;
        float gameDelta = time.DeltaTime;
        float realDelta = time.UnscaledDeltaTime;
        // Tweens added while this runs (by callbacks) wait for the next frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = list[i];
            if (!tween.IsActive || tween.Parent != null || tween.CreatedFrame == frame) continue;
            if (tween.Link is { IsDestroyed: true })
            {
                tween.Kill();
                continue;
            }
            if (tween.IsPaused) continue;
            tween.Step(tween.RealTime ? realDelta : gameDelta);
        }
        Sweep(list);
    }

    // Drops dead and adopted entries; a dead tween returns to its pool once no list holds it.
    private void Sweep(List<Tween> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var tween = list[i];
            if (tween.IsActive && tween.Parent == null)
            {
                list[kept++] = tween;
                continue;
            }
            tween.List = TweenList.None;
            if (!tween.IsActive && tween.Parent == null) ReturnToPool(tween);
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private static void KillDestroyedLinks(List<Tween> list)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = list[i];
            if (tween.IsActive && tween.Parent == null && tween.Link is { IsDestroyed: true }) tween.Kill();
        }
    }

    private Tween Rent(TweenKind kind, float duration, TweenList list = TweenList.Tweens)
    {
        var tween = _freeTweens.Count > 0 ? _freeTweens.Pop() : new Tween(this);
        tween.Activate(kind, duration, _runtime.Time.FrameCount);
        Track(tween, list);
        return tween;
    }

    private void Track(Tween tween, TweenList list)
    {
        tween.List = list;
        (list == TweenList.DelayedCalls ? _delayedCalls : _tweens).Add(tween);
        ActiveCount++;
    }

    internal void TopLevelEnded() => ActiveCount--;

    internal void Adopted(Tween tween) => ActiveCount--;

    /// <summary>A sequence let go of a tween it owned; it waits for its list to drop it if one still holds it.</summary>
    internal void ReleaseNested(Tween tween)
    {
        if (tween.List == TweenList.None) ReturnToPool(tween);
        else tween.Reset();
    }

    private void ReturnToPool(Tween tween)
    {
        tween.Reset();
        if (tween is Sequence sequence) _freeSequences.Push(sequence);
        else _freeTweens.Push(tween);
    }

    // Shakes and punches borrow their point buffers, so only the ones running at once need one.
    internal OscillationPath RentPath() => _freePaths.Count > 0 ? _freePaths.Pop() : new OscillationPath();

    internal void ReturnPath(OscillationPath path) => _freePaths.Push(path);

    // --- finding tweens ---------------------------------------------------------------------------------

    private enum Match : byte { IntId, StringId, Target }

    private static bool Matches(Tween tween, Match match, int intId, object? key) => match switch
    {
        Match.IntId => tween.MatchesId(intId),
        Match.StringId => tween.MatchesId((string)key!),
        _ => ReferenceEquals(tween.Target, key),
    };

    private static bool Any(List<Tween> list, Match match, int intId, object? key)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var tween = list[i];
            if (tween.IsActive && tween.Parent == null && Matches(tween, match, intId, key)) return true;
        }
        return false;
    }

    private static int KillWhere(List<Tween> list, Match match, int intId, object? key, bool complete)
    {
        int killed = 0;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = list[i];
            if (!tween.IsActive || tween.Parent != null || !Matches(tween, match, intId, key)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }
}
