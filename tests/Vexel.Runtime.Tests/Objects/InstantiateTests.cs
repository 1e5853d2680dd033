/*
 * Checks what Instantiate copies, from the object tree down to single fields, and in which order
 * copies come to life. BuildOriginal makes a root with two children and an object outside that
 * tree, with a Panel whose fields cover the cases to tell apart. References into the copied tree
 * must point at the matching parts of the copy, while references to outside objects stay as they
 * are. The expected values in the tests come from the numbers set there, so a change in
 * BuildOriginal has to be carried into the assertions.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Objects;

public class InstantiateTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A plain class used as a field value, not an engine object: the copy must get its own
    /// instance, including its own list.
    /// </summary>
    [Serializable]
    public class Settings
    {
        public string Title = "";
        public List<int> Values = new();
    }

    public enum Mode
    {
        Idle,
        Busy,
    }

    /// <summary>
    /// A struct is copied by value, reference included, so without a pass over its fields the
    /// copy's Target would still point into the original tree.
    /// </summary>
    public struct Link
    {
        public Transform? Target;
        public int Weight;
    }

    /// <summary>
    /// Nests Link one level deeper, so that redirecting references has to descend into structs
    /// within structs.
    /// </summary>
    public struct LinkPair
    {
        public Link First;
        public Vector3 Offset;
    }

    /// <summary>
    /// Holds the same struct directly, nested, in an array and in a list, since each container has
    /// to be walked.
    /// </summary>
    public sealed class Linker : Behaviour
    {
        public Link Link;
        public LinkPair Pair;
        public Link[] Links = [];
        public List<Link> LinkList = new();
    }

    public sealed class Panel : Behaviour
    {
        public int Count;
        public Mode Mode;
        public Vector3 Offset;
        public string Caption = "";
        public Transform? Label;
        public Panel? Sibling;
        public SceneObject? Outside;
        public Settings Options = new();
        public List<Transform> Items = new();
        public float[] Weights = [];
        /// <summary>
        /// Private but marked, so it is copied; the unmarked private field after it is not, and
        /// neither is the public delegate.
        /// </summary>
        [SavedField]
        private int _secret;
        private int _scratch;
        public Action? Callback;
        /// <summary>
        /// Stays at -1 until Awake runs, then keeps the Count visible at that moment.
        /// </summary>
        public int CountSeenAtAwake = -1;

        public int Secret
        {
            get => _secret;
            set => _secret = value;
        }

        public int Scratch
        {
            get => _scratch;
            set => _scratch = value;
        }

        protected override void Awake() => CountSeenAtAwake = Count;
    }

    /// <summary>
    /// The tree is Root with Label and Hidden beneath it; External stays outside. The panel's
    /// values are set after AddComponent, so the original's own Awake did not see them.
    /// </summary>
    private static (SceneObject Root, Panel Panel, SceneObject External) BuildOriginal()
    {
        var external = new SceneObject("External");
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(1, 2, 3);
        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform, false);
        // Set after parenting, so it is relative to the root: (1, 2, 3) plus (0, 5, 0) puts the
        // label at (1, 7, 3) in the world.
        label.Transform.LocalPosition = new Vector3(0, 5, 0);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        hidden.Layer = 5;
        hidden.Tag = "Marker";

        var panel = root.AddComponent<Panel>();
        var sibling = label.AddComponent<Panel>();
        panel.Count = 7;
        panel.Mode = Mode.Busy;
        panel.Offset = new Vector3(4, 5, 6);
        panel.Caption = "正在加载";
        panel.Label = label.Transform;
        panel.Sibling = sibling;
        panel.Outside = external;
        panel.Options = new Settings { Title = "t", Values = [1, 2, 3] };
        // Mixes a reference inside the tree with one outside it, so a single list shows both being
        // redirected and being kept.
        panel.Items = [label.Transform, external.Transform];
        panel.Weights = [0.5f, 1.5f];
        panel.Secret = 42;
        panel.Scratch = 99;
        panel.Callback = () => { };
        return (root, panel, external);
    }

    [Fact]
    public void The_copy_is_named_after_the_original_and_mirrors_its_tree()
    {
        var (root, _, _) = BuildOriginal();

        var copy = EngineObject.Instantiate(root);

        Assert.Equal("Root(Clone)", copy.Name);
        // DepthFirst yields the starting transform too, hence the skip; the children must keep
        // their order.
        Assert.Equal(["Label", "Hidden"], copy.Transform.DepthFirst().Skip(1).Select(t => t.Name));
        var hidden = copy.Transform.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(5, hidden.Layer);
        Assert.Equal("Marker", hidden.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 7, 3), copy.Transform.Find("Label")!.Position);
    }

    [Fact]
    public void Saved_fields_are_deep_copied_and_internal_references_point_into_the_copy()
    {
        var (root, original, external) = BuildOriginal();

        // Passing a component copies the whole object it sits on and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Same(copy, copy.SceneObject.GetComponent<Panel>());
        Assert.Equal(7, copy.Count);
        Assert.Equal(Mode.Busy, copy.Mode);
        Assert.Equal(new Vector3(4, 5, 6), copy.Offset);
        Assert.Equal("正在加载", copy.Caption);
        Assert.Same(copy.Transform.Find("Label"), copy.Label);
        Assert.Same(copy.Label!.SceneObject.GetComponent<Panel>(), copy.Sibling);
        Assert.Same(external, copy.Outside);
        Assert.NotSame(original.Options, copy.Options);
        Assert.Equal([1, 2, 3], copy.Options.Values);
        Assert.NotSame(original.Options.Values, copy.Options.Values);
        Assert.Equal([copy.Label, external.Transform], copy.Items);
        Assert.NotSame(original.Weights, copy.Weights);
        Assert.Equal(42, copy.Secret);
        // The original holds 99, but an unmarked private field starts at its default in the copy.
        Assert.Equal(0, copy.Scratch);
        Assert.Null(copy.Callback);
        // The original must not be changed by the copying.
        Assert.Equal(7, root.GetComponent<Panel>()!.Count);
    }

    [Fact]
    public void References_held_in_structs_point_into_the_copy()
    {
        var (root, _, external) = BuildOriginal();
        var label = root.Transform.Find("Label")!;
        var linker = root.AddComponent<Linker>();
        linker.Link = new Link { Target = label, Weight = 3 };
        linker.Pair = new LinkPair { First = new Link { Target = label, Weight = 4 }, Offset = Vector3.One };
        linker.Links = [new Link { Target = label }, new Link { Target = external.Transform }];
        linker.LinkList = [new Link { Target = label }];

        var copy = EngineObject.Instantiate(linker);

        var copiedLabel = copy.Transform.Find("Label");
        Assert.Same(copiedLabel, copy.Link.Target);
        Assert.Equal(3, copy.Link.Weight);
        Assert.Same(copiedLabel, copy.Pair.First.Target);
        Assert.Equal(4, copy.Pair.First.Weight);
        Assert.Equal(Vector3.One, copy.Pair.Offset);
        Assert.Same(copiedLabel, copy.Links[0].Target);
        Assert.Same(external.Transform, copy.Links[1].Target);
        Assert.Same(copiedLabel, copy.LinkList[0].Target);
        // Redirecting must happen in the copy's structs and array; writing into shared storage
        // would turn the original's links as well.
        Assert.Same(label, linker.Link.Target);
        Assert.Same(label, linker.Links[0].Target);
    }

    [Fact]
    public void The_creation_hook_of_a_copy_sees_its_copied_fields()
    {
        var (_, original, _) = BuildOriginal();

        var copy = EngineObject.Instantiate(original);

        // The original's own Awake ran before Count was set, so 7 can only come from an Awake that
        // ran on the copy after its fields were filled.
        Assert.Equal(7, copy.CountSeenAtAwake);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_local_placement_unless_asked()
    {
        var (root, _, _) = BuildOriginal();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);

        // The local position (1, 2, 3) is kept, so under a parent at x = 100 the copy lands at x =
        // 101. With worldPositionStays the world position is kept instead, which makes the local x
        // -99.
        var local = EngineObject.Instantiate(root, parent.Transform);
        var world = EngineObject.Instantiate(root, parent.Transform, worldPositionStays: true);

        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(101, 2, 3), local.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
    }

    [Fact]
    public void A_copy_keeping_its_world_placement_under_a_scaled_parent_keeps_its_world_scale_too()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("Original");
        original.Transform.LocalScale = new Vector3(3, 4, 5);
        original.Transform.Position = new Vector3(1, 2, 3);

        // Under a parent scaled by 2, keeping world scale (3, 4, 5) needs a local scale of (1.5,
        // 2, 2.5), and the position a local x of (1 - 10) / 2 = -4.5. The results go through such
        // divisions, so they are compared approximately.
        var copy = EngineObject.Instantiate(original, parent.Transform, worldPositionStays: true);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(Vexel.Runtime.Maths.Vectors.Approximately(new Vector3(3, 4, 5), copy.Transform.LossyScale), copy.Transform.LossyScale.ToString());
        Assert.True(Vexel.Runtime.Maths.Vectors.Approximately(new Vector3(1, 2, 3), copy.Transform.Position), copy.Transform.Position.ToString());
    }

    [Fact]
    public void A_copied_behaviour_that_destroys_itself_in_its_creation_hook_does_not_keep_the_next_one_from_being_created()
    {
        var original = new SceneObject("Pair");
        // Added before the panel, so its Awake comes first and removes a component while the
        // remaining ones still wait for theirs.
        original.AddComponent<RemovesItselfOnCopy>().RemoveOnAwake = true;
        var next = original.AddComponent<Panel>();
        next.Count = 5;

        var copy = EngineObject.Instantiate(original);

        var copiedNext = copy.GetComponent<Panel>()!;
        Assert.Null(copy.GetComponent<RemovesItselfOnCopy>());
        // The value 5 shows that the panel's Awake ran, and with its copied fields; -1 would mean
        // it was skipped.
        Assert.Equal(5, copiedNext.CountSeenAtAwake);
        Assert.True(copiedNext.IsActiveAndEnabled);
    }

    public sealed class RemovesItselfOnCopy : Behaviour
    {
        /// <summary>
        /// Public, so it is copied before the copy's Awake reads it.
        /// </summary>
        public bool RemoveOnAwake;

        // Set on the original after it was made, so only its copies remove themselves, as a single-instance
        // manager's duplicates would.
        protected override void Awake()
        {
            if (RemoveOnAwake)
            {
                DestroyImmediate(this);
            }
        }
    }

    [Fact]
    public void Instantiating_nothing_logs_and_answers_null()
    {
        using var capture = Vexel.Runtime.Logging.LogCapture.Begin();
        var gone = new SceneObject("Gone");
        // The variable still holds a reference, but to a destroyed object, which Instantiate must
        // treat like null.
        EngineObject.DestroyImmediate(gone);

        var copy = EngineObject.Instantiate(gone);

        // Tests the plain reference, so the answer has to be a real null and not a destroyed
        // object.
        Assert.Null(copy);
        Assert.True(capture.Contains("Instantiate failed"));
    }
}
