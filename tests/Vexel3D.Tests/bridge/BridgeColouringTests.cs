/*
 * Checks how a progress answer turns into materials on the bridge model. The view caches the
 * materials of the model with a see-through copy of each, and colouring a unit means swapping
 * between the two by name. A progress event filters the answer, records the unit of each entry it
 * can find and then decides the deck from the records that were kept. The complete display
 * overrides the result without losing the records, so it can be undone. Tests use a small tree
 * with bridge B1 and read material names off its nodes.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Rendering;
using static Vexel3D.Tests.Bridge.TestBridgeTree;

namespace Vexel3D.Tests.Bridge;

/// <summary>The material cache, the finished and see-through states of units, the colouring pass and the complete display.</summary>
public sealed class BridgeColouringTests : IDisposable
{
    private readonly BridgeViewWorld _world = new();

    /// <summary>
    /// xUnit makes a new instance per test, so the materials and records of one test never reach
    /// the next.
    /// </summary>
    public BridgeColouringTests() => _world.Open();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_cache_holds_each_material_once_with_a_see_through_copy_at_a_fifth_opacity()
    {
        // Three source materials give six entries, with the copy right behind its source. The
        // sources are the very objects of the model, so finishing a unit restores the original and
        // not a lookalike.
        Assert.Equal(["Concrete", "ConcreteTransparent", "Steel", "SteelTransparent", "Pavement", "PavementTransparent"], _world.View.Materials.Keys);
        var copy = _world.View.Materials["ConcreteTransparent"];
        Assert.Equal(Shader.TransparentDiffuseName, copy.Shader.Name);
        Assert.Equal(0.2f, copy.Color.A);
        Assert.Equal(_world.Materials["Concrete"].Color.R, copy.Color.R);
        Assert.Same(_world.Materials["Concrete"], _world.View.Materials["Concrete"]);

        // A second run over a part of the tree finds its materials cached already and adds
        // nothing, not even copies of copies.
        _world.View.GeneratMaterialsCache(_world.Node("B1"));
        Assert.Equal(6, _world.View.Materials.Count);
    }

    /// <summary>
    /// Only the end of the name counts. Unfinished appends "Transparent" unless the name already
    /// ends with it; finished cuts it off as often as it is there, so "GlassTransparentTransparent"
    /// becomes "Glass" while "TransparentGlass" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Concrete", true, "Concrete")]
    [InlineData("ConcreteTransparent", true, "Concrete")]
    [InlineData("Concrete", false, "ConcreteTransparent")]
    [InlineData("ConcreteTransparent", false, "ConcreteTransparent")]
    [InlineData("TransparentGlass", false, "TransparentGlassTransparent")]
    [InlineData("TransparentGlass", true, "TransparentGlass")]
    [InlineData("GlassTransparentTransparent", true, "Glass")]
    public void Finish_state_names_cut_or_append_the_see_through_suffix(string name, bool finished, string expected) =>
        Assert.Equal(expected, BIMBridgeView.FinishStateName(name, finished));

    [Fact]
    public void Setting_a_unit_swaps_only_cached_materials_and_a_missing_unit_is_reported()
    {
        var unit = _world.Node("B1/DZ/1");
        var foreign = new Material(Shader.Diffuse) { Name = "Foreign" };
        // The three slots cover a cached material, one the cache does not know and an empty slot,
        // which the swap must get through without failing.
        unit.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials = [_world.Materials["Concrete"], foreign, null];

        _world.View.SetFinishState(unit, false);
        // Take(2) leaves out the null slot, whose name cannot be read.
        Assert.Equal(["ConcreteTransparent", "Foreign"], unit.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials.Take(2).Select(m => m!.Name));

        // A cached see-through material is taken back to its source when the unit is finished.
        _world.View.SetFinishState(unit, true);
        Assert.Same(_world.Materials["Concrete"], unit.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]);

        _world.View.SetFinishState(null, true);
        Assert.Contains("Unit is null. ", _world.Errors);
    }

    [Fact]
    public void The_pass_makes_unfinished_units_see_through_and_logs_missing_bridges_types_and_units()
    {
        // The entries mix a finished unit, an unfinished one, a type missing from the tree (GL), a
        // number missing from it (9-9), a second and contradicting record for 1-2, and a bridge
        // that does not exist.
        var response = Response(
            (7, "B1", [Entry(BridgeUnitType.ZJ, "1-1", true), Entry(BridgeUnitType.ZJ, "1-2", false), Entry(BridgeUnitType.GL, "1", false), Entry(BridgeUnitType.ZJ, "9-9", false), Entry(BridgeUnitType.ZJ, "1-2", true)]),
            (8, "Nowhere", [Entry(BridgeUnitType.ZJ, "1-1", false)]));

        _world.Send(QEventID.OnBridgeProgressLoad, response);

        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-1")));
        Assert.Equal(["ConcreteTransparent"], MaterialNames(_world.Node("B1/ZJ/1-2")));
        // DZ/1 has no record in the answer and keeps its opaque materials: a lack of data does not
        // make a unit see-through.
        Assert.Equal(["Concrete", "Steel"], MaterialNames(_world.Node("B1/DZ/1")));
        // The deck is not in the answer itself; it turns see-through because 1-2 is unfinished.
        Assert.Equal(["PavementTransparent"], MaterialNames(_world.Node("B1/QM/1")));
        Assert.Equal(
            ["Bridge type not found : B1-->GL", "Bridge unit not found : B1-->ZJ-->9-9", "Bridge is not found : Nowhere"],
            _world.Errors);

        // The answer stays filtered, and the first record of a node is the one kept.
        Assert.Equal(["1-1", "1-2", "9-9", "1-2"], response.result[0].extra.Select(e => e.bridge_detail_number));
        Assert.False(_world.View.UnitRecords[_world.Node("B1/ZJ/1-2")].is_done);
        // Five entries for B1 leave two records: GL was filtered out, 9-9 has no node, and the
        // second 1-2 belongs to a node that already has one.
        Assert.Equal(2, _world.View.UnitRecords.Count);

        _world.Log.Clear();
        // Sending "0" runs the pass again over the stored answer. GL was removed from it the first
        // time and is not reported again, while 9-9 was kept and is.
        _world.Send(QEventID.ShowCompleteModel, "0");
        Assert.DoesNotContain(_world.Errors, e => e.StartsWith("Bridge type not found", StringComparison.Ordinal));
        Assert.Contains("Bridge unit not found : B1-->ZJ-->9-9", _world.Errors);
    }

    [Fact]
    public void Deck_units_stay_opaque_only_when_every_kept_unit_of_their_bridge_is_finished()
    {
        // Both records are finished, so the deck stays opaque, although 1-2 is in the tree without
        // a record. Units without a record do not hold the deck back.
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", [Entry(BridgeUnitType.ZJ, "1-1", true), Entry(BridgeUnitType.DZ, "1", true)])));
        Assert.Equal(["Pavement"], MaterialNames(_world.Node("B1/QM/1")));
        Assert.Equal(["Pavement"], MaterialNames(_world.Node("B1/QM/2")));
    }

    [Fact]
    public void A_bridge_with_no_kept_unit_makes_its_deck_see_through()
    {
        // The only entry is finished but its type is missing, so nothing is kept. An empty set
        // must not pass as "all finished", as a plain check over all entries would have it.
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", [Entry(BridgeUnitType.GL, "1", true)])));
        Assert.Equal(["PavementTransparent"], MaterialNames(_world.Node("B1/QM/1")));
        Assert.Equal(["PavementTransparent"], MaterialNames(_world.Node("B1/QM/2")));
    }

    [Fact]
    public void The_complete_display_shows_every_unit_opaque_and_turning_it_off_colours_again()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", [Entry(BridgeUnitType.ZJ, "1-2", false)])));
        Assert.Equal(["ConcreteTransparent"], MaterialNames(_world.Node("B1/ZJ/1-2")));

        _world.Send(QEventID.ShowCompleteModel, "1");
        Assert.True(_world.View.ShowCompleteModel);
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));
        Assert.Equal(["Pavement"], MaterialNames(_world.Node("B1/QM/1")));

        // Turning the display off colours from the stored answer again: 1-2 goes back to
        // see-through, and 1-1, which has no record, stays opaque.
        _world.Send(QEventID.ShowCompleteModel, "0");
        Assert.Equal(["ConcreteTransparent"], MaterialNames(_world.Node("B1/ZJ/1-2")));
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-1")));

        // Text that is no number is reported and leaves the flag as it was.
        _world.Send(QEventID.ShowCompleteModel, "yes");
        Assert.Contains("Parse to int error!yes", _world.Errors);
        Assert.False(_world.View.ShowCompleteModel);
    }

    [Fact]
    public void A_complete_display_asked_for_before_the_progress_applies_when_the_progress_comes_and_units_still_have_records()
    {
        // No answer is stored yet, so the units simply stay opaque and only the flag is remembered
        // for the next pass.
        _world.Send(QEventID.ShowCompleteModel, "1");
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));

        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", [Entry(BridgeUnitType.ZJ, "1-2", false)])));
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));

        // A tap under the complete display still finds the unit's record.
        Assert.False(_world.View.UnitRecords[_world.Node("B1/ZJ/1-2")].is_done);
    }

    [Fact]
    public void A_progress_answer_of_the_wrong_kind_is_reported_and_changes_nothing()
    {
        // A body of the wrong type and an answer without a result list end in the same report, and
        // neither is stored, so a later pass cannot run into them.
        _world.Send(QEventID.OnBridgeProgressLoad, "text");
        _world.Send(QEventID.OnBridgeProgressLoad, new QueryBridgeBuildResponse { result = null! });
        Assert.Equal(["QueryBridgeBuildResponse or result is null. ", "QueryBridgeBuildResponse or result is null. "], _world.Errors);
        Assert.Null(_world.View.ProgressResponse);
    }

    [Fact]
    public void Units_renamed_after_a_pass_are_found_under_their_new_names_and_not_under_the_old()
    {
        var response = Response((7, "B1", [Entry(BridgeUnitType.ZJ, "1-2", false)]));
        _world.Send(QEventID.OnBridgeProgressLoad, response);
        var unit = _world.Node("B1/ZJ/1-2");
        // Made opaque first, so that see-through at the end can come only from the second pass
        // finding the unit under its new name.
        _world.View.SetFinishState(unit, true);

        unit.SceneObject.Name = "1-9";
        // The pass is called directly with both names. It has to look names up afresh; a lookup
        // kept from the first pass would still find 1-2 and miss 1-9.
        _world.View.SetUnitState(_world.View.BridgeRoot, Response((7, "B1", [Entry(BridgeUnitType.ZJ, "1-9", false), Entry(BridgeUnitType.ZJ, "1-2", false)])));

        Assert.Equal(["ConcreteTransparent"], MaterialNames(unit));
        Assert.Contains("Bridge unit not found : B1-->ZJ-->1-2", _world.Errors);
    }
}
