/*
 * Exercises UIManager with real templates: opening, reopening, closing, stacking, hiding and
 * presetting panels, and the UIMgr facade in front of it. A first opening loads the panel's
 * template over several frames, so tests pump the world until a callback or a lookup shows the
 * result; work on a panel that already exists finishes within the call. UI_ProbePanel records its
 * hooks in Calls, which lets the tests compare their order. Panels being loaded and panels already
 * made are tracked separately, in LoadingPanels and Panels, and many tests check that neither
 * keeps a leftover.
 */
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Ui;

public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// Serves as template name, class name and root object name at once; the three must agree for
    /// the panel to be found.
    /// </summary>
    private const string Probe = "UI_ProbePanel";

    private readonly UiContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_manager_comes_from_the_packaged_root_with_its_canvas_camera_and_eight_layers_in_drawing_order()
    {
        var ui = _world.UI;

        Assert.Same(ui, UIManager.Instance);
        Assert.Equal("UIRoot", ui.SceneObject.Name);
        Assert.True(ui.SceneObject.IsPersistent);
        Assert.NotNull(ui.RootCanvas);
        Assert.NotNull(ui.CanvasScaler);
        Assert.NotNull(ui.GraphicRaycaster);
        Assert.NotNull(ui.UICamera);
        Assert.Equal("UICamera", ui.UICamera!.SceneObject.Name);
        Assert.Same(ui.UICamera, ui.RootCanvas!.WorldCamera);
        // A lookup by the main camera's tag must not come up with the UI camera.
        Assert.NotEqual(Vexel.Runtime.Rendering.Camera.MainCameraTag, ui.UICamera.Tag);

        // Listed in the order their nodes are expected under the root; the check below compares
        // the sibling indices with a sorted copy of themselves.
        var levels = new[] { UILevel.Bg, UILevel.AnimationUnderPage, UILevel.Common, UILevel.AnimationOnPage, UILevel.PopUI, UILevel.Const, UILevel.Toast, UILevel.Forward };
        var order = levels.Select(l => ui.GetLayerNode(l)!.GetSiblingIndex()).ToArray();
        Assert.Equal(order.Order(), order);
        // Node names follow the level names except for the two animation levels, whose nodes are
        // called "AnimationUnder" and "AnimationOn".
        Assert.Equal(new[] { "Bg", "AnimationUnder", "Common", "AnimationOn", "PopUI", "Const", "Toast", "Forward" }, levels.Select(l => ui.GetLayerNode(l)!.SceneObject.Name));
        // Guide is a level without a node, so a panel opened there has no layer to be moved to.
        Assert.Null(ui.GetLayerNode(UILevel.Guide));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Opening_makes_the_panel_on_its_layer_initialises_it_once_and_opens_it_before_the_callback()
    {
        var data = new ProbeData("first");
        var calls = new List<string>();
        UI_ProbePanel? panel = null;
        _world.UI.OpenUI(Probe, data, UILevel.PopUI, p =>
        {
            panel = (UI_ProbePanel)p;
            // Copies the hooks recorded so far, so "callback" coming last in the list proves that
            // the panel was already open when the callback ran.
            calls.AddRange(panel.Calls);
            calls.Add("callback");
        });
        // No frame has been stepped yet: the name is entered during the call, and this is what a
        // second opening runs into.
        Assert.Contains(Probe, _world.UI.LoadingPanels);
        _world.PumpUntil(() => panel is not null, "the panel");

        Assert.Equal(new[] { "init", "register", "open", "callback" }, calls);
        Assert.Same(_world.UI.GetLayerNode(UILevel.PopUI), panel!.Transform.Parent);
        Assert.Equal(Probe, panel.SceneObject.Name);
        Assert.Equal((Probe, UILevel.PopUI), (panel.PanelInfo!.PanelName, panel.PanelInfo.Level));
        Assert.Same(data, panel.UIData);
        Assert.NotNull(panel.Text_Title);
        Assert.Same(panel, _world.UI.GetUI(Probe));
        // The lookup by type finds the panel through its class name, which equals the name it was
        // opened under.
        Assert.Same(panel, _world.UI.GetUI<UI_ProbePanel>());
        Assert.Empty(_world.UI.LoadingPanels);
    }

    [Fact]
    public void Opening_an_open_panel_with_new_data_reopens_it_without_initialising_it_again()
    {
        var panel = _world.Open<UI_ProbePanel>(Probe, new ProbeData("first"), UILevel.PopUI);
        IPanel? again = null;

        // Nothing is pumped before the checks, since an existing panel is reopened and handed to
        // the callback inside the call.
        _world.UI.OpenUI(Probe, new ProbeData("second"), UILevel.Toast, p => again = p);

        Assert.Same(panel, again);
        Assert.Equal(new[] { "init", "register", "open", "open" }, panel.Calls);
        Assert.Equal("second", panel.LastOpenData!.ToString());
        // The level of the second call is ignored: Toast was asked for, but the panel stays on
        // PopUI, where it was made.
        Assert.Same(_world.UI.GetLayerNode(UILevel.PopUI), panel.Transform.Parent);
    }

    [Fact]
    public void Opening_twice_before_the_template_has_loaded_refuses_the_second_and_never_calls_it_back()
    {
        var first = 0;
        var second = 0;
        // A failure would add 100 and a success adds 1, so the final number tells which callback
        // ran and how often.
        _world.UI.OpenUI(UI_Loading.NAME, new UI_LoadingData(), UILevel.Toast, _ => first++, () => first += 100);
        _world.UI.OpenUI(UI_Loading.NAME, new UI_LoadingData(), UILevel.Toast, _ => second++, () => second += 100);
        _world.PumpUntil(() => first > 0, "the first opening");
        _world.PumpUntilLoaded();
        // Extra frames after the loads have ended give a late callback of the second opening the
        // chance to show itself.
        _world.StepFrames(5);

        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Contains("UI panel is loading! UI_Loading", _world.Errors);
        Assert.Single(_world.UI.Panels);
    }

    [Fact]
    public void CreateUI_on_an_existing_panel_moves_it_and_initialises_it_again_without_opening_it()
    {
        var panel = _world.Open<UI_ProbePanel>(Probe, new ProbeData("first"), UILevel.Common);
        IPanel? created = null;

        _world.UI.CreateUI(Probe, new ProbeData("again"), p => created = p, null, UILevel.Forward);

        Assert.Same(panel, created);
        // Init and register run again but no second open follows, so hooks that add listeners have
        // to cope with running twice on one instance.
        Assert.Equal(new[] { "init", "register", "open", "init", "register" }, panel.Calls);
        Assert.Equal("again", panel.LastInitData!.ToString());
        // Unlike OpenUI, CreateUI does move an existing panel to the level it is given.
        Assert.Same(_world.UI.GetLayerNode(UILevel.Forward), panel.Transform.Parent);
    }

    [Fact]
    public void Closing_a_panel_whose_template_is_loading_cancels_it_and_it_never_shows()
    {
        var called = false;
        // Both callbacks set the same flag, because a cancelled opening counts neither as a
        // success nor as a failure.
        _world.UI.OpenUI(Probe, null, UILevel.Common, _ => called = true, () => called = true);

        _world.UI.CloseUI(Probe);
        _world.PumpUntilLoaded();
        _world.StepFrames(5);

        Assert.False(called);
        Assert.Empty(_world.UI.Panels);
        Assert.Empty(_world.UI.LoadingPanels);
        Assert.Null(SceneObject.Find(Probe));
        // Searches by component as well as by name, so a panel left behind inactive or under
        // another name would also be found.
        Assert.Empty(FindAll<UI_ProbePanel>());
    }

    [Fact]
    public void Closing_keeps_the_data_runs_the_closed_callback_once_and_destroys_the_panel()
    {
        var data = new ProbeData("kept");
        var panel = _world.Open<UI_ProbePanel>(Probe, data);
        var closed = 0;
        panel.OnClosed(() => closed++);
        // Taken before closing, as the data is checked on this object after the panel itself has
        // been destroyed.
        var info = panel.PanelInfo!;

        _world.UI.CloseUI(Probe);
        // Gives the destruction a frame to take effect before IsDestroyed is read.
        _world.StepFrames(1);

        Assert.Equal(1, closed);
        Assert.Same(data, info.UIData);
        Assert.Equal("close", panel.Calls[^1]);
        Assert.True(panel.IsDestroyed);
        Assert.Null(_world.UI.GetUI(Probe));
    }

    [Fact]
    public void Push_then_Back_reopens_the_pushed_panel_with_its_data_at_its_level()
    {
        var data = new ProbeData("pushed");
        var pushed = _world.Open<UI_ProbePanel>(Probe, data, UILevel.PopUI);
        // Pushing closes the panel and removes it from the lookup; what stays on the stack is
        // enough to open it again later.
        _world.UI.Push(pushed);
        Assert.Equal(1, _world.UI.StackCount);
        Assert.Equal("close", pushed.Calls[^1]);
        Assert.Null(_world.UI.GetUI(Probe));
        _world.Open<UI_Login>(UI_Login.NAME, new UI_LoginData(), UILevel.Common);

        _world.UI.Back(UI_Login.NAME);
        // The pushed instance is gone, so its template has to be made again, which takes frames.
        _world.PumpUntil(() => _world.UI.GetUI(Probe) is not null, "the pushed panel to come back");

        var back = (UI_ProbePanel)_world.UI.GetUI(Probe)!;
        Assert.NotSame(pushed, back);
        // The new instance receives the very same data object that the first was opened with, not
        // an equal one.
        Assert.Same(data, back.LastOpenData);
        Assert.Same(_world.UI.GetLayerNode(UILevel.PopUI), back.Transform.Parent);
        Assert.Null(_world.UI.GetUI(UI_Login.NAME));
        Assert.Equal(0, _world.UI.StackCount);
    }

    [Fact]
    public void Back_with_nothing_pushed_keeps_the_current_panel()
    {
        var panel = _world.Open<UI_ProbePanel>(Probe);

        _world.UI.Back(Probe);

        // With an empty stack the call stops before closing the named panel, so the user is not
        // left without one.
        Assert.Contains("Back failed! No panel has been pushed.", _world.Errors);
        Assert.Same(panel, _world.UI.GetUI(Probe));
    }

    [Fact]
    public void A_panel_at_the_guide_level_stays_where_its_template_was_made()
    {
        var panel = _world.Open<UI_ProbePanel>(Probe, null, UILevel.Guide);

        // Guide has no layer node, so the panel gets no parent, while its PanelInfo still records
        // the level.
        Assert.Null(panel.Transform.Parent);
        Assert.Equal(UILevel.Guide, panel.PanelInfo!.Level);
    }

    [Fact]
    public void After_CloseAllUI_opening_loads_the_template_again_and_no_close_hook_ran()
    {
        var first = _world.Open<UI_ProbePanel>(Probe);
        // Left loading on purpose, so that CloseAllUI meets one finished panel and one that is
        // still on its way.
        _world.UI.OpenUI(UI_Login.NAME, new UI_LoginData());

        _world.UI.CloseAllUI();
        _world.StepFrames(1);

        Assert.True(first.IsDestroyed);
        // Closing everything destroys panels without OnClose; clean-up placed in that hook does
        // not happen on this path.
        Assert.DoesNotContain("close", first.Calls);
        Assert.Empty(_world.UI.Panels);
        Assert.Empty(_world.UI.LoadingPanels);
        var second = _world.Open<UI_ProbePanel>(Probe);
        Assert.NotSame(first, second);
        Assert.Equal(new[] { "init", "register", "open" }, second.Calls);
        // Lets outstanding loads end, to show that the login panel does not turn up after its
        // opening was dropped.
        _world.PumpUntilLoaded();
        Assert.Null(_world.UI.GetUI(UI_Login.NAME));
    }

    [Fact]
    public void Show_and_hide_switch_an_existing_panel_and_ignore_unknown_names()
    {
        var panel = _world.Open<UI_ProbePanel>(Probe);

        _world.UI.HideUI(Probe);
        // Hiding only deactivates the object; the panel stays registered, so it can be shown again
        // without a load.
        Assert.False(panel.SceneObject.ActiveSelf);
        _world.UI.ShowUI<UI_ProbePanel>();
        Assert.True(panel.SceneObject.ActiveSelf);
        _world.UI.HideUI("UI_Unknown");
        _world.UI.ShowUI("UI_Unknown");
        _world.UI.CloseUI("UI_Unknown");
        // Unknown names are passed over silently by hide, show and close: none of the three calls
        // logs an error.
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_missing_template_or_a_template_without_its_panel_class_fails_and_registers_nothing()
    {
        var failed = new List<string>();
        // The two names fail at different stages: the first has no template to load, the second
        // has a template but no class to attach.
        _world.UI.OpenUI("UI_Missing", null, UILevel.Common, _ => Assert.Fail("opened"), () => failed.Add("missing"));
        _world.UI.OpenUI("UI_TestPanel", null, UILevel.Common, _ => Assert.Fail("opened"), () => failed.Add("no class"));
        _world.PumpUntil(() => failed.Count == 2, "both failures");
        _world.StepFrames(1);

        // Sorted before comparing, so the test does not depend on which failure is reported first.
        Assert.Equal(new[] { "missing", "no class" }, failed.Order());
        Assert.Empty(_world.UI.Panels);
        Assert.Empty(_world.UI.LoadingPanels);
        // The object made from the template must not stay in the scene once its class could not be
        // found.
        Assert.Null(SceneObject.Find("UI_TestPanel"));
    }

    [Fact]
    public void Externally_implemented_panels_must_be_preset_once_before_they_open()
    {
        var failed = false;
        _world.UI.OpenLuaUI(Probe, null, UILevel.Common, _ => Assert.Fail("opened"), () => failed = true);
        _world.PumpUntil(() => failed, "the refusal");
        Assert.Contains("Need to preset lua panel first! " + Probe, _world.Errors);

        // Stands for a panel made outside the manager: it already has its component, and its
        // object name differs from the panel name.
        var host = new SceneObject("Host Panel").AddComponent<UI_ProbePanel>();
        Assert.True(_world.UI.PresetLuaUI(Probe, host));
        // The second preset under the same name is refused and logged, and the first registration
        // remains usable.
        Assert.False(_world.UI.PresetLuaUI(Probe, host));
        Assert.Contains("Lua panel is exits! " + Probe, _world.Errors);
        IPanel? opened = null;
        _world.UI.OpenLuaUI(Probe, new ProbeData("lua"), UILevel.Const, p => opened = p);
        _world.PumpUntil(() => opened is not null, "the preset panel");

        // The preset component becomes the panel and receives the usual hooks.
        Assert.Same(host, opened);
        Assert.Equal(new[] { "init", "register", "open" }, host.Calls);
        Assert.Same(_world.UI.GetLayerNode(UILevel.Const), host.Transform.Parent);
        // The loaded template is placed below the host as a child named after the panel, so its
        // content is reached through that child.
        Assert.NotNull(host.Transform.Find(Probe));
    }

    [Fact]
    public void The_facade_forwards_resolution_matchers_and_panels_to_the_manager()
    {
        UIMgr.SetResolution(1920, 1080, 1f);
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), _world.UI.CanvasScaler!.ReferenceResolution);
        Assert.Equal(1f, _world.UI.CanvasScaler.MatchWidthOrHeight);
        Assert.Same(_world.UI.UICamera, UIMgr.UICamera);

        var users = (UserManager)_world.Startup.Module.Framework.GetManager((int)QMgrID.User)!;
        // Set through the user manager but read from the facade, which shows that both reach the
        // same list.
        users.SetUIMatcher(["Button_"]);
        Assert.Equal(new[] { "Button_" }, UIMgr.ArrayMatchers);

        IPanel? opened = null;
        UIMgr.OpenPanel(Probe, null, UILevel.Common, p => opened = p);
        _world.PumpUntil(() => opened is not null, "the panel");
        Assert.Same(opened, UIMgr.GetPanel(Probe));
        UIMgr.HidePanel(Probe);
        Assert.False(((UIPanel)opened!).SceneObject.ActiveSelf);
        UIMgr.ClosePanel(Probe);
        // The panel leaves the lookup during the close call itself; no frame is needed.
        Assert.Null(UIMgr.GetPanel(Probe));
    }

    /// <summary>
    /// Includes inactive objects, so a hidden leftover is counted too.
    /// </summary>
    private static List<T> FindAll<T>()
        where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: true);
}
