/*
 * Follows object templates through their whole path: TemplateWriter captures a live object as a
 * document, the document becomes JSON and is parsed back, and ObjectTemplate builds a new object
 * from it, asking a resolver for assets by name. Faults fall into two groups. Those in the
 * document's structure make Parse answer null with a reason, while faulty values, types and
 * references show up only when the template is instantiated, where they are logged and the rest is
 * still built. Tests of the second group therefore open a LogCapture before they instantiate.
 */
using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Assets;

public sealed class TemplateDocumentTests : IDisposable
{
    /// <summary>
    /// SceneObjects are created without naming a world, so one has to exist before a test makes its
    /// first object; a field initializer sees to that.
    /// </summary>
    private readonly World _world = new(new SteppingClock());

    /// <summary>
    /// Component types are found by registered name, so this must run before a template is
    /// instantiated.
    /// </summary>
    public TemplateDocumentTests() => ProbeTypes.Register();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Template_written_read_and_instantiated_keeps_values_and_internal_references()
    {
        var notes = new TextAsset("notes.json", "{}");
        // The resolver turns a name into an asset, the reverse of the callback given to Capture
        // below. Both must agree on "notes.json" for the reference to survive.
        var resolver = new DictionaryResolver();
        resolver.Assets["notes.json"] = notes;

        var root = new SceneObject("Panel");
        root.Layer = 5;
        root.Tag = "Respawn";
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(1, 2, 3);
        body.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        var button = new SceneObject("Button");
        button.Transform.SetParent(body.Transform, false);
        button.SetActive(false);
        button.AddComponent<TemplateMarker>().Label = "ok";
        var peer = button.AddComponent<TemplateProbe>();
        peer.Enabled = false;

        var probe = root.AddComponent<TemplateProbe>();
        probe.Count = 7;
        probe.Speed = 1.25f;
        // 0.1 has no exact binary form and is compared exactly later, so the JSON must carry
        // enough digits to give back the same double.
        probe.Precise = 0.1;
        // 2 to the power of 40 is 1,099,511,627,776, too large for an int, so a reader that
        // narrows whole numbers to 32 bits fails here.
        probe.Big = 1L << 40;
        // Text outside ASCII together with quotation marks checks escaping in both directions.
        probe.Title = "标题 \"quoted\"";
        probe.Flag = true;
        probe.Size = new Vector2(3, 4);
        probe.Offset = new Vector3(-1, 0.5f, 9);
        probe.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        probe.Tint = new ProbeColour { R = 0.5f, G = 0.25f, B = 1, A = 0.75f };
        probe.Mode = ProbeMode.Fast;
        probe.Numbers = [1, 2, 3];
        probe.Words = ["a", "b"];
        probe.Items = [new ProbeItem { Label = "x", Count = 2 }];
        probe.Target = button;
        probe.TargetTransform = body.Transform;
        probe.Peer = peer;
        probe.Notes = notes;
        probe.Secret = 42;

        // The writer cannot know the names of assets; the callback supplies them, and answers null
        // for an asset it has no name for.
        var document = TemplateWriter.Capture(root, asset => ReferenceEquals(asset, notes) ? "notes.json" : null);
        var json = document.ToJson();
        var read = TemplateDocument.Parse(json, out var error);
        Assert.Null(error);
        // Parsing and writing again must give the very same text, so a value lost or reordered
        // while reading shows here before an object is built.
        Assert.Equal(json, read!.ToJson());

        var copy = new ObjectTemplate(read, resolver).Instantiate();
        Assert.NotNull(copy);
        Assert.Equal("Panel(Clone)", copy!.Name);
        Assert.Equal(5, copy.Layer);
        Assert.Equal("Respawn", copy.Tag);
        var copyBody = copy.Transform.Find("Body")!;
        Assert.Equal(new Vector3(1, 2, 3), copyBody.LocalPosition);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // above 0.99999 means less than about half a degree apart. This allows for rounding in the
        // transform, while the plain Turn field further down must match exactly.
        Assert.True(Quaternion.Dot(body.Transform.LocalRotation, copyBody.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 2), copyBody.LocalScale);
        var copyButton = copy.Transform.Find("Body/Button")!.SceneObject;
        Assert.False(copyButton.ActiveSelf);
        Assert.Equal("ok", copyButton.GetComponent<TemplateMarker>()!.Label);
        Assert.False(copyButton.GetComponent<TemplateProbe>()!.Enabled);

        var copied = copy.GetComponent<TemplateProbe>()!;
        Assert.Equal(7, copied.Count);
        Assert.Equal(1.25f, copied.Speed);
        Assert.Equal(0.1, copied.Precise);
        Assert.Equal(1L << 40, copied.Big);
        Assert.Equal(probe.Title, copied.Title);
        Assert.True(copied.Flag);
        Assert.Equal(probe.Size, copied.Size);
        Assert.Equal(probe.Offset, copied.Offset);
        Assert.Equal(probe.Turn, copied.Turn);
        Assert.Equal(probe.Tint, copied.Tint);
        Assert.Equal(ProbeMode.Fast, copied.Mode);
        Assert.Equal([1, 2, 3], copied.Numbers);
        Assert.Equal(["a", "b"], copied.Words);
        Assert.Equal("x", Assert.Single(copied.Items).Label);
        Assert.Equal(42, copied.Secret);
        // References within the captured tree must lead to the copy's own objects. Pointing back
        // to the original button would also be non-null, hence the check for identity.
        Assert.Same(copyButton, copied.Target);
        Assert.Same(copyBody, copied.TargetTransform);
        Assert.Same(copyButton.GetComponent<TemplateProbe>(), copied.Peer);
        // An asset, unlike an object of the tree, is shared with the original and not copied.
        Assert.Same(notes, copied.Notes);
        Assert.Equal(1, copied.AwakeCount);
        // The component saw its reference already set when its creation hook ran, so values and
        // references are filled in before the hooks.
        Assert.True(copied.TargetSetInAwake);
    }

