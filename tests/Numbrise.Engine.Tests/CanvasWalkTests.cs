/*
 * Checks that a scene's list of canvases stays right after changes to the tree. Names collects the
 * canvases and joins their names in the order the scene gives them. The theory builds one small
 * tree, collects twice so that a walk is kept, makes a single change and collects again.
 */
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// The scene keeps its walk for canvases while the tree stands. Each change below alters what a fresh
/// walk finds; a kept walk that missed it would hand out the old list.
/// </summary>
public class CanvasWalkTests
{
    private static Canvas MakeCanvas(Scene scene, string name, int order, Transform? parent = null)
    {
        var c = scene.Create(name, parent).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    private static string Names(Scene scene)
    {
        var list = new List<Canvas>();
        scene.CollectCanvases(list);
        return string.Join(",", list.Select(c => c.GameObject.Name));
    }

    [Theory]
    [InlineData("order", "b,a,a2,c")]
    [InlineData("disable", "a,a2,b")]
    [InlineData("deactivate holder", "a,a2,b")]
    [InlineData("new canvas", "a,a2,d,c,b")]
    [InlineData("destroy", "a2,c,b")]
    [InlineData("destroy now", "a2,c,b")]
    [InlineData("root order", "a2,a,c,b")]
    [InlineData("nested by reparenting", "a,a2,b")]
    [InlineData("component removed", "a,a2,b")]
    public void A_kept_walk_hears_every_change_that_alters_it(string change, string expected)
    {
        using var scene = TestScene.New();
        var a = MakeCanvas(scene, "a", 0);
        var a2 = MakeCanvas(scene, "a2", 0);
        var b = MakeCanvas(scene, "b", 5);
        var holder = scene.Create("holder");
        var c = MakeCanvas(scene, "c", 3, holder.Transform);
        // Lower sorting orders come first and ties follow the tree: a and a2 at 0, c at 3, b at 5.
        // Without this call before the change, the last walk would be fresh and prove nothing.
        Assert.Equal("a,a2,c,b", Names(scene));
        Assert.Equal("a,a2,c,b", Names(scene)); // kept

        switch (change)
        {
            case "order": b.SortingOrder = -1; break;
            case "disable": c.Enabled = false; break;
            // Only the parent is switched off; c stays enabled itself but must still drop out.
            case "deactivate holder": holder.SetActive(false); break;
            case "new canvas": MakeCanvas(scene, "d", 1, holder.Transform); break;
            // No frame is stepped before the next collection, so a must be missing at once, as
            // with DestroyImmediate.
            case "destroy": scene.Destroy(a.GameObject); break;
            case "destroy now": scene.DestroyImmediate(a.GameObject); break;
            case "root order": a2.Transform.SetSiblingIndex(0); break;
            // A canvas beneath another canvas is not listed, so c disappears though it is still
            // active.
            case "nested by reparenting": c.Transform.SetParent(a.Transform); break;
            case "component removed": c.GameObject.RemoveComponent(c); break;
        }
        Assert.Equal(expected, Names(scene));
    }
}
