/*
 * Refills the field's metal on the Clean block event, which it hears only between OnAppear and
 * OnDisappear. CreatMetal counts the metal in the container and its map, compares that with the
 * container's quota, then has the pool fill the factory points and moves what they hold into the
 * container.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Field;

/// <summary>Drops a metal block from each factory point after a shot while visible metal is below the quota.</summary>
public class Factory : ToggleBehaviour
{
    public Transform[] factorys = Array.Empty<Transform>();

    private Eventon<BlockState>.Delegate? _onBlockState;

    public override void OnAppear()
    {
        _onBlockState ??= OnBlockState;
        Eventon<BlockState>.EventStatic += _onBlockState;
    }

    public override void OnDisappear() => Eventon<BlockState>.EventStatic -= _onBlockState;

    public void OnBlockState(BlockState s)
    {
        if (s == BlockState.Clean) CreatMetal();
    }

    public int GetFactorys() => factorys.Length;

    public void CreatMetal()
    {
        var container = Singleton<Container>.Instance;
        var bm = Singleton<BlockManager>.Instance;
        var pool = ObjectsManager.Instance;
        if (container == null || bm == null || pool == null) return;
        var min = bm.GetMinValue();
        var count = CountMetal(container.Transform, min);
        var map = container.GetContainer();
        if (map != null) count += CountMetal(map, min);
        // Checked once, before the loop, so a drop can overshoot: with a quota of 3, a count of 2
        // still lets all points drop.
        if (count >= container.metals) return;
        foreach (var point in factorys)
        {
            pool.Use(ObjectKind.Metal, point, false, true);
            // Ends only because SetParent takes each child off the point; without that, index 0
            // would return the same child forever.
            while (point.ChildCount > 0)
            {
                var child = point.GetChild(0);
                var block = child.Owner.GetComponent<Block>();
                block?.SetState(BlockState.Downing);
                child.SetParent(container.Transform, worldPositionStays: true);
                block?.NoteMoved();
                block?.SetSize(bm.GetBlockSize());
            }
        }
    }

    /// <summary>
    /// Looks at direct children only, hence one call per holder. Metal is a value strictly below
    /// min: for min 2, 1 counts and 2 doesn't.
    /// </summary>
    private static int CountMetal(Transform parent, int min)
    {
        var n = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var b = parent.GetChild(i).Owner.GetComponent<Block>();
            if (b != null && b.value < min && b.IsImage() && b.GameObject.ActiveInHierarchy) n++;
        }
        return n;
    }
}