    [Fact]
    public void A_kind_of_transform_is_written_with_its_properties_and_only_the_fields_no_property_covers()
    {
        var panel = new SceneObject("Rect");
        // Adding a kind of transform makes it the object's transform, which is why the document
        // below holds it in the Transform entry and not among the components.
        var rect = (ProbeRectTransform)panel.AddComponent(typeof(ProbeRectTransform))!;
        rect.AnchorMin = new Vector2(0.25f, 1);
        rect.SizeDelta = new Vector2(30, 40);
        var entry = TemplateWriter.Capture(panel).Root.Transform!;
        Assert.Equal("ProbeRectTransform", entry.Type);
        // The exact list guards against writing a value twice, once as a property and once as the
        // field behind it. Inherited properties come first, then those of the type itself, then
        // the leftover field. LocalEulerAngles is not written, although a document may set it.
        Assert.Equal(["LocalPosition", "LocalRotation", "LocalScale", "AnchorMin", "SizeDelta", "_rotationHint"], entry.Values.Select(v => v.Key));

        var copy = new ObjectTemplate(TemplateDocument.Parse(TemplateWriter.Capture(panel).ToJson(), out _)!).Instantiate()!;
        var copied = Assert.IsType<ProbeRectTransform>(copy.Transform);
        Assert.Equal(new Vector2(0.25f, 1), copied.AnchorMin);
        Assert.Equal(new Vector2(30, 40), copied.SizeDelta);
    }

    [Fact]
    public void Hand_written_document_accepts_every_value_form()
    {
        // Mixes the short forms a person may write: a layer by name, vectors as lists or as
        // objects, a colour as hex text, enum values by name or number, and component types with
        // or without their namespace.
        const string json = """
            {
              "format": "vexel.template", "version": 1,
              // comments and trailing commas are fine in hand-written documents
              "root": {
                "name": "Hand", "layer": "UI",
                "transform": { "type": "ProbeRectTransform", "values": { "AnchorMin": [0.5, 1], "SizeDelta": { "x": 10, "y": 20 }, "LocalEulerAngles": [0, 90, 0] } },
                "components": [
                  { "type": "Vexel.Runtime.Tests.Assets.TemplateProbe", "values": {
                      "Count": 3, "Doubled": 10, "Tint": "#FF000080", "Mode": "slow", "Numbers": [], "Offset": [1, 2],
                      "Target": { "$ref": "" }, "Peer": { "$ref": "Child" }, "Secret": 5,
                  } },
                ],
                "children": [ { "name": "Child", "active": false, "components": [ { "type": "TemplateProbe", "enabled": false, "values": { "Mode": 2 } } ] } ]
              }
            }
            """;
        var document = TemplateDocument.Parse(json, out var error);
        Assert.Null(error);
        var obj = new ObjectTemplate(document!).Instantiate()!;
        Assert.Equal(Layers.UI, obj.Layer);
        var rect = Assert.IsType<ProbeRectTransform>(obj.Transform);
        Assert.Equal(new Vector2(0.5f, 1), rect.AnchorMin);
        Assert.Equal(new Vector2(10, 20), rect.SizeDelta);
        // Compared to three decimals, since an angle need not come back bit for bit.
        Assert.Equal(90f, rect.LocalEulerAngles.Y, 3);
        var probe = obj.GetComponent<TemplateProbe>()!;
        // The text gives Count as 3, but Doubled follows with 10 and leaves Count at half of that.
        // Members are thus set in document order, and the later one wins.
        Assert.Equal(5, probe.Count);
        // The hex pairs are red, green, blue and alpha: FF is 255, or 1, and the last pair 80 is
        // 128, so alpha is 128 / 255, about 0.5.
        Assert.Equal(new ProbeColour { R = 1, G = 0, B = 0, A = 128 / 255f }, probe.Tint);
        // The document says "slow", so enum names match without regard to case.
        Assert.Equal(ProbeMode.Slow, probe.Mode);
        // Only two numbers are given for a three-part vector; the missing one becomes 0.
        Assert.Equal(new Vector3(1, 2, 0), probe.Offset);
        // An empty reference path means the object that carries the component.
        Assert.Same(obj, probe.Target);
        Assert.Equal(5, probe.Secret);
        var child = obj.Transform.Find("Child")!.SceneObject;
        Assert.False(child.ActiveInHierarchy);
        // The path names an object, but the member wants a component, so the component of the
        // member's type on that object is taken.
        Assert.Same(child.GetComponent<TemplateProbe>(), probe.Peer);
        // Here the mode was written as the number 2.
        Assert.Equal(ProbeMode.Fast, probe.Peer!.Mode);
        Assert.False(probe.Peer.Enabled);
    }

