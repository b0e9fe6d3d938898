using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Game.Field;

/// <summary>
/// Where the field's cells changed, in the field's own frame (world minus the container's position),
/// so a block at rest can tell that its top probe would find what it found before without asking
/// again. Every cell collider that appears, leaves or moves in the field bumps the stamps of the
/// patches its old and new boxes reach (widened by <see cref="Margin"/>); the field moving as a whole
/// bumps nothing. A patch's stamp only ever grows, and patches that share a slot only see more bumps.
/// </summary>
internal sealed class FieldWatch
{
    /// <summary>Edge of one patch of the stamp table, in world units.</summary>
    public const float Patch = 128f;

    /// <summary>How far a cell may drift from where it last told the watch without telling it again.</summary>
    public const float Drift = 0.05f;

    /// <summary>Room a remembered probe keeps on every side: drift of both ends and rounding of the field's frame.</summary>
    public const float Room = 0.5f;

    /// <summary>How far past a changed box the stamps are bumped; more than a probe's radius plus its room.</summary>
    public const float Margin = 1f;

    /// <summary>Probes whose points lie farther out than this are not remembered: rounding grows with distance.</summary>
    public const float Reach = 16384f;

    private const int Slots = 4096;
    private readonly int[] _stamps = new int[Slots];

    public FieldWatch(Container field) => Field = field;

    public Container Field { get; }

    /// <summary>Bumped when the whole field may have changed in a way no patch records.</summary>
    public int Epoch;

    /// <summary>Active cells that hang outside the field's two holders: they do not move with it.</summary>
    public int Loose;

    /// <summary>Off: every block at rest probes every frame, as if nothing were remembered (tests compare the two).</summary>
    public bool Remembering = true;

    public void BumpAll() => Epoch++;

    /// <summary>Bumps every patch within <see cref="Margin"/> of the box centred at <paramref name="centre"/>.</summary>
    public void BumpBox(Vector2 centre, Vector2 half)
    {
        var x0 = Cell(centre.X - half.X - Margin);
        var x1 = Cell(centre.X + half.X + Margin);
        var y0 = Cell(centre.Y - half.Y - Margin);
        var y1 = Cell(centre.Y + half.Y + Margin);
        // A box far larger than a cell would bump very many patches: bump everything instead.
        if (x1 - x0 > 8 || y1 - y0 > 8) { Epoch++; return; }
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++) _stamps[SlotOf(x, y)]++;
    }

    public int SlotAt(Vector2 point) => SlotOf(Cell(point.X), Cell(point.Y));

    public int Stamp(int slot) => _stamps[slot];

    /// <summary>A world point in the field's frame.</summary>
    public Vector2 Local(Vector3 world)
    {
        var c = Field.Transform.Position;
        return new Vector2(world.X - c.X, world.Y - c.Y);
    }

    /// <summary>Whether cells under <paramref name="parent"/> move with the field as one body.</summary>
    public bool Holds(Transform? parent) => parent != null && (parent == Field.Transform || parent == Field.metalContainer);

    /// <summary>Whether remembered probes may be used now: no loose cell, and the map holder is not laying out.</summary>
    public bool Steady => Loose == 0 && Field.MapGrid is not { Enabled: true };

    private static int Cell(float v) => (int)MathF.Floor(v * (1f / Patch));

    private static int SlotOf(int x, int y) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u) % Slots);
}
