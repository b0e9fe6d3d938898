using System.Numerics;

namespace Numbrise.Engine;

/// <summary>One short-lived speck of an effect, in its canvas's space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Seconds lived; below 0 it waits unseen (a staggered start).</summary>
    public float Age;
    public float Life;
    public float Size;
    public float Rotation;
    public float Spin;
    public Color Color;
    public bool Round;
    /// <summary>Flies along a curve from <see cref="Position"/> through <see cref="Bend"/> to <see cref="Target"/> instead of drifting.</summary>
    public bool Homing;
    public Vector2 Start;
    public Vector2 Bend;
    public Vector2 Target;
}

/// <summary>
/// A fixed set of particles drawn as small shapes. Emitting never allocates: when every slot is taken
/// the oldest particle gives its slot up. It has its own random source so that effects never draw
/// from the scene's, and a game looks the same to its rules with or without them.
/// </summary>
public sealed class Particles : Graphic
{
    private Particle[] _items = new Particle[128];
    private int _next;
    private uint _rng = 0x2545F491;

    public Particles() => RaycastTarget = false;

    public int Capacity
    {
        get => _items.Length;
        set
        {
            _items = new Particle[Math.Max(1, value)];
            _next = 0;
            _live = 0;
        }
    }

    /// <summary>Downward pull in units per second squared (canvas space, y up).</summary>
    public float Gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    public bool UnscaledTime { get; set; }

    /// <summary>Live particles, counting those that wait for their start.</summary>
    public int Live
    {
        get
        {
            var n = 0;
            foreach (ref readonly var p in _items.AsSpan()) if (p.Life > 0) n++;
            return n;
        }
    }

    internal ReadOnlySpan<Particle> Items => _items;

    public float Random01()
    {
        // xorshift32: cheap, and separate from the game's own random source.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Random01();

    public void Emit(in Particle p)
    {
        if (!(_items[_next].Life <= 0)) _live--;
        if (!(p.Life <= 0)) _live++;
        _items[_next] = p;
        _next = (_next + 1) % _items.Length;
        _idle = false;
    }

    // True while no particle lives, so an idle effect costs nothing per frame.
    private bool _idle = true;
    // Slots holding a live particle: the walk goes from the newest back and stops when it has seen them all.
    private int _live;

    /// <summary>Specks thrown out from a point in every direction, coloured between two colours.</summary>
    public void Burst(Vector2 at, int count, Color a, Color b, float speedMin, float speedMax, float sizeMin, float sizeMax, float life)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = Range(0f, MathF.Tau);
            var speed = Range(speedMin, speedMax);
            Emit(new Particle
            {
                Position = at,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = life * Range(0.7f, 1.1f),
                Size = Range(sizeMin, sizeMax),
                Rotation = Range(0f, 360f),
                Spin = Range(-360f, 360f),
                Color = Color.Lerp(a, b, Random01()),
                Round = (i & 1) == 0,
            });
        }
    }

    /// <summary>A speck that flies from one point to another along a bow, after a delay.</summary>
    public void Fly(Vector2 from, Vector2 to, Color color, float size, float life, float delay)
    {
        var mid = (from + to) / 2;
        var side = new Vector2(-(to.Y - from.Y), to.X - from.X);
        var len = side.Length();
        if (len > 0) side /= len;
        Emit(new Particle
        {
            Position = from,
            Start = from,
            Target = to,
            Bend = mid + side * Range(-0.35f, 0.35f) * len,
            Homing = true,
            Age = -delay,
            Life = life,
            Size = size,
            Color = color,
            Round = true,
        });
    }

    public void Clear()
    {
        Array.Clear(_items);
        _next = 0;
        _live = 0;
        _idle = true;
    }

    protected internal override void OnUpdate()
    {
        var dt = UnscaledTime ? Scene.Time.UnscaledDeltaTime : Scene.Time.DeltaTime;
        if (dt <= 0 || _idle) return;
        var alive = _live > 0;
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var left = _live;
        for (int n = 0, i = _next - 1; n < _items.Length && left > 0; n++, i--)
        {
            if (i < 0) i = _items.Length - 1;
            ref var p = ref _items[i];
            if (p.Life <= 0) continue;
            left--;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Life = 0;
                _live--;
                continue;
            }
            if (p.Age < 0) continue;
            p.Rotation += p.Spin * dt;
            if (p.Homing)
            {
                var u = p.Age / p.Life;
                var e = u * u * (3 - 2 * u);
                var w = 1 - e;
                p.Position = w * w * p.Start + 2 * w * e * p.Bend + e * e * p.Target;
                continue;
            }
            p.Velocity = p.Velocity * keep - new Vector2(0, Gravity * dt);
            p.Position += p.Velocity * dt;
        }
        // Nothing alive: skip the walk until the next emit.
        if (!alive) _idle = true;
    }

    /// <summary>How a particle looks at its age: alpha and size factor.</summary>
    internal static (float Alpha, float Scale) Look(in Particle p)
    {
        var u = Math.Clamp(p.Age / p.Life, 0f, 1f);
        if (p.Homing) return (1f, u < 0.1f ? 0.4f + 6f * u : 1f - 0.3f * u);
        var alpha = u < 0.55f ? 1f : 1f - (u - 0.55f) / 0.45f;
        return (alpha, 1f - 0.5f * u * u);
    }
}

