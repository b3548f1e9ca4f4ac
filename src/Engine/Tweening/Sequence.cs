namespace Numbloom.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. A tween put in a sequence belongs to it: the sequence
/// plays, loops and kills it, and it is no longer found by id or target on its own. Build the sequence
/// before it starts (the frame after it was made); a started sequence does not change.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public float End;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private float _lastInsertTime;

    // True while the current loop has not rendered anything yet, so items sitting at its very first
    // moment are still due.
    private bool _loopFresh;

    internal Sequence(TweenManager manager) : base(manager) { }

    /// <summary>Plays <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Plays <paramref name="tween"/> together with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastInsertTime, tween);

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (Adopt(tween, out float delay)) Place(tween, MathF.Max(0f, atPosition) + delay);
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> first, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween, out float delay)) return this;
        ShiftAll(delay + tween.FullLength);
        Place(tween, delay);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit()) _duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (CanEdit()) ShiftAll(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanEdit()) return this;
        atPosition = MathF.Max(0f, atPosition);
        _items.Add(new Item { Start = atPosition, End = atPosition, Callback = callback });
        if (atPosition > _duration) _duration = atPosition;
        return this;
    }

    private bool CanEdit()
    {
        if (_active && !_started && Parent == null) return true;
        Log.Warning("a sequence can only be built before it starts");
        return false;
    }

    // The tween's delay becomes part of its place in the sequence; from then on it has none of its own.
    private bool Adopt(Tween tween, out float delay)
    {
        delay = 0f;
        if (!CanEdit()) return false;
        if (tween == this || !tween.IsActive || tween.Parent != null || tween.HasStarted || tween.Manager != Manager)
        {
            Log.Warning("a sequence takes only a fresh tween of its own loop that is not in another sequence");
            return false;
        }
        delay = tween.Delay;
        Manager.Adopted(tween);
        tween.AdoptInto(this);
        return true;
    }

    private void Place(Tween tween, float start)
    {
        float end = start + tween.FullLength;
        _items.Add(new Item { Start = start, End = end, Tween = tween });
        _lastInsertTime = start;
        if (end > _duration) _duration = end;
    }

    private void ShiftAll(float seconds)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += seconds;
            item.End += seconds;
            _items[i] = item;
        }
        _lastInsertTime += seconds;
        _duration += seconds;
    }

    // --- playing ------------------------------------------------------------------------------------

    private protected override void OnActivate() => _loopFresh = true;

    // Items play in order of their start; a stable insertion sort keeps the build order among equals.
    private protected override void OnStartup()
    {
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Start > item.Start)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
    }

    internal override void Goto(int loop, float time)
    {
        if (!_started)
        {
            Startup();
            if (!_active) return;
        }
        Walk(loop, time);
        if (!_active) return;
        AfterMove();
    }

    private void Walk(int targetLoop, float targetTime)
    {
        // A step across many loops plays at most a few of them; skipping an even number keeps the state.
        int excess = targetLoop - _loopsDone - 2;
        if (excess > 0) _loopsDone += excess & ~1;

        while (_loopsDone < targetLoop)
        {
            RenderLoop(_loopsDone, _cycleTime, _duration);
            if (!_active) return;
            _loopsDone++;
            _cycleTime = 0f;
            if (_loopType == LoopType.Restart)
            {
                Rewind();
                if (!_active) return;
                _loopFresh = true;
            }
        }
        while (_loopsDone > targetLoop)
        {
            RenderLoop(_loopsDone, _cycleTime, 0f);
            if (!_active) return;
            _loopsDone--;
            _cycleTime = _duration;
            if (_loopType == LoopType.Restart)
            {
                FastForward();
                if (!_active) return;
            }
        }
        RenderLoop(_loopsDone, _cycleTime, targetTime);
    }

    private void RenderLoop(int loop, float from, float to)
    {
        bool fresh = _loopFresh;
        _loopFresh = false;
        _cycleTime = to;
        if (!fresh && from == to) return;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            from = _duration - from;
            to = _duration - to;
        }
        if (to >= from) RenderForward(from, to, fresh);
        else RenderBackward(from, to);
    }

    // Every item whose span meets (from, to] is brought to its state at `to`; `includeFrom` also takes the
    // items at `from` itself, at the very start of a loop.
    private void RenderForward(float from, float to, bool includeFrom)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > to) break;
            if (item.Callback != null)
            {
                if (item.Start > from || (includeFrom && item.Start == from)) Fire(item.Callback, "sequence");
            }
            else
            {
                if (item.End < from || (item.End == from && !includeFrom)) continue;
                item.Tween!.GotoNested(MathF.Min(to - item.Start, item.End - item.Start));
            }
            if (!_active) return;
        }
    }

    // Playing back (a yoyo loop): the last items rewind first; callbacks fire when passed this way too.
    private void RenderBackward(float from, float to)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Start >= from || item.End < to) continue;
            if (item.Callback != null) Fire(item.Callback, "sequence");
            else if (item.End > to) item.Tween!.GotoNested(MathF.Max(0f, to - item.Start));
            if (!_active) return;
        }
    }

    // A restarting loop puts every item back to its start, latest first, so the earliest start wins.
    private void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var tween = _items[i].Tween;
            if (tween == null || !tween.HasRendered) continue;
            tween.GotoNested(0f);
            if (!_active) return;
        }
    }

    private void FastForward()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Tween == null) continue;
            item.Tween.GotoNested(item.End - item.Start);
            if (!_active) return;
        }
    }

    private protected override void OnDespawn()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.Despawn();
    }

    internal override void Reset()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var tween = _items[i].Tween;
            if (tween != null) Manager.ReleaseNested(tween);
        }
        _items.Clear();
        _lastInsertTime = 0f;
        base.Reset();
    }
}