    [Fact]
    public void A_number_too_large_for_a_decimal_member_is_logged_and_the_rest_is_built()
    {
        // A decimal ends near 7.9e28, so 1e300 is a valid JSON number that cannot be converted.
        // The members and components after it show how far the damage may spread.
        const string json = """
            { "format": "vexel.template", "version": 1, "root": { "name": "Ledger", "components": [
                { "type": "Vexel.Runtime.Tests.Assets.TemplateDocumentTests+TemplateLedger", "values": { "Amount": 1e300, "Count": 4 } },
                { "type": "TemplateMarker", "values": { "Label": "still here" } } ] } }
            """;
        using var capture = LogCapture.Begin();
        var document = TemplateDocument.Parse(json, out var error);
        // Reading succeeds, because the type of the member only comes into play when the object is
        // built.
        Assert.Null(error);

        var obj = new ObjectTemplate(document!).Instantiate();

        Assert.NotNull(obj);
        var ledger = obj!.GetComponent<TemplateLedger>()!;
        // The member keeps its default; the value is neither clamped to the largest decimal nor
        // allowed to stop the build.
        Assert.Equal(0m, ledger.Amount);
        Assert.Equal(4, ledger.Count);
        Assert.Equal("still here", obj.GetComponent<TemplateMarker>()!.Label);
        Assert.Contains(capture.Messages(LogLevel.Error), t => t.Contains("TemplateLedger.Amount"));
    }

    /// <summary>
    /// Nested in the test class, so the document has to name it in the runtime's form, with a plus
    /// sign between outer and inner type.
    /// </summary>
    public sealed class TemplateLedger : Behaviour
    {
        public decimal Amount;
        public int Count;
    }

    [Fact]
    public void Faulty_values_and_types_are_logged_and_the_rest_is_built()
    {
        // Puts good values behind bad ones: Speed follows a faulty Count, and TemplateMarker
        // follows the faulty components, so giving up at the first fault would show.
        const string json = """
            { "format": "vexel.template", "version": 1, "root": { "name": "Faulty", "components": [
                { "type": "NoSuchComponent" },
                { "type": "System.String" },
                { "type": "TemplateProbe", "values": { "Count": "three", "Speed": 2.5, "Missing": 1, "Mode": "Sideways",
                                                       "Target": { "$ref": "Nowhere" }, "Notes": { "$asset": "absent.json" }, "Big": 1.5 } },
                { "type": "TemplateMarker", "values": { "Label": "still here" } } ] } }
            """;
        using var capture = LogCapture.Begin();
        var document = TemplateDocument.Parse(json, out var error);
        Assert.Null(error);
        var obj = new ObjectTemplate(document!).Instantiate()!;

        var probe = obj.GetComponent<TemplateProbe>()!;
        // A value that cannot be converted leaves the member at its default, as do the unknown
        // enum name and the reference to nowhere below.
        Assert.Equal(0, probe.Count);
        Assert.Equal(2.5f, probe.Speed);
        Assert.Equal(ProbeMode.Off, probe.Mode);
        Assert.Null(probe.Target);
        Assert.Equal("still here", obj.GetComponent<TemplateMarker>()!.Label);
        var texts = capture.Entries.Select(e => e.Message).ToList();
        Assert.Contains(texts, t => t.Contains("\"NoSuchComponent\" is not registered"));
        // System.String exists in the runtime but is refused like the invented name: being
        // registered is what counts, not being a type that can be found.
        Assert.Contains(texts, t => t.Contains("\"System.String\" is not registered"));
        Assert.Contains(texts, t => t.Contains("TemplateProbe.Count"));
        Assert.Contains(texts, t => t.Contains("no settable member \"Missing\""));
        Assert.Contains(texts, t => t.Contains("\"Sideways\" is no value of ProbeMode"));
        Assert.Contains(texts, t => t.Contains("no object at \"Nowhere\""));
        Assert.Contains(texts, t => t.Contains("no TextAsset asset named \"absent.json\""));
        // This is the 1.5 given for Big; a fraction for a whole-number member is reported, not
        // rounded.
        Assert.Contains(texts, t => t.Contains("no whole number"));
    }

