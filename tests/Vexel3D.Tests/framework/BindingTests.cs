/*
 * Checks how component fields are bound to scene nodes by field name, by path or by class name,
 * how matcher strings switch marked controls, and how the helpers for nulls, lookups, collections,
 * singletons and pointer events behave. A test builds a small SceneObject tree or other input,
 * calls the helper and compares the result with the exact messages collected in the ModuleWorld's
 * log. xUnit makes a new instance of the class for each test, so each has its own world, which
 * Dispose ends. Field names of the nested panel classes are matched against node names in the
 * trees, so renaming either side changes what a test proves.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    /// <summary>Builds a small template: Panel / (Header / Text_Title, Body / (Text_Title [inactive], Button_Ok), Hidden / Image_Icon [inactive]).</summary>
    private static SceneObject BuildTemplate()
    {
        var panel = new SceneObject("Panel");
        var header = Child(panel, "Header");
        Child(header, "Text_Title").AddComponent<FakeText>().Text = "header";
        var body = Child(panel, "Body");
        var bodyTitle = Child(body, "Text_Title");
        bodyTitle.AddComponent<FakeText>().Text = "body";
        // Being inactive and second in depth-first order, this title is what a plain name search
        // passes over in favour of the header's; only the path Body/Text_Title leads to "body".
        bodyTitle.SetActive(false);
        Child(body, "Button_Ok").AddComponent<FakeButton>();
        var hidden = Child(panel, "Hidden");
        // Image_Icon is inactive only through this parent, so a search that skips inactive
        // subtrees would miss it.
        hidden.SetActive(false);
        Child(hidden, "Image_Icon").AddComponent<FakeText>().Text = "icon";
        return panel;
    }

    /// <summary>
    /// The order of the Child calls gives the sibling order, and the depth-first expectations rest
    /// on it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void Fields_bind_by_name_to_the_first_node_in_depth_first_order_including_inactive_nodes()
    {
        var panel = BuildTemplate();

        var bound = XCommonUtility.BindComponentAutomatically<ProbePanel>(panel)!;

        Assert.Equal("header", bound.Text_Title!.Text);
        Assert.Equal("icon", bound.Image_Icon!.Text);
        Assert.NotNull(bound.Button_Ok);
        // A field of type Transform receives the transform of the node itself, so Body needs no
        // extra component on it.
        Assert.Same(panel.Transform.Find("Body"), bound.Body);
    }

    [Fact]
    public void An_inactive_node_that_comes_first_in_depth_first_order_is_the_one_bound()
    {
        // Panel / (Shelf [inactive] / Text_Title "shelved", Header / Text_Title "header"): depth first, the
        // inactive node's child comes before the active one.
        var panel = new SceneObject("Panel");
        var shelf = Child(panel, "Shelf");
        Child(shelf, "Text_Title").AddComponent<FakeText>().Text = "shelved";
        shelf.SetActive(false);
        Child(Child(panel, "Header"), "Text_Title").AddComponent<FakeText>().Text = "header";

        var bound = XCommonUtility.BindComponentAutomatically<ProbePanel>(panel)!;

        Assert.Equal("shelved", bound.Text_Title!.Text);
    }

    [Fact]
    public void A_field_with_a_path_uses_that_path_even_when_a_node_of_its_name_exists_elsewhere()
    {
        var panel = BuildTemplate();

        var bound = XCommonUtility.BindComponentAutomatically<PathPanel>(panel)!;

        // By name alone the search would stop at Header/Text_Title and give "header". The path
        // leads to the Body title, which is bound although it is inactive.
        Assert.Equal("body", bound.Text_Title!.Text);
    }

    [Fact]
    public void A_missing_node_is_logged_and_the_other_fields_are_still_bound()
    {
        var panel = BuildTemplate();

        var bound = XCommonUtility.BindComponentAutomatically<MissingPanel>(panel)!;

        Assert.Null(bound.Text_Nowhere);
        Assert.NotNull(bound.Button_Ok);
        // The whole error list is compared, so this also proves that binding Button_Ok logs
        // nothing.
        Assert.Equal(new[] { "Can not find component node : Text_Nowhere" }, _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_node_without_the_component_leaves_the_field_unchanged_without_a_message()
    {
        var panel = BuildTemplate();
        // The field is preset with a real button, so that "left unchanged" can be told from "set
        // to null". The Header node exists but carries no FakeButton.
        var existing = panel.AddComponent<FakeButton>();
        var probe = panel.AddComponent<WrongKindPanel>();
        probe.Header = existing;

        XCommonUtility.BindComponentAutomatically<WrongKindPanel>(panel);

        Assert.Same(existing, probe.Header);
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Panels_bind_by_class_name_and_unknown_classes_or_non_panels_are_logged()
    {
        var panel = BuildTemplate();

        var bound = XCommonUtilityExtends.BindComponentAutomatically(panel, typeof(ProbePanel).FullName!);
        Assert.IsType<ProbePanel>(bound);
        // Binding again, this time by Type, must find the panel that the first call put on the
        // object; a second component would fail the Same check.
        Assert.Same(bound, XCommonUtilityExtends.BindComponentAutomatically(panel, typeof(ProbePanel)));

        Assert.Null(XCommonUtilityExtends.BindComponentAutomatically(new SceneObject("Other"), "UI_Nowhere"));
        // FakeButton is a real type, but it does not implement IPanel as ProbePanel does, so it is
        // refused with the "not found" text and its short name.
        Assert.Null(XCommonUtilityExtends.BindComponentAutomatically(new SceneObject("Plain"), typeof(FakeButton)));
        Assert.Null(XCommonUtilityExtends.BindComponentAutomatically(null, typeof(ProbePanel)));
        // The cast selects the Type overload; a bare null would fit the string overload as well
        // and not compile.
        Assert.Null(XCommonUtilityExtends.BindComponentAutomatically(panel, (Type?)null));

        // One message for each of the four refused calls, in call order. The two successful binds
        // add none, although ProbePanel has a string field that matches no node.
        Assert.Equal(
            new[] { "Type is not found! UI_Nowhere", "Type FakeButton is not found!", "Target object is null!", "Target type is null!" },
            _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Bare_names_of_the_module_resolve_within_its_namespace()
    {
        Assert.Same(typeof(APIManager), XCommonUtility.ResolveType("APIManager"));
        // ProbePanel is nested, so its full name joins the outer and inner class with a plus sign,
        // and the lookup has to accept that form.
        Assert.Same(typeof(ProbePanel), XCommonUtility.ResolveType(typeof(ProbePanel).FullName));
        Assert.Null(XCommonUtility.ResolveType("No.Such.Type"));
    }

    private static SceneObject BuildButtons()
    {
        var root = new SceneObject("Buttons");
        // These names must equal the field names in MatcherPanel, or the binding leaves the fields
        // null.
        foreach (var name in new[] { "Button_A", "Button_B", "Button_C", "Button_D" })
        {
            Child(root, name).AddComponent<FakeButton>();
        }

        return root;
    }

    [Fact]
    public void Matchers_switch_the_marked_controls_and_leave_the_rest()
    {
        var root = BuildButtons();
        var bound = XCommonUtility.BindComponentAutomatically<MatcherPanel>(root)!;

        // "Admin" marks Button_A and "guest" marks Button_B. Button_C asks for "other", which is
        // not in the list, and Button_D has no attribute, so both keep their state.
        var same = XCommonUtility.ApplyMatcherAttribute(root, typeof(MatcherPanel), ["guest", "Admin"]);

        Assert.Same(bound, same);
        Assert.False(bound.Button_A!.Interactable);
        // Each apply type changes one switch only: Interactive leaves the active flag alone, and
        // Active leaves Interactable alone.
        Assert.True(bound.Button_A.SceneObject.ActiveSelf);
        Assert.False(bound.Button_B!.SceneObject.ActiveSelf);
        Assert.True(bound.Button_B.Interactable);
        Assert.True(bound.Button_C!.SceneObject.ActiveSelf);
        Assert.True(bound.Button_D!.Interactable);
    }

    [Fact]
    public void Matcher_strings_compare_exactly()
    {
        var root = BuildButtons();
        var bound = XCommonUtility.BindComponentAutomatically<MatcherPanel>(root)!;

        // Both strings differ from the attributes "Admin" and "guest" only in case, so a
        // comparison that ignores case would switch both buttons off.
        XCommonUtility.ApplyMatcherAttribute(root, typeof(MatcherPanel), ["admin", "Guest"]);

        Assert.True(bound.Button_A!.Interactable);
        Assert.True(bound.Button_B!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_matchers_the_component_is_returned_untouched_and_bad_arguments_are_logged()
    {
        var panel = BuildButtons();
        var bound = XCommonUtility.BindComponentAutomatically<MatcherPanel>(panel)!;

        // A null matcher list is no error: the bound component comes back and nothing is logged. A
        // null target or type does log.
        Assert.Same(bound, XCommonUtility.ApplyMatcherAttribute(panel, typeof(MatcherPanel), null));
        Assert.True(bound.Button_A!.Interactable);
        Assert.Null(XCommonUtility.ApplyMatcherAttribute(null, typeof(MatcherPanel), []));
        Assert.Null(XCommonUtility.ApplyMatcherAttribute(panel, (Type?)null, []));
        Assert.Null(XCommonUtility.ApplyMatcherAttribute(panel, "NoSuchPanel", []));
        // String exists as a type but cannot be a component, so it is reported with the same "not
        // found" wording as an unknown class, by its short name.
        Assert.Null(XCommonUtility.ApplyMatcherAttribute(panel, typeof(string), []));

        Assert.Equal(
            new[] { "Target object is null!", "Target type is null!", "Type is not found! NoSuchPanel", "Type String is not found!" },
            _module.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row lists keys and values in turn. An empty dictionary must give null rather than an
    /// empty string, and a single entry gets no "&amp;" at all.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "userid", "u" }, "userid=u")]
    [InlineData(new[] { "userid", "u", "platform", "4", "dev", "d1" }, "userid=u&platform=4&dev=d1")]
    public void JoinDictBySplit_joins_entries_in_insertion_order_with_separators_only_between_them(string[] pairs, string? expected)
    {
        var dict = new Dictionary<string, string>();
        // Steps over key and value together, so the array length must be even: six strings give i
        // = 0, 2, 4 and three entries. The expected text relies on the dictionary being enumerated
        // in the order of adding.
        for (var i = 0; i < pairs.Length; i += 2)
        {
            dict.Add(pairs[i], pairs[i + 1]);
        }

        Assert.Equal(expected, XCommonUtility.JoinDictBySplit(dict, "=", "&"));
    }

    [Fact]
    public void IsNull_logs_the_type_name_and_the_note_and_counts_destroyed_objects_as_absent()
    {
        FakeNodeData? missing = null;
        var destroyed = new SceneObject("Gone");
        // The C# reference stays set after this call, so IsNull has to recognise the destroyed
        // state and not just compare references.
        EngineObject.DestroyImmediate(destroyed);

        // Works on a null reference because IsNull is an extension method; the type name in the
        // message therefore has to come from the static type, not from the instance.
        Assert.True(missing.IsNull("EditNodeDataRequest failed!"));
        Assert.True(destroyed.IsNull());
        Assert.False(new FakeNodeData().IsNull("never"));
        Assert.True(new FakeNodeData().IsNotNull());
        Assert.False(missing.IsNotNull());

        // The leading "Vexel3D." is dropped from the module's own type names, while an engine type
        // keeps its full name. The note "never" is absent because that object was present.
        Assert.Equal(
            new[]
            {
                "Tests.FakeNodeData is null! EditNodeDataRequest failed!",
                "Vexel.Runtime.Objects.SceneObject is null!",
                "Tests.FakeNodeData is not null!",
            },
            _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void FindRecursively_answers_the_root_or_the_first_descendant_depth_first()
    {
        var panel = BuildTemplate();

        // The start node itself is tested before its descendants, so searching for the root's own
        // name answers the root.
        Assert.Same(panel.Transform, panel.Transform.FindRecursively("Panel"));
        Assert.Same(panel.Transform.Find("Header/Text_Title"), panel.Transform.FindRecursively("Text_Title"));
        Assert.Null(panel.Transform.FindRecursively("Nowhere"));
    }

    [Fact]
    public void FindComponent_logs_a_missing_node_and_a_missing_component()
    {
        var panel = BuildTemplate();

        // The icon sits under an inactive parent and is still found.
        Assert.Equal("icon", panel.Transform.FindComponent<FakeText>("Image_Icon")!.Text);
        Assert.Null(panel.Transform.FindComponent<FakeText>("Nowhere"));
        Assert.Null(panel.Transform.FindComponent<FakeButton>("Header"));

        // The first text says that rootPanel has no child Nowhere, the second that its child
        // Header lacks the component. "rootPanel" is fixed wording; the node here is called Panel.
        Assert.Equal(new[] { "rootPanel下没有子物体Nowhere", "rootPanel下子物体Header没有组件" }, _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Collection_helpers_add_only_what_is_missing()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        // The key is already there, so the value 1 stays and 2 is dropped.
        CommonUtility.DiceElementAdd(dict, "a", 2);
        CommonUtility.DiceElementAdd(dict, "b", 3);
        var list = new List<string> { "x" };
        CommonUtility.ListElementAdd(list, "x");
        CommonUtility.ListElementAdd(list, "y");

        Assert.Equal(1, dict["a"]);
        Assert.Equal(3, dict["b"]);
        Assert.Equal(new[] { "x", "y" }, list);
        // Messages of every level are read here. The single entry comes from the list helper, so
        // the dictionary helper skips an existing key silently.
        Assert.Equal(new[] { "x is exist" }, _module.Log.Messages());
    }

    [Fact]
    public void GetComponentSingleton_makes_one_behaviour_on_an_object_named_after_its_class()
    {
        var first = XCommonUtility.GetComponentSingleton<FakeSingleton>();
        var second = XCommonUtility.GetComponentSingleton<FakeSingleton>();

        Assert.Same(first, second);
        Assert.Equal(nameof(FakeSingleton), first.SceneObject.Name);
    }

    [Fact]
    public void The_long_press_fires_once_per_press_and_only_after_more_than_half_a_second()
    {
        // Quarter-second frames meet the half-second limit exactly and without rounding: two
        // frames give 0.5, three give 0.75.
        using var module = new ModuleWorld(step: 0.25);
        var node = new SceneObject("Button");
        var listener = EventTriggerListener.Get(node);
        Assert.Same(listener, EventTriggerListener.Get(node.Transform));
        var events = new List<string>();
        listener.onDown = _ => events.Add("down");
        listener.onUp = _ => events.Add("up");
        listener.onPress = go => events.Add("press " + go.Name);
        module.World.Step();

        listener.OnPointerDown();
        // Held for exactly 0.5 seconds, which is not yet more than half a second, so only "down"
        // may have been recorded.
        module.World.StepFrames(2);
        Assert.Equal(new[] { "down" }, events);
        // The third frame brings the hold to 0.75 seconds and fires the press; the four frames
        // after it must not fire it again.
        module.World.Step();
        module.World.StepFrames(4);
        listener.OnPointerUp();
        // Four frames without a pointer down would be long enough for a press, so this proves that
        // the release stops the timing.
        module.World.StepFrames(4);
        listener.OnPointerDown();
        // The second hold again needs three frames of its own, and it fires because a new pointer
        // down clears the once-per-press state.
        module.World.StepFrames(3);

        Assert.Equal(new[] { "down", "press Button", "up", "down", "press Button" }, events);
    }

    [Fact]
    public void A_press_released_in_time_fires_no_long_press()
    {
        using var module = new ModuleWorld(step: 0.25);
        var listener = EventTriggerListener.Get(new SceneObject("Button"));
        var pressed = 0;
        listener.onPress = _ => pressed++;
        module.World.Step();

        listener.OnPointerDown();
        module.World.Step();
        listener.OnPointerUp();
        // The button was held for one frame, 0.25 seconds. The 2.5 seconds that follow would show
        // a timer still running after the release.
        module.World.StepFrames(10);

        Assert.Equal(0, pressed);
    }

    [Fact]
    public void Pointer_entry_points_call_their_callbacks_with_the_scene_object()
    {
        var node = new SceneObject("Node");
        var listener = EventTriggerListener.Get(node);
        var seen = new List<string>();
        listener.onClick = go => seen.Add("click " + go.Name);
        listener.onEnter = _ => seen.Add("enter");
        listener.onExit = _ => seen.Add("exit");
        listener.onSelect = _ => seen.Add("select");
        listener.onUpdateSelect = _ => seen.Add("update");
        listener.onDrag = (_, delta) => seen.Add($"drag {delta.X},{delta.Y}");

        listener.OnPointerEnter();
        listener.OnPointerClick();
        listener.OnSelect();
        listener.OnUpdateSelected();
        listener.OnDrag(new System.Numerics.Vector2(3, -2));
        listener.OnPointerExit();
        // No onUp callback is set, so the call must pass without an exception and adds nothing to
        // the list.
        listener.OnPointerUp();

        Assert.Equal(new[] { "enter", "click Node", "select", "update", "drag 3,-2", "exit" }, seen);
    }

    public sealed class FakeText : Behaviour
    {
        public string Text = string.Empty;
    }

    /// <summary>
    /// Interactable, which the matcher tests read, is inherited from Selectable.
    /// </summary>
    public sealed class FakeButton : Vexel.Runtime.UI.Selectable
    {
    }

    public sealed class FakeSingleton : Behaviour
    {
    }

    /// <summary>
    /// Implementing IPanel is what lets the overloads that take a class name or a Type accept this
    /// class; the empty methods only satisfy the interface.
    /// </summary>
    public sealed class ProbePanel : Behaviour, IPanel
    {
        public FakeText? Text_Title;
        public FakeText? Image_Icon;
        public FakeButton? Button_Ok;
        public Transform? Body;
        /// <summary>
        /// A string is no component, so the binder must pass over this field without reporting a
        /// missing node.
        /// </summary>
        public string NotAComponent = "left alone";

        public Transform PanelNode => Transform;

        public UIPanelInfo? PanelInfo { get; set; }

        public void Init(IUIData? uiData)
        {
        }

        public void Open(IUIData? uiData)
        {
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Close(bool destroy)
        {
        }
    }

    public sealed class PathPanel : Behaviour
    {
        /// <summary>
        /// The path starts below the panel's root node, so the root's own name is not part of it.
        /// </summary>
        [ComponentPath("Body/Text_Title")]
        public FakeText? Text_Title;
    }

    public sealed class MissingPanel : Behaviour
    {
        /// <summary>
        /// The template has no node of this name, which forces the error, while Button_Ok below can
        /// still be bound.
        /// </summary>
        public FakeText? Text_Nowhere;
        public FakeButton? Button_Ok;
    }

    public sealed class WrongKindPanel : Behaviour
    {
        public FakeButton? Header;
    }

    public sealed class MatcherPanel : Behaviour
    {
        /// <summary>
        /// When "Admin" is among the given matchers, Interactable is set to the second argument,
        /// false; otherwise the button is not touched.
        /// </summary>
        [ComponentMatcher("Admin", false, MatcherApplyType.Interactive)]
        public FakeButton? Button_A;

        [ComponentMatcher("guest", false, MatcherApplyType.Active)]
        public FakeButton? Button_B;

        [ComponentMatcher("other", false, MatcherApplyType.Active)]
        public FakeButton? Button_C;

        public FakeButton? Button_D;
    }
}
