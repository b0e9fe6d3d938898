using Numbrise.Game.Core;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>
/// Pre-placed powers and masks for every layout, derived from the layouts themselves so a slot always
/// names a numbered block. Quest items sit on the lowest numbered block of a column, where a shot can
/// reach them; hard and dynamic fields add hazards and treats, some of them under masks.
/// </summary>
public static class PowerConfig
{
    public const int Columns = 8;
    public static readonly int[] Begin = Range(0, 10);
    public static readonly int[] Hard = Range(50, 8);
    public static readonly int[] Dynamic = Range(100, 8);

    private static int[] Range(int first, int count)
    {
        var r = new int[count];
        for (var i = 0; i < count; i++) r[i] = first + i;
        return r;
    }

    /// <summary>Layout indices of numbered cells that have nothing numbered below them (reachable by a shot).</summary>
    public static List<int> Reachable(int[] cells)
    {
        var list = new List<int>();
        for (var k = 0; k < cells.Length; k++)
        {
            if (cells[k] <= 1) continue;
            var below = k + Columns;
            if (below >= cells.Length || cells[below] == 0) list.Add(k);
        }
        return list;
    }

    /// <summary>Picks <paramref name="count"/> candidates spread evenly across the list.</summary>
    private static List<int> Spread(List<int> candidates, int count)
    {
        var picked = new List<int>();
        count = Math.Min(count, candidates.Count);
        for (var i = 0; i < count; i++) picked.Add(candidates[(int)((i + 0.5f) * candidates.Count / count)]);
        return picked;
    }

    public static PowerBase[] BeginBases(Func<int, int[]> layout)
    {
        var bases = new PowerBase[Begin.Length];
        for (var i = 0; i < Begin.Length; i++)
        {
            // The first two levels teach shooting and merging; quests start on the third.
            var quests = i < 2 ? 0 : i < 6 ? 1 : 2;
            var b = new PowerBase();
            foreach (var slot in Spread(Reachable(layout(Begin[i])), quests)) b.forms.Add(new PowerForm(slot, ObjectKind.QuestPower));
            bases[i] = b;
        }
        return bases;
    }

    private static readonly ObjectKind[] HardKinds = { ObjectKind.QuestPower, ObjectKind.CoinPower, ObjectKind.FrozenPower, ObjectKind.BombPower, ObjectKind.QuestPower };
    // Late fields ask for more quest items, spread over the field: at their values the score comes fast.
    private static readonly ObjectKind[] DynamicKinds = { ObjectKind.QuestPower, ObjectKind.BombPower, ObjectKind.CoinPower, ObjectKind.QuestPower, ObjectKind.QuestPower, ObjectKind.BombPower, ObjectKind.BlockPower, ObjectKind.HeartPower };

    public static PowerBase[] PhaseBases(int[] layouts, Func<int, int[]> layout, bool dynamic)
    {
        var kinds = dynamic ? DynamicKinds : HardKinds;
        var bases = new PowerBase[layouts.Length];
        for (var i = 0; i < layouts.Length; i++)
        {
            var count = Math.Min(kinds.Length, (dynamic ? 4 : 3) + i / 3);
            var b = new PowerBase();
            var cells = layout(layouts[i]);
            var reachable = Reachable(cells);
            var slots = Spread(reachable, count);
            for (var k = 0; k < slots.Count; k++) b.forms.Add(new PowerForm(slots[k], kinds[k % kinds.Length]));
            LowerBombs(b.forms, cells, reachable);
            bases[i] = b;
        }
        return bases;
    }

    /// <summary>
    /// Bombs go on the lowest blocks a shot can reach: values the hand deals, so a fuse is a race a
    /// player can win rather than a build-up of merges that cannot be made in time. A bomb takes a lower
    /// free cell, or swaps cells with the power that holds one.
    /// </summary>
    private static void LowerBombs(List<PowerForm> forms, int[] cells, List<int> reachable)
    {
        foreach (var bomb in forms)
        {
            if (bomb.power != ObjectKind.BombPower) continue;
            var best = -1;
            foreach (var k in reachable)
            {
                if (cells[k] >= cells[bomb.slot] || (best >= 0 && cells[k] >= cells[best])) continue;
                var holder = forms.Find(x => x.slot == k);
                if (holder == null || holder.power != ObjectKind.BombPower) best = k;
            }
            if (best < 0) continue;
            var other = forms.Find(x => x.slot == best);
            if (other != null) other.slot = bomb.slot;
            bomb.slot = best;
        }
    }

    /// <summary>
    /// Masks cover the second and later powers of a layout: two in the hard phase, three in the dynamic
    /// one. Never a bomb: the shuffle moves hidden powers between masked blocks, and a fuse ticking out
    /// of sight, or moved onto a block the hand cannot reach in time, could not be played against.
    /// </summary>
    public static MaskBase[] Masks(PowerBase[] bases, bool dynamic)
    {
        var masks = new MaskBase[bases.Length];
        for (var i = 0; i < bases.Length; i++)
        {
            var forms = bases[i].forms;
            var slots = new List<int>();
            for (var k = 1; k < forms.Count && slots.Count < (dynamic ? 3 : 2); k++)
                if (forms[k].power != ObjectKind.BombPower) slots.Add(forms[k].slot);
            masks[i] = new MaskBase(slots.ToArray());
        }
        return masks;
    }
}