/// <summary>
/// Pictures of canvases that have just closed, fading and shrinking for a moment where they were.
/// They are only pictures: nothing in them can be pressed, so a closed screen never holds input up.
/// </summary>
public sealed class CanvasFades
{
    private sealed class Ghost
    {
        public DrawCommand[] Items = new DrawCommand[256];
        public int Count;
        public int Order;
        public float Age;
        public float Length;
        public long Drawn = -1;
    }

    // Made with the scene: the first screen closed in play must not build them mid-game. Two pictures
    // cover a screen closing while the one before it still fades.
    private readonly List<Ghost> _ghosts = new() { new Ghost(), new Ghost() };
    private RenderList? _snapshot = new();

    public int Live
    {
        get
        {
            var n = 0;
            foreach (var g in _ghosts) if (g.Length > 0) n++;
            return n;
        }
    }

    /// <summary>Takes a picture of the canvas as it is now and fades it out over <paramref name="seconds"/>.</summary>
    public void Capture(Canvas canvas, float seconds)
    {
        if (seconds <= 0 || !canvas.IsActiveAndEnabled) return;
        _snapshot ??= new RenderList();
        _snapshot.BuildCanvas(canvas);
        var items = _snapshot.Items;
        if (items.Length == 0) return;
        Ghost? g = null;
        foreach (var x in _ghosts) if (x.Length <= 0) { g = x; break; }
        if (g == null) _ghosts.Add(g = new Ghost());
        if (g.Items.Length < items.Length) g.Items = new DrawCommand[items.Length * 2];
        items.CopyTo(g.Items);
        g.Count = items.Length;
        g.Order = canvas.SortingOrder;
        g.Age = 0;
        g.Length = seconds;
    }

    public void Clear()
    {
        foreach (var g in _ghosts) g.Length = 0;
    }

    internal void Advance(float dt)
    {
        foreach (var g in _ghosts)
        {
            if (g.Length <= 0) continue;
            g.Age += dt;
            if (g.Age >= g.Length)
            {
                g.Length = 0;
                Array.Clear(g.Items, 0, g.Count); // let go of the closed screen's objects
                g.Count = 0;
            }
        }
    }

    /// <summary>Adds every live picture at or below <paramref name="order"/> not yet drawn in build <paramref name="build"/>.</summary>
    internal void EmitUpTo(int order, long build, RenderList into)
    {
        foreach (var g in _ghosts)
        {
            if (g.Length <= 0 || g.Order > order || g.Drawn == build) continue;
            g.Drawn = build;
            var u = Math.Clamp(g.Age / g.Length, 0f, 1f);
            var alpha = 1f - u * u * (3 - 2 * u);
            var zoom = 1f - 0.06f * u;
            for (var i = 0; i < g.Count; i++)
            {
                var cmd = g.Items[i];
                RenderList.Transition(ref cmd, alpha, zoom);
                into.AddCommand(cmd);
            }
        }
    }
}