    /// <summary>
    /// These faults are found while reading, so no object is ever built. The scene format is
    /// refused although scene bundles use it, version 99 is beyond what the reader knows, and a
    /// node may take its content from a template or from a model but not from both.
    /// </summary>
    [Theory]
    [InlineData("not json", "no valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{ "format": "vexel.scene", "version": 1 }""", "format")]
    [InlineData("""{ "format": "vexel.template", "version": 99, "root": {} }""", "newer")]
    [InlineData("""{ "format": "vexel.template", "version": 1 }""", "must be a JSON object")]
    [InlineData("""{ "format": "vexel.template", "version": 1, "root": { "name": 5 } }""", "must be a string")]
    [InlineData("""{ "format": "vexel.template", "version": 1, "root": { "layer": 40 } }""", "layer")]
    [InlineData("""{ "format": "vexel.template", "version": 1, "root": { "template": "a", "model": "b.glb" } }""", "both")]
    public void Unreadable_documents_answer_null_with_the_reason(string text, string reason)
    {
        var document = TemplateDocument.Parse(text, out var error);
        Assert.Null(document);
        // The reason is matched by a fragment, so wording may change around these words but the
        // fragments must stay.
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Unknown_keys_are_noted_but_do_not_stop_reading()
    {
        // This overload also hands out notes, which stay apart from the error: a misspelt key can
        // be reported while error is null and the document is usable.
        var document = TemplateDocument.Parse("""{ "format": "vexel.template", "version": 1, "root": { "name": "A", "colour": 1 } }""", out var error, out var notes);
        Assert.Null(error);
        Assert.NotNull(document);
        Assert.Contains(notes, n => n.Contains("\"colour\""));
    }

    [Fact]
    public void Template_instances_nest_with_their_own_assets_and_take_overrides_and_patches()
    {
        // Two separate resolvers: inner.json is known only to the inner one and item.template only
        // to the outer one. The nested Notes value can only be filled if each template asks its
        // own resolver.
        var innerAssets = new DictionaryResolver();
        innerAssets.Assets["inner.json"] = new TextAsset("inner.json", "inner");
        var inner = new ObjectTemplate(TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "Item", "components": [ { "type": "TemplateProbe", "values": { "Notes": { "$asset": "inner.json" }, "Count": 1 } } ],
              "children": [ { "name": "Label", "components": [ { "type": "TemplateMarker", "values": { "Label": "inner" } } ] } ] } }
            """, out _)!, innerAssets, "item.template");
        var outerAssets = new DictionaryResolver();
        outerAssets.Assets["item.template"] = inner;
        // The three children cover a named instance with an override and a patch, an instance
        // without a name, and a template that the resolver does not hold. The reference in the
        // root's probe leads to an object that exists only because of the patch.
        var outer = new ObjectTemplate(TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "List", "children": [
                { "name": "First", "template": "item.template", "transform": { "values": { "LocalPosition": [0, 5, 0] } },
                  "patches": [ { "path": "Label", "components": [ { "type": "TemplateMarker", "values": { "Label": "patched" } } ], "children": [ { "name": "Extra" } ] } ] },
                { "template": "item.template", "active": false },
                { "name": "Missing", "template": "nothing.template" } ],
              "components": [ { "type": "TemplateProbe", "values": { "Target": { "$ref": "First/Label/Extra" } } } ] } }
            """, out _)!, outerAssets);

        using var capture = LogCapture.Begin();
        var list = outer.Instantiate()!;
        var first = list.Transform.Find("First")!;
        Assert.Equal(new Vector3(0, 5, 0), first.LocalPosition);
        Assert.Equal("inner", first.SceneObject.GetComponent<TemplateProbe>()!.Notes!.Text);
        // The instance's Label already had a marker saying "inner"; the patch changes the value
        // that is found there.
        Assert.Equal("patched", first.Find("Label")!.SceneObject.GetComponent<TemplateMarker>()!.Label);
        // Extra is added by the patch, so references of the outer template must be resolved after
        // nested instances and their patches are in place.
        Assert.Same(first.Find("Label/Extra")!.SceneObject, list.GetComponent<TemplateProbe>()!.Target);
        var second = list.Transform.GetChild(1).SceneObject;
        // A node without a name keeps that of the template's root, and a nested instance gets no
        // "(Clone)" ending.
        Assert.Equal("Item", second.Name);
        Assert.False(second.ActiveSelf);
        // The node stays as an object even though its template is not loaded, so later siblings
        // and paths keep their places.
        Assert.Equal("Missing", list.Transform.GetChild(2).Name);
        Assert.Contains(capture.Entries, e => e.Message.Contains("Template nothing.template for node \"Missing\" is not loaded"));
    }

    [Fact]
    public void An_asset_can_fill_a_member_that_is_no_engine_object_through_a_registered_adapter()
    {
        // The member's type is the interface IProbeLabel, so the text asset cannot be assigned as
        // it is and has to go through an adapter. The test registers none itself and relies on
        // set-up done beforehand.
        var assets = new DictionaryResolver();
        assets.Assets["label.txt"] = new TextAsset("label.txt", "from the bundle");
        var template = new ObjectTemplate(TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "L", "components": [ { "type": "TemplateProbe", "values": { "Label": { "$asset": "label.txt" } } } ] } }
            """, out _)!, assets);
        using var capture = LogCapture.Begin();
        var probe = template.Instantiate()!.GetComponent<TemplateProbe>()!;
        Assert.Equal("from the bundle", probe.Label!.Text);

        var missing = new ObjectTemplate(TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "M", "components": [ { "type": "TemplateProbe", "values": { "Label": { "$asset": "absent.txt" } } } ] } }
            """, out _)!, assets);
        // With no asset to adapt the member stays null, the reason is logged, and the object is
        // still built.
        Assert.Null(missing.Instantiate()!.GetComponent<TemplateProbe>()!.Label);
        Assert.Contains(capture.Entries, e => e.Message.Contains("no asset named \"absent.txt\" makes a IProbeLabel"));
    }

    [Fact]
    public void A_template_that_contains_itself_stops_at_the_first_repeat()
    {
        var assets = new DictionaryResolver();
        var loop = new ObjectTemplate(TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "Loop", "children": [ { "name": "Again", "template": "loop.template" } ] } }
            """, out _)!, assets, "loop.template");
        // The template can only be entered once it exists, so it is added after construction. This
        // works because names are looked up at instantiation.
        assets.Assets["loop.template"] = loop;
        using var capture = LogCapture.Begin();
        var obj = loop.Instantiate()!;
        // The node that would repeat the template is kept as a plain object. Without the stop,
        // each copy would ask for another without end.
        Assert.NotNull(obj.Transform.Find("Again"));
        Assert.Contains(capture.Entries, e => e.Message.Contains("contains itself"));
    }

    [Fact]
    public void Instantiating_under_a_parent_runs_creation_hooks_once_with_values_in_place()
    {
        var parent = new SceneObject("Parent");
        var template = new ObjectTemplate(TemplateDocument.Parse("""
            { "format": "vexel.template", "version": 1, "root": { "name": "P", "components": [ { "type": "TemplateProbe", "values": { "Target": { "$ref": "" } } } ] } }
            """, out _)!);
        // Given a parent, the new object is attached to it within the same call, and its hooks
        // have run by the time the call returns.
        var obj = template.Instantiate(parent.Transform)!;
        Assert.Same(parent.Transform, obj.Transform.Parent);
        var probe = obj.GetComponent<TemplateProbe>()!;
        Assert.Equal(1, probe.AwakeCount);
        Assert.True(probe.TargetSetInAwake);
        _world.Step();
        // A frame later the count is still 1, so the world's step does not run the creation hook
        // again for objects made by a template.
        Assert.Equal(1, probe.AwakeCount);
    }
}
