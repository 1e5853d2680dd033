/*
 * Builds small yard models by hand from node names and checks two steps over them: Describe, which
 * turns the nodes into label texts, and Place, which puts a label object over each part. Yard and
 * its helper Child make the tree, and both tests rely on its names, counts and positions. The
 * scene objects live in the world held by the class, which is disposed after each test.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel3D.Tests.Beam;

/// <summary>The beam yard's labels: a bed's number and state, the storage's count and the crane, from the model's node names.</summary>
public sealed class BeamYardLabelTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes two beds five units apart, the first carrying a girder, so one is in casting and one
    /// is free. Without the storage node, the storage label must disappear.
    /// </summary>
    private static SceneObject Yard(bool withStorage = true)
    {
        var root = new SceneObject("BeamYard");
        var beds = Child(root.Transform, BeamYardLabels.NODE_BEDS, Vector3.Zero);
        Child(Child(beds, "Bed_1", new Vector3(0, 0, 0)), "Girder_1", Vector3.Zero);
        Child(beds, "Bed_2", new Vector3(5, 0, 0));
        // Sits among the beds but is not one: the expected count stays at 2.
        Child(beds, "Rail", Vector3.Zero);
        if (withStorage)
        {
            var storage = Child(root.Transform, BeamYardLabels.NODE_STORAGE, new Vector3(-15, 0, 30));
            Child(storage, "Stored_1", Vector3.Zero);
            Child(storage, "Stored_2", Vector3.Zero);
        }

        Child(root.Transform, BeamYardLabels.NODE_CRANE, new Vector3(0, 0, -18));
        return root;
    }

    /// <summary>
    /// The local position is set after the parent, so it is relative to that parent.
    /// </summary>
    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var child = new SceneObject(name).Transform;
        child.SetParent(parent, false);
        child.LocalPosition = position;
        return child;
    }

    [Fact]
    public void Each_bed_says_its_number_and_whether_a_girder_is_cast_on_it_the_storage_its_count()
    {
        Assert.Equal(
            [("1", "制梁中", true), ("2", "空闲", true), ("台座 2个", "制梁中 1 · 空闲 1", false), ("存梁区", "2片", false), ("龙门吊", "", false)],
            BeamYardLabels.Describe(Yard()).Select(l => (l.Title, l.State, l.Tag)));

        // A part the model lacks gets no label.
        Assert.DoesNotContain(BeamYardLabels.Describe(Yard(withStorage: false)), l => l.Title == "存梁区");
    }

    [Fact]
    public void The_labels_stand_over_their_parts_as_children_of_the_model_facing_the_camera()
    {
        var yard = Yard();
        var labels = BeamYardLabels.Place(yard);

        Assert.Equal(5, labels.Count);
        Assert.All(labels, l => Assert.Same(yard.Transform, l.Transform.Parent));
        Assert.All(labels, l => Assert.NotNull(l.GetComponent<BillBoard>()));
        // Labels come in Describe's order, so index 1 is Bed_2 at x = 5.
        Assert.Equal(new Vector3(5, BeamYardLabels.TAG_HEIGHT, 0), labels[1].Transform.Position);

        // The beds' board stands over their middle; the storage's over the middle of what it holds.
        Assert.Equal(new Vector3(2.5f, BeamYardLabels.BOARD_HEIGHT, 0), labels[2].Transform.Position);
        // Both stored girders lie at the storage's origin, so their middle is the storage's own
        // position.
        Assert.Equal(new Vector3(-15, BeamYardLabels.BOARD_HEIGHT, 30), labels[3].Transform.Position);
        Assert.Equal("制梁中 1 · 空闲 1", labels[2].Transform.Find("Text_State")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
