/*
 * Drives the minimap through its events and reads the outcome from the manager and the open panel.
 * Init sends InitMinimap with a map position and steps frames until the panel is registered; the
 * tests then compare marker, scrollbar, halo tweens and stored configuration with that position.
 * ResetMinimap must undo all of it, and a payload of the wrong type must open nothing.
 */
using System.Numerics;
using Vexel.Runtime.UI;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Minimap;

/// <summary>The minimap manager, view and panel with the real template: the marker, the scroll, the halo and closing.</summary>
public sealed class MinimapTests : IDisposable
{
    private readonly UiContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    private MinimapManager Manager => (MinimapManager)XFramework.Instance.GetManager((int)QMgrID.Minimap)!;

    private UI_Minimap? Panel => UIMgr.GetPanel(UI_Minimap.NAME) as UI_Minimap;

    /// <summary>
    /// With a panel already open the wait's condition holds from the start, so a repeated call
    /// depends on the event itself to apply the new position.
    /// </summary>
    private UI_Minimap Init(Vector2 position)
    {
        _world.Startup.Events.SendEvent(QEventID.InitMinimap, new UI_MinimapData { mapPosition = position });
        _world.PumpUntil(() => Panel is not null, "the minimap panel");
        return Panel!;
    }

    [Fact]
    public void The_marker_stands_at_its_map_position_the_map_scrolls_to_it_and_the_halo_pulses()
    {
        var panel = Init(new Vector2(245.68f, 104.74f));

        Assert.Equal(new Vector2(245.68f, 104.74f), panel.Image_Point!.RectTransform.AnchoredPosition);
        var width = panel.RawImage_Minimap!.RectTransform.SizeDelta.X;
        // The scroll is the marker's x as a fraction of the map's width, compared to four
        // decimals; y plays no part.
        Assert.Equal(245.68f / width, panel.Scrollbar_Minimap!.Value, 4);
        Assert.Equal(2, panel.Tweens.Count);
        Assert.All(panel.Tweens, t => Assert.Equal((-1, 2f), (t.Loops, t.Duration)));
        Assert.NotNull(Manager.Config);

        var halo = panel.Image_PointAnim!;
        // Vector2 is a value type, so this keeps the starting size while the tween changes the
        // halo's own.
        var size = halo.RectTransform.SizeDelta;
        _world.StepFrames(60);
        Assert.True(halo.Color.W < 0.9f);
        Assert.True(halo.RectTransform.SizeDelta.X > size.X);
    }

    [Fact]
    public void A_marker_at_the_origin_sits_at_the_maps_corner_with_the_map_scrolled_to_its_start()
    {
        var panel = Init(Vector2.Zero);
        Assert.Equal(Vector2.Zero, panel.Image_Point!.RectTransform.AnchoredPosition);
        Assert.Equal(0f, panel.Scrollbar_Minimap!.Value);
    }

    [Fact]
    public void A_second_init_while_open_moves_the_marker_and_the_scroll_to_the_new_project_and_keeps_one_halo()
    {
        // One BIM scene opened straight from another: the map must not keep showing the first one's place.
        var panel = Init(new Vector2(100, 50));
        // A copy, because comparing the live collection with itself would pass even if the second
        // init had replaced or added tweens.
        var tweens = panel.Tweens.ToList();

        Assert.Same(panel, Init(new Vector2(300, 200)));

        Assert.Equal(new Vector2(300, 200), panel.Image_Point!.RectTransform.AnchoredPosition);
        Assert.Equal(300f / panel.RawImage_Minimap!.RectTransform.SizeDelta.X, panel.Scrollbar_Minimap!.Value, 4);
        Assert.Equal(new Vector2(300, 200), Manager.Config!.mapPosition);
        Assert.Equal(tweens, panel.Tweens);
    }

    [Fact]
    public void Closing_stops_both_halo_animations_and_the_next_init_starts_them_again()
    {
        var panel = Init(new Vector2(100, 50));
        // Held apart from the panel so the old tweens can still be checked once it has closed.
        var tweens = panel.Tweens.ToList();

        _world.Startup.Events.SendEvent(QEventID.ResetMinimap);

        Assert.All(tweens, t => Assert.False(t.IsActive));
        Assert.Null(Manager.Config);
        Assert.Null(Panel);

        var again = Init(new Vector2(10, 10));
        Assert.Equal(2, again.Tweens.Count);
        Assert.All(again.Tweens, t => Assert.True(t.IsActive));
    }

    [Fact]
    public void An_init_without_minimap_data_is_reported_and_opens_nothing()
    {
        _world.Startup.Events.SendEvent(QEventID.InitMinimap, "here");
        // Five frames give a wrongly opened panel time to appear before its absence is asserted.
        _world.StepFrames(5);
        Assert.Contains("UI_MinimapData is null!", _world.Errors);
        Assert.Null(Panel);
        Assert.Null(Manager.Config);
    }
}
