/*
 * Checks the transform hierarchy: conversion between local and world values, reparenting, sibling
 * order, path lookup and the change flag. Tests build their trees with Node and often place them
 * under RotatedScaledParent, whose offset, yaw and scale expose a conversion that leaves out a
 * part or applies the parts in the wrong order. Results in floating point are compared by
 * AssertNear or by the angle between rotations. Each test runs on its own instance with its own
 * world, which must exist before the nodes are made.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Objects;

public class TransformTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares the distance between the points, so one tolerance covers the three axes together.
    /// Angles in degrees are passed with a wider tolerance than the default.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        // A null parent leaves the node at the root. With false the local values are kept, so a
        // fresh node sits exactly on its parent.
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// Maps a local point by doubling it, turning it 90 degrees about Y and then adding 10 on X.
    /// Local (1, 0, 0), for example, ends up at world (10, 0, -2).
    /// </summary>
    private static Transform RotatedScaledParent()
    {
        var parent = Node("Parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void A_child_moves_with_a_rotated_and_scaled_parent()
    {
        var parent = RotatedScaledParent();
        var child = Node("Child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +Z of a parent yawed 90 degrees is world +X, doubled by the scale.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(0, 90, 0), child.EulerAngles, 1e-2f);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void World_and_local_values_round_trip()
    {
        var parent = RotatedScaledParent();
        var child = Node("Child", parent);
        // The setter must undo the parent's placement. Subtracting the offset gives (-7, 4, 5),
        // turning back gives (-5, 4, -7), and halving gives a local position of (-2.5, 2, -3.5).
        child.Position = new Vector3(3, 4, 5);
        child.Rotation = Rotations.Euler(10, 20, 30);

        AssertNear(new Vector3(3, 4, 5), child.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 20, 30), child.Rotation) < 0.01f);
        // Feeds the stored local position through the parent's own conversion, so the setter and
        // TransformPoint must agree on the same mapping.
        AssertNear(new Vector3(3, 4, 5), parent.TransformPoint(child.LocalPosition));
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        AssertNear(Rotations.Forward, parent.InverseTransformDirection(parent.TransformDirection(Rotations.Forward)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var parent = RotatedScaledParent();
        var child = Node("Child");
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 45, 0);

        // Keeping the world placement means rewriting the local values. The world scale of 1 under
        // a parent scaled by 2 becomes a local scale of 0.5.
        child.SetParent(parent, worldPositionStays: true);

        AssertNear(new Vector3(1, 2, 3), child.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), child.Rotation) < 0.01f);
        AssertNear(Vector3.One, child.LossyScale);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
    }

    [Fact]
    public void Reparenting_keeps_the_local_values_otherwise()
    {
        var parent = RotatedScaledParent();
        var child = Node("Child");
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local position stays as it is, so the node jumps in the world from (0, 0, 1) to (12,
        // 0, 0).
        child.SetParent(parent, worldPositionStays: false);

        AssertNear(new Vector3(0, 0, 1), child.LocalPosition);
        AssertNear(new Vector3(12, 0, 0), child.Position);

        // Detaching with the world placement kept must not move the node, and it has to return to
        // the scene's list of roots.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(12, 0, 0), child.Position);
        Assert.Contains(child.SceneObject, child.SceneObject.Scene.RootObjects);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = Node("A");
        var b = Node("B", a);
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();

        // b is already a child of a, so this link would close a loop and walks up or down the tree
        // would not end. The call is refused with a logged error and both existing links stay.
        a.SetParent(b);

        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.True(capture.Contains("Set failed!"));
    }

    [Fact]
    public void Look_at_turns_forward_towards_the_target()
    {
        var eye = Node("Eye");
        eye.Position = new Vector3(0, 10, 0);
        eye.LookAt(new Vector3(0, 0, 10));

        // The target lies 10 below and 10 ahead, so forward has equal parts of -Y and +Z. Looking
        // down is a positive pitch, here 45 degrees.
        AssertNear(Vector3.Normalize(new Vector3(0, -10, 10)), eye.Forward);
        Assert.Equal(45f, eye.EulerAngles.X, 2);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_moved_among_siblings()
    {
        var parent = Node("Parent");
        var a = Node("A", parent);
        var b = Node("B", parent);
        var c = Node("C", parent);

        c.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], Names(parent));
        c.SetAsLastSibling();
        // The order before this call is A, B, C. The index is the place after the move, so A lands
        // behind B.
        a.SetSiblingIndex(1);
        Assert.Equal(["B", "A", "C"], Names(parent));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(b, parent.GetChild(0));
    }

    [Fact]
    public void Find_walks_slash_paths_and_depth_first_listing_includes_inactive_nodes()
    {
        var root = Node("Root");
        var model = Node("Model", root);
        var terrains = Node("Terrains", model);
        var block = Node("Block", terrains);
        var other = Node("Other", root);
        // Makes the whole Model branch inactive, to separate lookups on a transform, which still
        // see it, from SceneObject.Find, which does not.
        model.SceneObject.SetActive(false);

        Assert.Same(terrains, root.Find("Model/Terrains"));
        Assert.Same(block, root.Find("Model/Terrains/Block"));
        Assert.Null(root.Find("Model/Missing"));
        // Each part of a path names a direct child of the node reached so far. Terrains is a
        // grandchild, so only its full path or FindDeep leads to it.
        Assert.Null(root.Find("Terrains"));
        Assert.Same(block, root.FindDeep("Block"));
        // A parent comes before its children, and a branch is finished before the next sibling
        // begins. The starting node is part of the listing.
        Assert.Equal(["Root", "Model", "Terrains", "Block", "Other"], root.DepthFirst().Select(t => t.Name));
        Assert.Same(other, SceneObject.Find("Root/Other")?.Transform);
        Assert.Null(SceneObject.Find("Root/Model/Terrains"));
    }

    [Fact]
    public void Setting_an_equal_value_does_not_mark_the_transform_changed()
    {
        var node = Node("N");
        node.LocalPosition = new Vector3(1, 2, 3);
        // Placing the node has raised the flag, and it is lowered by the reader, so it must be
        // cleared before the equal assignment can be judged.
        node.HasChanged = false;

        node.LocalPosition = new Vector3(1, 2, 3);
        Assert.False(node.HasChanged);

        node.LocalPosition = new Vector3(1, 2, 4);
        Assert.True(node.HasChanged);
    }

    /// <summary>
    /// Reads the children by index, so the result shows the sibling order itself.
    /// </summary>
    private static string[] Names(Transform parent) =>
        Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name).ToArray();
}
