using System.Numerics;

namespace Numbloom.Engine.Tweening;

internal enum TweenKind : byte
{
    Float, Vector, LocalPosition, LocalX, LocalY, WorldPosition, Scale, Rotation, Alpha, Call, Shake, Punch, Sequence,
}

/// <summary>
/// One animation driven by the <see cref="TweenManager"/>. Tweens are pooled: once killed or finished the
/// object goes back to the pool and will animate something else, so keep a <see cref="Handle"/>, not the
/// object, to reach it later. Settings are read when the tween starts, after its delay; that is also when
/// the start value is read, the relative end resolved and a speed turned into a duration.
/// </summary>
public class Tween
{
    internal readonly TweenManager Manager;
    internal TweenKind Kind;
    internal int Generation;
    internal long CreatedFrame;
    internal Sequence? Parent;
    internal Node? Link;
    internal bool RealTime;
    internal TweenList List;

    // Set while the tween is being advanced, so its own callbacks can ask for completion without re-entering.
    internal bool Busy;
    internal bool CompleteRequested;

    private int _intId;
    private bool _hasIntId;
    private string? _stringId;
    private object? _target;
    private Ease _ease;
    private float _overshoot;
    private float _period;
    private float _delay;
    private bool _relative;
    private bool _speedBased;
    private Action? _onStart, _onUpdate, _onComplete, _onKill;

    private protected bool _active;
    private protected bool _started;
    private protected float _duration;
    private protected int _loops;
    private protected LoopType _loopType;
    private protected int _loopsDone;
    private protected float _cycleTime;
    private bool _paused;
    private bool _delayDone;
    private float _delayElapsed;
    private bool _rendered;
    private bool _atEnd;

    private Node? _node;
    private IAlphaTarget? _alphaTarget;
    private Func<float>? _getFloat;
    private Action<float>? _setFloat;
    private Func<Vector2>? _getVector;
    private Action<Vector2>? _setVector;
    private Action? _call;
    private float _fromFloat, _toFloat;
    private Vector2 _fromVector, _toVector;
    private OscillationPath? _path;
    private Vector2 _shakeStrength;
    private int _vibrato;
    private float _randomness;
    private bool _fadeOut;

    internal Tween(TweenManager manager) => Manager = manager;

    public bool IsActive => _active;
    public bool IsPlaying => _active && (Parent?.IsPlaying ?? !_paused);

    /// <summary>Seconds of one loop; a speed-based tween knows it once it has started.</summary>
    public float Duration => _duration;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => _loopsDone * _duration + _cycleTime;

    /// <summary>A reference that stays safe after this tween is recycled.</summary>
    public TweenHandle Handle => new(this, Generation);

    internal bool HasStarted => _started;
    internal bool HasRendered => _rendered;
    internal bool IsPaused => _paused;
    internal float Delay => _delay;
    internal object? Target => _target;

    /// <summary>Length inside a sequence: the delay, then every loop.</summary>
    internal float FullLength => _delay + _duration * _loops;

    public Tween SetId(int id)
    {
        _intId = id;
        _hasIntId = true;
        _stringId = null;
        return this;
    }

    public Tween SetId(string id)
    {
        _stringId = id;
        _hasIntId = false;
        return this;
    }

    public Tween SetTarget(object target)
    {
        _target = target;
        return this;
    }

