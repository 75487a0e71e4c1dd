/*
 * Checks scene-object transforms: how a child's world pose is worked out from its parent, how
 * reparenting affects it, and how children are ordered and looked up by path. Each test builds a
 * small hierarchy of its own, changes it through local or world properties, then reads the results
 * back from the other side. Vector results are compared through Near, which allows for rounding in
 * the rotation arithmetic.
 */
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.EngineLayer;

public class TransformTests : TestWorld
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_parent_rotation_scale_and_position()
    {
        var parent = new SceneObject("Crane");
        var child = new SceneObject("Arm");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        parent.Transform.LocalPosition = new Vector2(10, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector2(2, 2);
        child.Transform.LocalPosition = new Vector2(1, 0);
        child.Transform.LocalRotation = 30;

        // The child's offset is scaled, then turned, then moved: (1, 0) × 2 = (2, 0), turned by
        // 90° = (0, 2), plus (10, 0) = (10, 2).
        Near(new Vector2(10, 2), child.Transform.Position);
        Assert.Equal(120f, child.Transform.Rotation, 3);
        // The inverse undoes those steps in reverse: (10, 1) − (10, 0) = (0, 1), turned by −90° =
        // (1, 0), divided by 2 = (0.5, 0).
        Near(new Vector2(0.5f, 0), parent.Transform.InverseTransformPoint(new Vector2(10, 1)));
        Near(new Vector2(10, 1), parent.Transform.TransformPoint(new Vector2(0.5f, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_writes_bump_versions_through_the_subtree()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new Vector2(5, 5);
        a.Transform.Rotation = 45;
        var b = new SceneObject("B");
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(b.Transform);
        b.Transform.Position = new Vector2(3, 1);
        var before = leaf.Transform.Position;

        b.Transform.SetParent(a.Transform);
        Near(new Vector2(3, 1), b.Transform.Position);
        Near(before, leaf.Transform.Position);

        var v = leaf.Transform.WorldVersion;
        // The parent is turned by 45°, yet the leaf must move by exactly (1, 0), so Translate
        // works along world axes here.
        a.Transform.Translate(new Vector2(1, 0));
        Assert.NotEqual(v, leaf.Transform.WorldVersion);
        Near(before + new Vector2(1, 0), leaf.Transform.Position);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new SceneObject("Truck");
        foreach (var n in new[] { "Body", "FrontWheel", "BackWheel" })
            new SceneObject(n).Transform.SetParent(root.Transform, false);
        var back = root.Transform.Find("BackWheel")!;
        back.SetSiblingIndex(0);
        Assert.Equal(["BackWheel", "Body", "FrontWheel"], Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal("Truck/BackWheel", back.SceneObject.Path);
        Assert.Same(back.SceneObject, SceneObject.Find("Truck/BackWheel"));
        // The wheel is already a child of the truck, so this would close a loop in the hierarchy;
        // it has to throw.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(back));
    }
}
