/*
 * Checks two lookups that remember a block from last time and must still answer for the scene as
 * it is now. The first finds blocks by child position under a holder, the second by the collider
 * that was hit. Each test asks once to fill the memory, changes the scene behind its back, and
 * asks again. The final repeated question shows that the refreshed answer holds too.
 */
using Numbrise.Engine;
using Numbrise.Game.Field;

namespace Numbrise.Game.Tests.Field;

/// <summary>The field walk's memory of which block sits at which place among a holder's children.</summary>
public class ChildBlocksTests
{
    /// <summary>
    /// The rows cover the ways a remembered answer goes stale: the object at the place differs, or
    /// the object is the same but its block was added or removed. Comparing only the object would
    /// miss the second kind.
    /// </summary>
    [Theory]
    [InlineData("another object takes the place")]
    [InlineData("the place is emptied and filled again")]
    [InlineData("the remembered block is removed")]
    [InlineData("a block is added to an object that had none")]
    public void A_place_whose_occupant_changed_gives_the_block_there_now(string change)
    {
        using var f = new GameFixture();
        var holder = f.Scene.Create("Holder").Transform;
        var first = f.Scene.Create("A", holder);
        var firstBlock = first.AddComponent<Block>();
        var plain = f.Scene.Create("Plain", holder);
        var blocks = new ChildBlocks();
        Assert.Same(firstBlock, blocks.At(holder.GetChild(0), 0));
        // Asking about the plain object matters as well: having no block is an answer that could
        // be remembered, and the last row makes it wrong.
        Assert.Null(blocks.At(holder.GetChild(1), 1));

        Block? expected0 = firstBlock, expected1 = null;
        switch (change)
        {
            case "another object takes the place":
                var other = f.Scene.Create("B", holder);
                expected0 = other.AddComponent<Block>();
                // The order becomes B, A, Plain, so A is now at place 1 and Plain at index 2 is
                // the one detached next.
                other.Transform.SetSiblingIndex(0);
                expected1 = firstBlock;
                holder.GetChild(2).SetParent(null); // the plain object leaves
                break;
            case "the place is emptied and filled again":
                // Detaching A moves Plain up to place 0, and C is then appended at place 1. Both
                // places change occupant while the number of children stays at two.
                first.Transform.SetParent(null);
                var next = f.Scene.Create("C", holder);
                expected1 = next.AddComponent<Block>();
                expected0 = null; // the plain object moved up to the first place
                break;
            case "the remembered block is removed":
                first.RemoveComponent(firstBlock);
                expected0 = null;
                break;
            case "a block is added to an object that had none":
                expected1 = plain.AddComponent<Block>();
                break;
        }
        Assert.Same(expected0, blocks.At(holder.GetChild(0), 0));
        Assert.Same(expected1, blocks.At(holder.GetChild(1), 1));
        // Asked again after the other place, so an answer for place 1 cannot have displaced the
        // one for place 0.
        Assert.Same(expected0, blocks.At(holder.GetChild(0), 0));
    }

    [Fact]
    public void More_children_than_it_first_holds_are_looked_up_too()
    {
        using var f = new GameFixture();
        var holder = f.Scene.Create("Holder").Transform;
        var made = new List<Block>();
        // Children are appended, so the list index equals the child index. 600 is meant to exceed
        // the starting capacity and force the memory to grow while it is being filled.
        for (var i = 0; i < 600; i++) made.Add(f.Scene.Create($"B{i}", holder).AddComponent<Block>());
        var blocks = new ChildBlocks();
        for (var i = 0; i < made.Count; i++) Assert.Same(made[i], blocks.At(holder.GetChild(i), i));
    }
}

/// <summary>A block at rest remembers the block above it by the collider its probe hit.</summary>
public class AboveBlockTests
{
    [Theory]
    [InlineData("the same collider again", "A")]
    [InlineData("another block's collider", "B")]
    [InlineData("the remembered block removed", null)]
    public void The_block_of_a_hit_is_the_one_on_that_collider_now(string hit, string? expected)
    {
        using var f = new GameFixture();
        var below = f.Scene.Create("Below").AddComponent<Block>();
        // Collider and block go on one object, since the lookup leads from the collider to the
        // block beside it.
        Block Make(string name)
        {
            var o = f.Scene.Create(name);
            o.AddComponent<Collider>();
            return o.AddComponent<Block>();
        }
        var a = Make("A");
        var b = Make("B");
        var colliderA = a.GameObject.GetComponent<Collider>()!;
        // Fills the memory with A; without this first call the rows would test only a fresh
        // lookup.
        Assert.Same(a, below.BlockOf(colliderA));

        var probe = colliderA;
        switch (hit)
        {
            case "another block's collider": probe = b.GameObject.GetComponent<Collider>()!; break;
            // The collider stays and only the block goes, so a match on the collider alone would
            // wrongly return the removed block.
            case "the remembered block removed": a.GameObject.RemoveComponent(a); break;
        }
        var found = below.BlockOf(probe);
        Assert.Equal(expected, found?.GameObject.Name);
        Assert.Same(found, below.BlockOf(probe));
    }
}