    public Tween SetEase(Ease ease) => SetEase(ease, EaseFunctions.DefaultOvershoot, 0f);

    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period)
    {
        _ease = ease;
        _overshoot = overshootOrAmplitude;
        _period = period;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 = forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Kills the tween, without completing it, when <paramref name="node"/> or one of its ancestors is destroyed.</summary>
    public Tween SetLink(Node node)
    {
        Link = node;
        return this;
    }

    /// <summary>True: advance by real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool realTime)
    {
        RealTime = realTime;
        return this;
    }

    public Tween SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>The duration given at creation becomes units per second; the time follows from the distance at start.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        _speedBased = speedBased;
        return this;
    }

    public Tween OnStart(Action action)
    {
        _onStart = action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate = action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        _onKill = action;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (a sequence passes its
    /// remaining callbacks, an endless tween ends its current loop) and fires OnComplete. Ignored on a tween
    /// that is no longer active, and on one nested in a sequence (the sequence owns it).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!_active || Parent != null) return;
        if (complete)
        {
            if (Busy)
            {
                CompleteRequested = true;
                return;
            }
            Busy = true;
            try { JumpToEnd(); }
            catch (Exception ex) { Log.Error("completing a tween failed", ex); }
            Busy = false;
            if (!_active) return;
        }
        Despawn();
    }

    public void Complete() => Kill(true);

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    // --- life in the pool -----------------------------------------------------------------------------

    internal void Activate(TweenKind kind, float duration, long frame)
    {
        Kind = kind;
        CreatedFrame = frame;
        _duration = MathF.Max(0f, duration);
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = Ease.Unset;
        _overshoot = EaseFunctions.DefaultOvershoot;
        _period = 0f;
        _active = true;
        OnActivate();
    }

    private protected virtual void OnActivate() { }

    /// <summary>Ends the tween's life: handles go stale at once; the object is reused after the manager lets go of it.</summary>
    internal void Despawn()
    {
        if (!_active) return;
        _active = false;
        Generation++;
        if (Parent == null) Manager.TopLevelEnded();
        Fire(_onKill, "OnKill");
        OnDespawn();
    }

    private protected virtual void OnDespawn() { }

    /// <summary>Clears every setting and reference before the object waits in the pool.</summary>
    internal virtual void Reset()
    {
        Parent = null;
        Link = null;
        RealTime = false;
        Busy = false;
        CompleteRequested = false;
        _intId = 0;
        _hasIntId = false;
        _stringId = null;
        _target = null;
        _delay = 0f;
        _relative = false;
        _speedBased = false;
        _onStart = _onUpdate = _onComplete = _onKill = null;
        _started = false;
        _paused = false;
        _delayDone = false;
        _delayElapsed = 0f;
        _rendered = false;
        _atEnd = false;
        _loopsDone = 0;
        _cycleTime = 0f;
        _node = null;
        _alphaTarget = null;
        _getFloat = null;
        _setFloat = null;
        _getVector = null;
        _setVector = null;
        _call = null;
        if (_path != null)
        {
            Manager.ReturnPath(_path);
            _path = null;
        }
    }

    // --- what the tween animates -------------------------------------------------------------------------

    internal void InitFloat(Func<float> getter, Action<float> setter, float to)
    {
        _getFloat = getter;
        _setFloat = setter;
        _toFloat = to;
    }

    internal void InitVector(Func<Vector2> getter, Action<Vector2> setter, Vector2 to)
    {
        _getVector = getter;
        _setVector = setter;
        _toVector = to;
    }

    internal void InitNode(Node node, float to)
    {
        _node = node;
        _target = node;
        _toFloat = to;
    }

    internal void InitNode(Node node, Vector2 to)
    {
        _node = node;
        _target = node;
        _toVector = to;
    }

    internal void InitAlpha(IAlphaTarget target, float to)
    {
        _alphaTarget = target;
        _target = target;
        _toFloat = to;
    }

    internal void InitCall(Action callback) => _call = callback;

    internal void InitShake(Node node, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        InitNode(node, Vector2.Zero);
        _shakeStrength = strength;
        _vibrato = vibrato;
        _randomness = randomness;
        _fadeOut = fadeOut;
    }

    internal void InitPunch(Node node, Vector2 punch, int vibrato, float elasticity)
    {
        InitNode(node, Vector2.Zero);
        _shakeStrength = punch;
        _vibrato = vibrato;
        _randomness = elasticity;
    }

    /// <summary>Taken into a sequence: the delay becomes part of its place there, and it plays a fixed length.</summary>
    internal void AdoptInto(Sequence sequence)
    {
        Parent = sequence;
        if (_loops < 0)
        {
            Log.Warning("an endless tween inside a sequence plays once; loop the sequence instead");
            _loops = 1;
        }
        if (_speedBased)
        {
            Log.Warning("a speed-based tween inside a sequence takes its value as seconds");
            _speedBased = false;
        }
        _delay = 0f;
        _delayDone = true;
    }

    internal bool MatchesId(int id) => _hasIntId && _intId == id;

    internal bool MatchesId(string id) => _stringId != null && string.Equals(_stringId, id, StringComparison.Ordinal);

    // --- time -------------------------------------------------------------------------------------------

    /// <summary>Advances a top-level tween by one frame's seconds; reports and ends it on failure.</summary>
    internal void Step(float deltaTime)
    {
        Busy = true;
        try { Advance(deltaTime); }
        catch (Exception ex)
        {
            Log.Error("tween update failed", ex);
            Busy = false;
            Despawn();
            return;
        }
        Busy = false;
        if (!_active) return;
        if (CompleteRequested)
        {
            CompleteRequested = false;
            Kill(true);
        }
        else if (_atEnd) Despawn();
    }

    private void Advance(float deltaTime)
    {
        if (!_delayDone)
        {
            _delayElapsed += deltaTime;
            if (_delayElapsed < _delay) return;
            deltaTime = _delayElapsed - _delay;
            _delayDone = true;
        }
        if (!_started)
        {
            Startup();
            if (!_active) return;
        }

        int loop;
        float time;
        if (_duration <= 0f)
        {
            // Nothing to play: a finite tween ends at once, an endless one completes a loop per frame.
            loop = _loops < 0 ? (_rendered ? _loopsDone + 1 : 0) : _loops - 1;
            time = 0f;
        }
        else
        {
            double elapsed = (double)_cycleTime + deltaTime;
            double cycles = Math.Floor(elapsed / _duration);
            if (_loops > 0 && _loopsDone + cycles >= _loops)
            {
                loop = _loops - 1;
                time = _duration;
            }
            else
            {
                int whole = (int)Math.Min(cycles, int.MaxValue - 1 - _loopsDone);
                loop = _loopsDone + whole;
                time = MathF.Min((float)(elapsed - whole * (double)_duration), MathF.BitDecrement(_duration));
            }
        }
        Goto(loop, time);
    }

    private void JumpToEnd()
    {
        _delayDone = true;
        if (!_started)
        {
            Startup();
            if (!_active) return;
        }
        // An endless tween completes at the end of the loop it is in.
        if (_loops < 0) _loops = _loopsDone + 1;
        Goto(_loops - 1, _duration);
    }

    /// <summary>Renders a nested tween at <paramref name="position"/> seconds of its own (loops included).</summary>
    internal void GotoNested(float position)
    {
        int loop;
        float time;
        if (_duration <= 0f || position >= _duration * _loops)
        {
            loop = _loops - 1;
            time = _duration;
        }
        else
        {
            loop = Math.Min((int)(position / _duration), _loops - 1);
            time = MathF.Min(position - loop * _duration, _duration);
        }
        Goto(loop, time);
    }

    private protected void Startup()
    {
        _started = true;
        switch (Kind)
        {
            case TweenKind.Float: _fromFloat = _getFloat!(); break;
            case TweenKind.LocalX: _fromFloat = _node!.PositionX; break;
            case TweenKind.LocalY: _fromFloat = _node!.PositionY; break;
            case TweenKind.Rotation: _fromFloat = _node!.LocalRotation; break;
            case TweenKind.Alpha: _fromFloat = _alphaTarget!.Alpha; break;
            case TweenKind.Vector: _fromVector = _getVector!(); break;
            case TweenKind.LocalPosition: _fromVector = _node!.LocalPosition; break;
            case TweenKind.WorldPosition: _fromVector = _node!.WorldPosition; break;
            case TweenKind.Scale: _fromVector = _node!.LocalScale; break;
            case TweenKind.Shake:
                _fromVector = _node!.LocalPosition;
                (_path ??= Manager.RentPath()).BuildShake(_duration, _shakeStrength, _vibrato, _randomness, _fadeOut);
                break;
            case TweenKind.Punch:
                _fromVector = _node!.LocalScale;
                (_path ??= Manager.RentPath()).BuildPunch(_duration, _shakeStrength, _vibrato, _randomness);
                break;
        }
        bool vector = IsVectorKind;
        if (_relative && IsValueKind)
        {
            if (vector) _toVector += _fromVector;
            else _toFloat += _fromFloat;
        }
        if (_speedBased && IsValueKind)
        {
            float distance = vector ? Vector2.Distance(_fromVector, _toVector) : MathF.Abs(_toFloat - _fromFloat);
            _duration = _duration > 0f ? distance / _duration : 0f;
        }
        OnStartup();
        Fire(_onStart, "OnStart");
    }

    private protected virtual void OnStartup() { }

    private bool IsValueKind => Kind is not (TweenKind.Call or TweenKind.Shake or TweenKind.Punch or TweenKind.Sequence);

    private bool IsVectorKind => Kind is TweenKind.Vector or TweenKind.LocalPosition or TweenKind.WorldPosition or TweenKind.Scale;

    private protected bool IsAtEnd => _loops > 0 && _loopsDone >= _loops - 1 && _cycleTime >= _duration;

    private int CompletedLoops => _loopsDone + (_cycleTime >= _duration ? 1 : 0);

    /// <summary>Moves to a loop and a time in it, applies the value and fires what that passes.</summary>
    internal virtual void Goto(int loop, float time)
    {
        if (!_started)
        {
            Startup();
            if (!_active) return;
        }
        int completedBefore = _rendered ? CompletedLoops : 0;
        _loopsDone = loop;
        _cycleTime = time;
        float u = _duration > 0f ? time / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
        Apply(u);
        if (Kind == TweenKind.Call && CompletedLoops > completedBefore)
        {
            Fire(_call, "delayed call");
            if (!_active) return;
        }
        AfterMove();
    }

    private protected void AfterMove()
    {
        _rendered = true;
        Fire(_onUpdate, "OnUpdate");
        if (!_active) return;
        bool atEnd = IsAtEnd;
        if (atEnd && !_atEnd)
        {
            _atEnd = true;
            Fire(_onComplete, "OnComplete");
        }
        else if (!atEnd) _atEnd = false;
    }

    private void Apply(float u)
    {
        switch (Kind)
        {
            case TweenKind.Call:
            case TweenKind.Sequence:
                return;
            case TweenKind.Shake:
                _node!.LocalPosition = _fromVector + _path!.Evaluate(u, _ease, _overshoot, _period);
                return;
            case TweenKind.Punch:
                _node!.LocalScale = _fromVector + _path!.Evaluate(u, _ease, _overshoot, _period);
                return;
        }
        float e = EaseFunctions.Evaluate(_ease, u, _overshoot, _period);
        float f = _fromFloat + (_toFloat - _fromFloat) * e;
        Vector2 v = _fromVector + (_toVector - _fromVector) * e;
        switch (Kind)
        {
            case TweenKind.Float: _setFloat!(f); break;
            case TweenKind.LocalX: _node!.PositionX = f; break;
            case TweenKind.LocalY: _node!.PositionY = f; break;
            case TweenKind.Rotation: _node!.LocalRotation = f; break;
            case TweenKind.Alpha: _alphaTarget!.Alpha = f; break;
            case TweenKind.Vector: _setVector!(v); break;
            case TweenKind.LocalPosition: _node!.LocalPosition = v; break;
            case TweenKind.WorldPosition: _node!.WorldPosition = v; break;
            case TweenKind.Scale: _node!.LocalScale = v; break;
        }
    }

    private protected static void Fire(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { Log.Error($"tween {what} callback failed", ex); }
    }
}

/// <summary>A reference to one life of a pooled tween: once that life ends the handle does nothing.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween, int generation)
    {
        _tween = tween;
        _generation = generation;
    }

    public bool IsActive => _tween != null && _tween.Generation == _generation && _tween.IsActive;

    public void Kill(bool complete = false)
    {
        if (IsActive) _tween!.Kill(complete);
    }
}
