using System.Numerics;

namespace Numbrise.Engine;

/// <summary>A key of a track: a value at a time (seconds from the clip's start).</summary>
public readonly record struct Key1(float Time, float Value);

/// <summary>A float curve, linear between keys, held before the first and after the last.</summary>
public sealed class Curve
{
    private readonly Key1[] _keys;

    public Curve(params Key1[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Pairs of (time, value).</summary>
    public static Curve Of(params float[] timeValuePairs)
    {
        if (timeValuePairs.Length % 2 != 0) throw new ArgumentException("curve keys come in (time, value) pairs");
        var keys = new Key1[timeValuePairs.Length / 2];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Key1(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
        return new Curve(keys);
    }

    public float EndTime => _keys[^1].Time;

    /// <summary>Whether every key holds the same value, so the curve reads the same at any time.</summary>
    public bool IsFlat
    {
        get
        {
            for (var i = 1; i < _keys.Length; i++) if (_keys[i].Value != _keys[0].Value) return false;
            return true;
        }
    }

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (t > b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((t - a.Time) / span);
        }
        return _keys[^1].Value;
    }
}

/// <summary>
/// A named procedural clip. Tracks change how the object is drawn (scale, alpha, offset, rotation,
/// tint), never its transform, so animation cannot disturb positions that game rules and physics use.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts more than zero seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Curve? Scale { get; init; }
    public Curve? ScaleX { get; init; }
    public Curve? ScaleY { get; init; }
    public Curve? Alpha { get; init; }
    public Curve? OffsetX { get; init; }
    public Curve? OffsetY { get; init; }
    public Curve? Rotation { get; init; }
    /// <summary>0 shows the object's own colours, 1 the <see cref="TintColor"/>.</summary>
    public Curve? Tint { get; init; }
    public Color TintColor { get; init; } = Color.White;

    /// <summary>No track changes over time (an idle pose): it looks the same at every instant.</summary>
    public bool IsStill => _still ??= Flat(Scale) && Flat(ScaleX) && Flat(ScaleY) && Flat(Alpha) && Flat(OffsetX)
        && Flat(OffsetY) && Flat(Rotation) && Flat(Tint);
    private bool? _still;

    private static bool Flat(Curve? c) => c == null || c.IsFlat;
}

/// <summary>Visual modifiers an animator applies to its object and everything under it.</summary>
public struct VisualState
{
    public Vector2 Scale;
    public float Alpha;
    public Vector2 Offset;
    public float Rotation;
    public float Tint;
    public Color TintColor;

    public static VisualState Identity => new() { Scale = Vector2.One, Alpha = 1f, TintColor = Color.White };
}

/// <summary>Plays named states. A finished one-shot clip holds its last frame until another state plays.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private AnimationClip? _current;
    private float _time;
    private VisualState _visual = VisualState.Identity;
    // Only drawing reads the pose: an update notes the clip and time it would sample at, and the pose is
    // worked out from them when read. A headless game never draws, and never samples.
    private AnimationClip? _owedClip;
    private float _owedTime;

    /// <summary>Runs on real time, for screens that animate while the game is frozen.</summary>
    public bool UnscaledTime { get; set; }
    public float Speed
    {
        get => _speed;
        set { _speed = value; WakeUp(); }
    }
    private float _speed = 1f;

    /// <summary>Played when the object becomes active, if set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _current?.Name;
    /// <summary>Seconds into the state; a looping still pose keeps none and stays at its start.</summary>
    public float StateTime => _time;
    public bool IsPlaying => _current != null && (_current.Loop || _time < _current.Length);
    public float NormalizedTime => _current == null ? 0 : _time / _current.Length;
    public VisualState Visual
    {
        get
        {
            if (_owedClip != null) Sample();
            return _visual;
        }
    }
    public IEnumerable<AnimationClip> Clips => _states.Values;

    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Length in seconds of the named clip, or 0 when there is none.</summary>
    public float GetClipLength(string name) => _states.TryGetValue(name, out var c) ? c.Length : 0f;

    /// <summary>Plays a state from its start. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var clip))
        {
            Log.Warning($"animator on '{GameObject.Name}' has no state '{name}'");
            return;
        }
        _current = clip;
        _time = 0;
        OwePose();
        WakeUp();
    }

    private void WakeUp()
    {
        if (GameObject != null) Scene.Lifecycle.Wake(this);
    }

    /// <summary>Stops and clears the visual modifiers.</summary>
    public void Stop()
    {
        _current = null;
        _time = 0;
        _owedClip = null;
        _visual = VisualState.Identity;
    }

    protected internal override void OnEnable()
    {
        if (DefaultState != null) Play(DefaultState);
    }

    protected internal override void OnUpdate()
    {
        // Nothing playing, or a one-shot held on its last frame: later updates would change nothing
        // until Play or a new speed, so this one leaves the per-frame walk till then.
        if (_current == null) { Scene.Lifecycle.Sleep(this); return; }
        // A looping still pose looks the same at every instant: it keeps no clock (its state time
        // stands) and leaves the walk like a held one-shot. A block's idle is one of these on every cell.
        if (_current.Loop && _current.IsStill) { Scene.Lifecycle.Sleep(this); return; }
        var dt = (UnscaledTime ? Scene.Time.UnscaledDeltaTime : Scene.Time.DeltaTime) * Speed;
        if (dt == 0) return;
        // A finished one-shot holds its last frame and a still pose never changes: hundreds of idle
        // cells would otherwise sample the same values every frame.
        var held = !_current.Loop && _time >= _current.Length;
        _time += dt;
        // The remainder only when it changes something: a wrapped loop. Within one length it is the value itself.
        if (_current.Loop && (_time >= _current.Length || _time <= -_current.Length)) _time %= _current.Length;
        else if (_time > _current.Length) _time = _current.Length;
        if (held && dt > 0) Scene.Lifecycle.Sleep(this);
        if (held || _current.IsStill) return;
        OwePose();
    }

    private void OwePose()
    {
        _owedClip = _current;
        _owedTime = _time;
    }

    private void Sample()
    {
        var c = _owedClip!;
        var t = _owedTime;
        _owedClip = null;
        var uniform = c.Scale?.Evaluate(t) ?? 1f;
        _visual.Scale = new Vector2(uniform * (c.ScaleX?.Evaluate(t) ?? 1f), uniform * (c.ScaleY?.Evaluate(t) ?? 1f));
        _visual.Alpha = Math.Clamp(c.Alpha?.Evaluate(t) ?? 1f, 0f, 1f);
        _visual.Offset = new Vector2(c.OffsetX?.Evaluate(t) ?? 0f, c.OffsetY?.Evaluate(t) ?? 0f);
        _visual.Rotation = c.Rotation?.Evaluate(t) ?? 0f;
        _visual.Tint = Math.Clamp(c.Tint?.Evaluate(t) ?? 0f, 0f, 1f);
        _visual.TintColor = c.TintColor;
    }
}
