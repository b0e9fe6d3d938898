/*
 * Tests the physics of a scene in two ways: overlap queries, which answer at once from current
 * positions and layers, and contact steps, which report pairs that begin or stop touching. Box
 * builds an object with a collider and, when given a journal, a Probe that writes its events there
 * as "name.contact+other" or "name.contact-other". The usual path is to build boxes, clear the
 * journal, change something, step the scene and compare what Hits filters out. Clearing matters
 * because the journal accumulates over steps. Several tests place boxes around the edges of the
 * 256-wide grid cells or reuse collider slots, where stale bookkeeping would show.
 */
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Keeps the contact and trigger entries in the order they were written, so other entries in
    /// the journal cannot upset an exact comparison. The sign after the event name tells entering
    /// from leaving.
    /// </summary>
    private static string[] Hits(List<string> journal) =>
        journal.Where(j => j.Contains(".contact") || j.Contains(".trigger")).ToArray();

    /// <summary>
    /// Position is the centre of the box: size 100 at x = 0 spans -50 to 50. Boxes are dynamic
    /// unless told otherwise, and without a journal no probe is added, so the box's own events go
    /// unrecorded.
    /// </summary>
    private static (SceneObject Obj, Collider Col) Box(Scene scene, string name, float x, float y, float size = 100,
        int layer = 0, bool trigger = false, bool dynamic = true, List<string>? journal = null)
    {
        var o = scene.Create(name);
        // Layer and position are set before the collider is added, so it starts out with them.
        // Tests about later changes set them again on the returned object.
        o.Layer = layer;
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var c = o.AddComponent<Collider>();
        c.Size = new Vector2(size, size);
        c.IsTrigger = trigger;
        c.IsDynamic = dynamic;
        if (journal != null) o.Add(new Probe { Journal = journal, Label = name });
        return (o, c);
    }

    [Theory]
    [InlineData(0, 0, 10, 0, true)]      // centre inside
    [InlineData(60, 0, 10, 0, true)]     // circle reaches the edge at x = 50
    [InlineData(61, 0, 10, 0, false)]
    [InlineData(57, 57, 10, 0, true)]    // corner: distance 7 * sqrt 2 < 10
    [InlineData(58, 58, 10, 0, false)]   // distance 8 * sqrt 2 > 10
    [InlineData(0, 0, 10, 1, false)]     // the layer mask excludes it
    public void Circle_overlap_query_honours_distance_and_layer_mask(float x, float y, float r, int maskLayer, bool hit)
    {
        using var scene = TestScene.New();
        Box(scene, "wall", 0, 0, layer: 0);
        // The mask has one bit per layer. In the last row it is 1 << 1 = 2, while the wall on
        // layer 0 answers only to bit 1, so a circle at its very centre finds nothing.
        var found = scene.Physics.OverlapCircle(new Vector2(x, y), r, 1 << maskLayer);
        Assert.Equal(hit, found != null);
    }

    /// <summary>
    /// No scene.Step() runs between the changes and the queries, so the query itself has to pick up
    /// a moved transform rather than rely on the last step.
    /// </summary>
    [Fact]
    public void Query_sees_moves_made_earlier_in_the_same_frame_and_skips_disabled_colliders()
    {
        using var scene = TestScene.New();
        var (o, c) = Box(scene, "block", 0, 0);
        Assert.NotNull(scene.Physics.OverlapCircle(Vector2.Zero, 1));
        o.Transform.LocalPosition = new Vector3(1000, 0, 0);
        Assert.Null(scene.Physics.OverlapCircle(Vector2.Zero, 1));
        Assert.Same(c, scene.Physics.OverlapCircle(new Vector2(1000, 0), 1));
        o.SetActive(false);
        Assert.Null(scene.Physics.OverlapCircle(new Vector2(1000, 0), 1));
        // The object is made active again before the collider is disabled, so the last null can
        // only come from the Enabled flag.
        o.SetActive(true);
        c.Enabled = false;
        Assert.Null(scene.Physics.OverlapCircle(new Vector2(1000, 0), 1));
    }

    [Theory]
    [InlineData(0, 3, 3, true)]    // moved onto the asked layer after it was registered
    [InlineData(3, 0, 3, false)]   // moved off it
    [InlineData(3, 3, 0, false)]
    [InlineData(31, 5, 5, true)]
    public void Query_sees_a_layer_changed_after_registering(int before, int after, int maskLayer, bool hit)
    {
        using var scene = TestScene.New();
        var (o, _) = Box(scene, "block", 0, 0, layer: before);
        // Checks the starting layer first. Otherwise a row expecting a hit could pass although the
        // query ignored the mask altogether.
        Assert.Equal(before == maskLayer, scene.Physics.OverlapCircle(Vector2.Zero, 1, 1 << maskLayer) != null);
        o.Layer = after;
        Assert.Equal(hit, scene.Physics.OverlapCircle(Vector2.Zero, 1, 1 << maskLayer) != null);
        // Switched off and on again: it registers with the layer it has now.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(hit, scene.Physics.OverlapCircle(Vector2.Zero, 1, 1 << maskLayer) != null);
    }

    /// <summary>
    /// A slot left by a destroyed collider may be handed to the next one. The new collider must not
    /// inherit the old position or layer: it is found at -1000 on layer 2, and neither at the
    /// origin nor under the layer 0 mask.
    /// </summary>
    [Fact]
    public void A_freed_slot_answers_nothing_until_a_new_collider_takes_it_at_its_own_place()
    {
        using var scene = TestScene.New();
        var (gone, _) = Box(scene, "gone", 0, 0);
        var (kept, keptCol) = Box(scene, "kept", 1000, 0);
        scene.DestroyImmediate(gone);
        Assert.Null(scene.Physics.OverlapCircle(Vector2.Zero, 1));
        var (_, fresh) = Box(scene, "fresh", -1000, 0, layer: 2);
        Assert.Null(scene.Physics.OverlapCircle(Vector2.Zero, 1));
        Assert.Same(fresh, scene.Physics.OverlapCircle(new Vector2(-1000, 0), 1, 1 << 2));
        Assert.Null(scene.Physics.OverlapCircle(new Vector2(-1000, 0), 1, 1 << 0));
        Assert.Same(keptCol, scene.Physics.OverlapCircle(new Vector2(1000, 0), 1));
        _ = kept;
    }

    /// <summary>
    /// The first box spans 200 to 400 and the second 100 to 300 on both axes, so the circle at 250
    /// lies inside both. The answer must follow registration order, not the order in which a cell
    /// happens to list them.
    /// </summary>
    [Fact]
    public void Query_answers_the_lowest_registered_collider_whatever_the_grid_cell_order()
    {
        using var scene = TestScene.New();
        var (_, first) = Box(scene, "first", 300, 300, size: 200);
        Box(scene, "second", 200, 200, size: 200);
        Assert.Same(first, scene.Physics.OverlapCircle(new Vector2(250, 250), 5));
    }

    // A cell crowded past its room grows; every collider must stay findable, in order, and leave cleanly.
    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(40)]
    public void A_crowded_cell_keeps_every_collider_through_growing_and_removals(int count)
    {
        using var scene = TestScene.New();
        // All in the middle of one grid cell, so the query reads that cell's list alone.
        var at = new Vector2(100, 100);
        var boxes = new List<(SceneObject Obj, Collider Col)>();
        // Only the last box is on layer 1, so a query with mask 1 << 1 has to get past all the
        // earlier entries of the cell to find it.
        for (var i = 0; i < count; i++) boxes.Add(Box(scene, "b" + i, at.X, at.Y, size: 10, layer: i == count - 1 ? 1 : 0));
        Assert.Same(boxes[^1].Col, scene.Physics.OverlapCircle(at, 1, 1 << 1));

        // Moving the last box away and back makes it leave the crowded list and join it again,
        // which would expose a stale or doubled entry.
        boxes[^1].Obj.Transform.LocalPosition = new Vector3(1000, 0, 0);
        Assert.Null(scene.Physics.OverlapCircle(at, 1, 1 << 1));
        Assert.Same(boxes[^1].Col, scene.Physics.OverlapCircle(new Vector2(1000, 0), 1, 1 << 1));
        boxes[^1].Obj.Transform.LocalPosition = new Vector3(at, 0);
        // Lowest slot answers: switching them off one by one shows every one is still listed.
        for (var i = 0; i < count; i++)
        {
            // The query without a mask covers both layers used here. As each answered box is
            // switched off, the next index must come up, so a box lost while the list grew fails
            // at its own index.
            Assert.Same(boxes[i].Col, scene.Physics.OverlapCircle(at, 1));
            if (i % 2 == 0) boxes[i].Col.Enabled = false;
            else boxes[i].Obj.SetActive(false);
        }
        Assert.Null(scene.Physics.OverlapCircle(at, 1));
    }

    [Fact]
    public void Contacts_and_triggers_enter_once_and_leave_when_apart()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        var (mover, _) = Box(scene, "mover", -500, 0, journal: journal);
        Box(scene, "wall", 0, 0, dynamic: false, journal: journal);
        Box(scene, "zone", 0, 300, trigger: true, dynamic: false, journal: journal);
        journal.Clear();
        scene.Step();
        Assert.Empty(Hits(journal));

        mover.Transform.LocalPosition = new Vector3(-60, 0, 0); // overlaps the wall by 40
        scene.Step();
        // The second step changes nothing on purpose: an overlap that goes on must not be reported
        // as entering again.
        scene.Step();
        Assert.Equal(new[] { "mover.contact+wall", "wall.contact+mover" }, Hits(journal));

        journal.Clear();
        // At y = 250 the mover spans 200 to 300. It clears the wall, which ends at 50, and reaches
        // 50 into the zone, which starts at 250. The expected order puts the ended contact before
        // the new trigger.
        mover.Transform.LocalPosition = new Vector3(0, 250, 0); // into the trigger only
        scene.Step();
        Assert.Equal(new[] { "mover.contact-wall", "wall.contact-mover", "mover.trigger+zone", "zone.trigger+mover" }, Hits(journal));

        journal.Clear();
        mover.SetActive(false);
        scene.Step();
        // Only the zone's side is compared: what the switched-off mover writes itself is filtered
        // out and left open.
        Assert.Equal(new[] { "zone.trigger-mover" }, Hits(journal).Where(j => j.StartsWith("zone")).ToArray());
    }

    // The mover straddles a grid edge (cells are 256 wide) and the wall lies wholly in the far cell:
    // the contact step must look in every cell the mover covers now, wherever it was registered.
    [Theory]
    [InlineData(251, 100, 268, 100, 251, 100)]     // across a vertical edge
    [InlineData(100, 251, 100, 268, 100, 251)]     // across a horizontal edge
    [InlineData(-1000, 100, 268, 100, 251, 100)]   // arrives there from other cells
    [InlineData(251, 251, 268, 268, 251, 251)]     // four cells, the wall in the diagonal one
    public void A_mover_over_a_cell_edge_touches_a_wall_in_the_far_cell(float x0, float y0, float wx, float wy, float x1, float y1)
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        var (mover, _) = Box(scene, "mover", x0, y0, size: 22, journal: journal);
        Box(scene, "wall", wx, wy, size: 20, dynamic: false, journal: journal);
        // The journal is cleared before the first step, not after it, because in three rows the
        // mover already starts at its final place and the contact enters in that step. In the
        // first row it spans 240 to 262 and the wall 258 to 278, an overlap of 4 beyond the edge
        // at 256.
        journal.Clear();
        scene.Step();
        mover.Transform.LocalPosition = new Vector3(x1, y1, 0);
        scene.Step();
        Assert.Contains("mover.contact+wall", Hits(journal));
    }

    [Fact]
    public void Cells_that_only_share_an_edge_do_not_touch_and_static_pairs_never_report()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        // Neighbours share an edge exactly: the first box ends at 64 and the second begins there.
        // The two static boxes at y = 500 overlap by 90, yet a pair needs a dynamic member to
        // report.
        for (var i = 0; i < 5; i++) Box(scene, $"cell{i}", i * 128, 0, size: 128, journal: journal);
        Box(scene, "metalA", 0, 500, dynamic: false, journal: journal);
        Box(scene, "metalB", 10, 500, dynamic: false, journal: journal);
        journal.Clear();
        scene.Step();
        Assert.Empty(Hits(journal));
    }

    /// <summary>
    /// Box b stays static, so a's flag decides whether the pair is looked at. In the last row the
    /// layers change to 0 and 4, which still collide, so the contact simply continues and no event
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, 0, "a.contact+b")]   // made dynamic after registering: it looks now
    [InlineData(true, false, 0, 0, "a.contact-b")]   // made static while touching a static one: they part
    [InlineData(true, true, 3, 3, "a.contact-b")]    // moved onto a layer pair that is switched off
    [InlineData(true, true, 0, 4, "")]              // a layer pair that still collides
    public void Changing_dynamic_flag_or_layer_of_a_registered_collider_changes_its_contacts(
        bool dynamicBefore, bool dynamicAfter, int layerAfterA, int layerAfterB, string expected)
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        scene.Physics.SetLayerCollision(3, 3, false);
        var (a, ca) = Box(scene, "a", 0, 0, dynamic: dynamicBefore, journal: journal);
        var (b, _) = Box(scene, "b", 10, 0, dynamic: false, journal: journal);
        scene.Step();
        journal.Clear();
        ca.IsDynamic = dynamicAfter;
        a.Layer = layerAfterA;
        b.Layer = layerAfterB;
        scene.Step();
        var hits = Hits(journal).Where(j => j.StartsWith("a.")).ToArray();
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, hits);
    }

    // The contact step starts from the dynamic colliders it keeps a list of: one leaving from the
    // front, the middle or the end of that list, its slot taken by a static one, and coming back.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Dynamic_colliders_leaving_and_coming_back_keep_their_contacts_and_a_static_one_in_a_freed_slot_looks_for_none(int leaving)
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        scene.Physics.SetLayerCollision(1, 1, false); // the movers do not touch each other
        Box(scene, "wall", 0, 0, size: 200, dynamic: false, journal: journal);
        var movers = Enumerable.Range(0, 3).Select(i => Box(scene, $"d{i}", 20 * i, 0, layer: 1, journal: journal)).ToArray();
        // Sorted by text, because taking a mover off the list and putting it back may change the
        // order in which the movers are visited. The filter drops contacts with the box "s", which
        // also overlaps the movers.
        string[] WallHits() => Hits(journal).Where(j => j.EndsWith("wall")).OrderBy(j => j).ToArray();
        scene.Step();
        Assert.Equal(new[] { "d0.contact+wall", "d1.contact+wall", "d2.contact+wall" }, WallHits());

        journal.Clear();
        movers[leaving].Obj.SetActive(false);
        scene.Step();
        Assert.Equal(new[] { $"d{leaving}.contact-wall" }, WallHits());

        journal.Clear();
        // This static box overlaps the static wall. Were its slot still listed as dynamic, the
        // step would pair the two and write "s.contact+wall".
        Box(scene, "s", 40, 0, dynamic: false, journal: journal);
        scene.Step();
        Assert.Empty(WallHits());

        journal.Clear();
        // Only the returning mover may enter again. The other two have touched the wall all along
        // and must stay silent.
        movers[leaving].Obj.SetActive(true);
        scene.Step();
        Assert.Equal(new[] { $"d{leaving}.contact+wall" }, WallHits());
        journal.Clear();
        foreach (var (o, _) in movers) o.Transform.LocalPosition += new Vector3(1000, 0, 0);
        scene.Step();
        Assert.Equal(new[] { "d0.contact-wall", "d1.contact-wall", "d2.contact-wall" }, WallHits());
    }

    /// <summary>
    /// The three boxes overlap one another, so the layer matrix alone separates a from b. The
    /// contacts with c show that switching off the pair 3 and 4 leaves other pairs of those layers
    /// alone.
    /// </summary>
    [Fact]
    public void Layer_matrix_can_turn_a_pair_of_layers_off()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        scene.Physics.SetLayerCollision(3, 4, false);
        Box(scene, "a", 0, 0, layer: 3, journal: journal);
        Box(scene, "b", 10, 0, layer: 4, journal: journal);
        Box(scene, "c", 20, 0, layer: 5, journal: journal);
        scene.Step();
        Assert.DoesNotContain("a.contact+b", Hits(journal));
        Assert.Contains("a.contact+c", journal);
        Assert.Contains("b.contact+c", journal);
    }

    [Theory]
    [InlineData(3, 4, false, false)]
    [InlineData(3, 4, true, true)]   // switched off, then on again
    [InlineData(4, 3, true, true)]   // either order names the same pair
    [InlineData(3, 3, true, true)]
    public void A_layer_pair_switched_off_and_on_again_touches_again(int a, int b, bool onAgain, bool touches)
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        scene.Physics.SetLayerCollision(a, b, false);
        // The pair is named in reverse order here, so switching it on works only if the matrix
        // treats (a, b) and (b, a) as one entry.
        if (onAgain) scene.Physics.SetLayerCollision(b, a, true);
        Box(scene, "a", 0, 0, layer: a, journal: journal);
        Box(scene, "b", 10, 0, layer: b, journal: journal);
        scene.Step();
        Assert.Equal(touches, Hits(journal).Contains("a.contact+b"));
    }

    /// <summary>
    /// Valid layers run from 0 to 31, and -1 and 32 lie just outside. An unchecked shift would not
    /// fail by itself: in C# 1 &lt;&lt; 32 is 1, which would quietly mean layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void A_layer_outside_the_thirty_two_is_refused(int a, int b)
    {
        using var scene = TestScene.New();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Physics.SetLayerCollision(a, b, false));
    }

    /// <summary>
    /// The field holds 320 boxes edge to edge, 107 of them dynamic, plus one mover crossing it. The
    /// five steps before the measurement let lists and cells reach their working size.
    /// </summary>
    [Fact]
    public void A_full_field_of_colliders_queries_and_steps_without_allocating()
    {
        using var scene = TestScene.New();
        for (var y = 0; y < 20; y++)
        for (var x = 0; x < 16; x++)
            Box(scene, "c", x * 128, y * 128, size: 128, dynamic: (x + y) % 3 == 0);
        var mover = scene.Create("m");
        mover.AddComponent<Collider>().Size = new Vector2(128, 128);
        for (var i = 0; i < 5; i++) scene.Step();

        var allocated = Allocation.Least(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                mover.Transform.LocalPosition = new Vector3(i * 40 % 2000, i * 30 % 2500, 0);
                scene.Physics.OverlapCircle(new Vector2(i * 50 % 2000, 600), 10);
                // Steps the physics directly and not the scene, so the measured bytes belong to
                // moving, querying and stepping colliders. The limit of 1024 bytes over 50 rounds
                // leaves about 20 bytes a round, too little for a new list each time.
                scene.Physics.Step();
            }
        });
        Assert.True(allocated < 1024, $"physics allocated {allocated} bytes over 50 steps");
    }
}
