/*
 * Checks three scene services that the game objects rely on: the Singleton lookup, the
 * ToggleBehaviour callbacks and the ObjectsManager pool. Small components record what happens to
 * them, and MakePool builds a pool with two kinds and an anchor to place objects at. Pool tests
 * then follow an object through Use, Return or deactivation, and the next Use, checking that it is
 * reused, moved and rescaled.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Tests;

public class SceneServicesTests
{
    public sealed class Manager : Component { }

    public sealed class Toggle : ToggleBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnAppear() => Calls.Add("appear");
        public override void OnCyclic() => Calls.Add("cyclic");
        public override void OnDisappear() => Calls.Add("disappear");
    }

    /// <summary>Counts its activations; sets itself up in OnAppear as pooled objects must.</summary>
    public sealed class PooledThing : ToggleBehaviour
    {
        public int Appears;
        /// <summary>
        /// Tells whether the ObjectPooling component was already there when OnAppear last ran,
        /// which differs between first creation and reuse.
        /// </summary>
        public bool HadPoolingAtAppear;
        public override void OnAppear()
        {
            Appears++;
            HadPoolingAtAppear = GetComponent<ObjectPooling>() != null;
        }
    }

    /// <summary>
    /// Registers templates for Block and FxCoin only, so any other kind stands for one without a
    /// template. The pool root sits far from the anchor at x = -5000, which makes a parked object
    /// easy to tell from a placed one.
    /// </summary>
    private static (ObjectsManager Pool, Transform Anchor) MakePool(Engine.Scene scene)
    {
        var poolRoot = scene.Create("Pool");
        poolRoot.Transform.LocalPosition = new Vector3(-5000, 0, 0);
        var manager = scene.Create("Objects").AddComponent<ObjectsManager>();
        manager.pool = poolRoot.Transform;
        manager.groups = new[]
        {
            new ObjectGroup(ObjectKind.Block, new Prefab("Block", o =>
            {
                // A scale other than 1 lets a test see that the template's scale comes back, not a
                // plain default.
                o.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                o.AddComponent<PooledThing>();
            })),
            new ObjectGroup(ObjectKind.FxCoin, new Prefab("FxCoin", o => o.AddComponent<PooledThing>())),
        };
        var anchor = scene.Create("Anchor");
        anchor.Transform.LocalPosition = new Vector3(100, 200, 0);
        return (manager, anchor.Transform);
    }

    [Fact]
    public void Singleton_finds_the_active_instance_and_looks_again_after_destroy()
    {
        using var f = new GameFixture();
        Assert.Null(Singleton<Manager>.Instance);
        var first = f.Scene.Create("m1").AddComponent<Manager>();
        var second = f.Scene.Create("m2").AddComponent<Manager>();
        Assert.Same(first, Singleton<Manager>.Instance);
        first.GameObject.Destroy();
        // No frame is stepped after Destroy: the lookup must pass over the destroyed instance at
        // once and find the second.
        Assert.Same(second, Singleton<Manager>.Instance);
        second.GameObject.Destroy();
        f.Scene.Step();
        Assert.Null(Singleton<Manager>.Instance);

        // A new scene never sees the old scene's instance.
        var again = f.Scene.Create("m3").AddComponent<Manager>();
        using var other = new GameFixture();
        Assert.Null(Singleton<Manager>.Instance);
        other.Scene.Dispose();
        // The lookup follows Scene.Current, so making the first scene current again brings its
        // instance back.
        Engine.Scene.Current = f.Scene;
        Assert.Same(again, Singleton<Manager>.Instance);
    }

    [Fact]
    public void Toggle_behaviour_maps_activation_frames_and_deactivation()
    {
        using var f = new GameFixture();
        var o = f.Scene.Create("t");
        var t = o.AddComponent<Toggle>();
        f.Host.Step(2);
        o.SetActive(false);
        // Two stepped frames give two cyclic calls, with one appear before them and one disappear
        // on deactivation.
        Assert.Equal(new[] { "appear", "cyclic", "cyclic", "disappear" }, t.Calls);
    }

    [Fact]
    public void Two_requests_in_one_frame_with_one_idle_object_reuse_it_then_make_a_new_one()
    {
        using var f = new GameFixture();
        var (pool, anchor) = MakePool(f.Scene);
        // The last argument makes the object a child of the anchor, which is why it can be fetched
        // as child 0.
        pool.Use(ObjectKind.Block, anchor, false, true);
        var made = anchor.GetChild(0).Owner;
        Assert.False(made.GetComponent<PooledThing>()!.HadPoolingAtAppear); // first creation: appears before its pooling exists
        made.GetComponent<ObjectPooling>()!.Return();
        Assert.False(made.ActiveSelf);
        Assert.Equal(pool.pool, made.Transform.Parent);

        pool.Use(ObjectKind.Block, anchor, false, true);
        pool.Use(ObjectKind.Block, anchor, false, true);
        // The first request takes the idle object and the second finds none left, so one is made:
        // 2 in total, not 3.
        Assert.Equal(2, pool.CountOf(ObjectKind.Block));
        Assert.Same(made, anchor.GetChild(0).Owner); // the idle one came back first
        // Once at creation and once at reuse; OnAppear runs again each time, so pooled objects
        // must reset themselves there.
        Assert.Equal(2, made.GetComponent<PooledThing>()!.Appears);
        Assert.Equal(new Vector3(100, 200, 0), anchor.GetChild(1).Position);
    }

    [Fact]
    public void A_returned_object_gets_its_template_scale_back_and_foreign_deactivation_counts_as_idle()
    {
        using var f = new GameFixture();
        var (pool, anchor) = MakePool(f.Scene);
        pool.Use(ObjectKind.Block, anchor, false, true);
        var block = anchor.GetChild(0);
        block.LocalScale = new Vector3(3, 3, 1);
        block.Owner.GetComponent<ObjectPooling>()!.Return();
        // Return undoes the scale of 3 set above; without that the next user would get an
        // oversized block.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), block.LocalScale);
        Assert.Equal(new Vector3(-5000, 0, 0), block.Position);

        pool.Use(ObjectKind.FxCoin, anchor, false, false);
        // The block from before is in objs as well, so the coin is picked out by its kind.
        var fx = pool.objs.Single(o => o.GetComponent<ObjectPooling>()!.kind == ObjectKind.FxCoin);
        Assert.Equal(pool.pool, fx.Transform.Parent); // not parented: stays under the pool, moved to the anchor
        Assert.Equal(new Vector3(100, 200, 0), fx.Transform.Position);
        fx.SetActive(false); // deactivated by other code, no Return
        pool.Use(ObjectKind.FxCoin, anchor, false, false);
        // Still 1: being inactive is enough for reuse, even though Return was not called.
        Assert.Equal(1, pool.CountOf(ObjectKind.FxCoin));
        Assert.True(fx.ActiveSelf);
    }

    [Fact]
    public void Kinds_without_a_template_yield_nothing_and_destroyed_objects_drop_out()
    {
        using var f = new GameFixture();
        var (pool, anchor) = MakePool(f.Scene);
        pool.Use(ObjectKind.BombPower, anchor, false, true);
        Assert.Equal(0, anchor.ChildCount);
        pool.Use(ObjectKind.Block, anchor, false, true);
        anchor.GetChild(0).Owner.Destroy();
        f.Scene.Step();
        pool.Use(ObjectKind.Block, anchor, false, true);
        // The destroyed block must leave the list rather than be handed out, so only its
        // replacement remains.
        Assert.Single(pool.objs);
        Assert.False(pool.objs[0].IsDestroyed);

        pool.pool = null;
        pool.Use(ObjectKind.Block, anchor, false, true); // no pool: nothing happens
        Assert.Single(pool.objs);
    }
}
