/*
 * Checks the framework's start-up, its registries of managers and views by id, the relaying of
 * frame callbacks and events, and the bookkeeping by which a manager waits for other managers or
 * for its own internal steps. Adding a Main component runs the whole start-up; the registry tests
 * take XFramework.Instance directly and create only what they need. A refusal shows as null or
 * false, often with an error text, so tests read both the result and the ModuleWorld's log. The
 * nested managers and views record their callbacks in counters and lists that the assertions
 * compare.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class FrameworkTests : IDisposable
{
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    [Fact]
    public void Start_up_creates_the_twelve_managers_and_six_views_in_order_under_the_two_roots()
    {
        var steps = new List<string>();
        // The hooks must be replaced before Main is added, because start-up runs inside
        // AddComponent; the assertions below follow without a frame in between.
        StartupServices.InstallTouchFilter = () => steps.Add("touch filter");
        StartupServices.InitializeTweening = () => steps.Add("tweening");
        // Samples the state at the moment the hook runs: the message centre must exist and no
        // manager may be registered yet. Exists is tested first, so XFramework.Instance is not
        // touched when the centre is missing.
        StartupServices.InitializeHttp = () => steps.Add(QMsgCenter.Exists && XFramework.Instance.Managers.Count == 0 ? "http before managers" : "http late");

        var main = new SceneObject("Main").AddComponent<Main>();
        var framework = XFramework.Instance;

        Assert.Equal(new[] { "touch filter", "tweening", "http before managers" }, steps);
        Assert.Equal("XFramework", framework.SceneObject.Name);
        Assert.Equal("RootManager", framework.RootManager.Name);
        Assert.Equal("RootView", framework.RootView.Name);
        Assert.Same(framework.Transform, framework.RootManager.Parent);
        Assert.Same(framework.Transform, framework.RootView.Parent);

        var managers = framework.RootManager.SceneObject.GetComponents<QMgrBehaviour>();
        // Compares the components as a sequence, so both the set of types and the order of
        // creation must match the list.
        Assert.Equal(Main.MANAGER_TYPES, managers.Select(m => m.GetType()));
        Assert.Equal(new[] { 2000, 3000, 4000, 5000, 6000, 7000, 9000, 10000, 11000, 12000, 13000, 15000 }, managers.Select(m => m.ManagerId));
        Assert.All(managers, m => Assert.Same(m, framework.GetManager(m.ManagerId)));

        var views = framework.RootView.SceneObject.GetComponents<QViewBehaviour>();
        Assert.Equal(Main.VIEW_TYPES, views.Select(v => v.GetType()));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, views.Select(v => v.Id));
        // The fifth view names 14000, an id that none of the twelve managers has, so its Manager
        // lookup finds nothing.
        Assert.Equal(new[] { 7000, 9000, 10000, 11000, 14000, 15000 }, views.Select(v => v.ManagerId));

        Assert.True(main.SceneObject.IsPersistent);
        Assert.True(framework.SceneObject.IsPersistent);
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void By_default_start_up_installs_the_touch_filter_the_tween_system_and_the_http_client()
    {
        new SceneObject("Main").AddComponent<Main>();

        Assert.NotNull(Vexel.Runtime.Gestures.GestureKit.GlobalTouchFilter);
        Assert.NotNull(_module.World.GetSystem<Vexel.Runtime.Tweening.TweenSystem>());
        Assert.NotNull(Vexel3D.Network.XHttpManager.Instance);
        Assert.True(SceneObject.Find("XHttpManager")!.IsPersistent);
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Managers_and_views_survive_a_scene_change()
    {
        new SceneObject("Main").AddComponent<Main>();
        var bridge = XFramework.Instance.GetManager((int)QMgrID.API);

        _module.World.LoadScene("GIS");

        // An engine object converts to false once it is destroyed, so this checks that the manager
        // is still alive, not merely that the reference is set.
        Assert.True(bridge);
        Assert.True(XFramework.Instance.GetView(0));
    }

    [Fact]
    public void A_view_answers_the_registered_manager_of_its_block()
    {
        new SceneObject("Main").AddComponent<Main>();
        var framework = XFramework.Instance;

        Assert.Same(framework.GetManager(7000), framework.GetView(0)!.Manager);
        // View 4 belongs to 14000, which has no manager. Asking for it answers null and logs the
        // error checked next.
        Assert.Null(framework.GetView(4)!.Manager);
        Assert.Contains("Manager has not been registered to XFramework! 14000", _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_manager_with_a_taken_id_is_logged_destroyed_and_unregistered_from_its_events()
    {
        // The counter is static and outlives a test, so it is reset before counting.
        EagerManager.Awakened = 0;
        var framework = XFramework.Instance;
        var first = framework.CreateManager<EagerManager>();
        var before = QMsgCenter.Instance.EventSystem!.ListenerCount((int)QEventID.LoadGIS);

        // The second manager wakes and registers its event before its id is found to be taken.
        // That is why Awakened ends at 2, and why the refusal also has to remove the listener to
        // bring the count back to 1.
        var second = framework.CreateManager<EagerManager>();

        Assert.Null(second);
        Assert.Contains("Manager 91000 has been registered!", _module.Log.Messages(LogLevel.Error));
        Assert.Same(first, framework.GetManager(EagerManager.ID));
        Assert.Single(framework.RootManager.SceneObject.GetComponents<EagerManager>());
        Assert.Equal(1, before);
        Assert.Equal(1, QMsgCenter.Instance.EventSystem!.ListenerCount((int)QEventID.LoadGIS));
        Assert.Equal(2, EagerManager.Awakened);
    }

    [Fact]
    public void View_ids_keep_counting_across_failed_registrations()
    {
        var framework = XFramework.Instance;
        var first = framework.CreateView<ProbeView>()!;
        var stray = new SceneObject("Stray").AddComponent<ProbeView>();
        // Giving the stray an id beforehand makes registration fail twice over: the new id cannot
        // be set, and the id it keeps is already taken.
        stray.SetId(first.Id);

        Assert.False(framework.RegisterView(stray));
        var next = framework.CreateView<ProbeView>()!;

        // The failed registration used up a number: if the first view has id 0, the stray consumes
        // 1 and the next view gets 2.
        Assert.Equal(first.Id + 2, next.Id);
        Assert.Equal(first.Id, stray.Id);
        var errors = _module.Log.Messages(LogLevel.Error);
        Assert.Contains("Id has been set!", errors);
        Assert.Contains($"View {first.Id} has been registered!", errors);
    }

    [Fact]
    public void Types_that_are_no_manager_or_view_are_refused()
    {
        var framework = XFramework.Instance;

        // The class is passed as a Type, so the compiler cannot reject a view here; the check
        // happens at run time and answers null.
        Assert.Null(framework.CreateManager(typeof(ProbeView)));
        Assert.Null(framework.CreateView(typeof(ProbeManager)));

        var errors = _module.Log.Messages(LogLevel.Error);
        Assert.Contains("Created manager is not a QMgrBehaviour! ProbeView", errors);
        Assert.Contains("Created view is not a QViewBehaviour! ProbeManager", errors);
    }

    [Fact]
    public void Lookups_and_disposal_of_unregistered_ids_log_and_answer_nothing()
    {
        var framework = XFramework.Instance;

        Assert.Null(framework.GetManager(42));
        Assert.Null(framework.GetView(42));
        Assert.False(framework.DisposeManager(42));
        Assert.False(framework.DisposeView(42));
        // For an unknown id the two unregister calls answer differently, true for a manager and
        // false for a view, so their results cannot be read alike.
        Assert.True(framework.UnRegisterManager(42));
        Assert.False(framework.UnRegisterView(42));

        // Six calls leave four messages. The lookups put the id at the end of the text, the other
        // pair puts it after the first word.
        Assert.Equal(
            new[]
            {
                "Manager has not been registered to XFramework! 42",
                "View has not been registered to XFramework! 42",
                "Manager 42 has not been registered!",
                "View 42 has not been registered!",
            },
            _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Disposing_destroys_the_registered_managers_and_views()
    {
        var framework = XFramework.Instance;
        var manager = framework.CreateManager<ProbeManager>()!;
        var view = framework.CreateView<ProbeView>()!;

        Assert.True(framework.DisposeView(view.Id));
        // Disposing a view destroys its object at once; the check converts the engine object to
        // bool without stepping a frame.
        Assert.False(view);
        // Disposes what is still registered, here the manager, and must leave both registries
        // empty.
        framework.Dispose();

        Assert.False(manager);
        Assert.Empty(framework.Managers);
        Assert.Empty(framework.Views);
    }

    [Fact]
    public void The_frame_hooks_are_never_empty_and_relay_the_frame_callbacks()
    {
        var framework = XFramework.Instance;
        Assert.Same(framework, Framework.Instance);
        var updates = 0;
        var lateUpdates = 0;
        framework.OnUpdateEvent += () => updates++;
        framework.OnLateUpdateEvent += () => lateUpdates++;
        var destroyed = false;
        framework.OnDestroyEvent += () => destroyed = true;

        _module.World.StepFrames(3);
        // The destroy event must be raised within this call, since no further frame runs before
        // the assertion.
        EngineObject.DestroyImmediate(framework.SceneObject);

        Assert.Equal(3, updates);
        Assert.Equal(3, lateUpdates);
        Assert.True(destroyed);
        // A fresh Framework without subscribers already has a non-null OnGUIEvent, so it can be
        // invoked without a null check.
        Assert.NotNull(new SceneObject("Other").AddComponent<Framework>().OnGUIEvent);
    }

    [Fact]
    public void An_event_sent_while_a_manager_is_created_reaches_only_managers_made_before_it()
    {
        // Must be set before the bridge is created, because the bridge already sends its first
        // message to the host during creation.
        HostPlayer.currentActivity = _module.Host;
        var framework = XFramework.Instance;
        var earlier = framework.CreateManager<ProbeRecorderManager>()!;

        // The bridge sends V3DInitialize (a SendCommand event) while it is being created.
        framework.CreateManager<APIManager>();
        // Created after the bridge, so it misses the first SendCommand; events are not replayed to
        // late listeners.
        var later = framework.CreateManager<LaterRecorderManager>()!;

        Assert.Equal(new[] { "0" }, _module.Host.Messages);
        Assert.Equal(new[] { (int)QEventID.SendCommand }, earlier.Ids);
        Assert.Empty(later.Ids);

        // The later manager does listen: the next SendCommand reaches both.
        QMsgCenter.Instance.SendMsg(QMsg.Allocate(QEventID.SendCommand, APICommandData.Allocate(APICommand.LoadFinish), 0));
        Assert.Equal(new[] { (int)QEventID.SendCommand }, later.Ids);
        Assert.Equal(2, earlier.Ids.Count);
        // "0" was sent while the bridge was being created, "6" comes from the LoadFinish command
        // just sent.
        Assert.Equal(new[] { "0", "6" }, _module.Host.Messages);
    }

    [Fact]
    public void Waiting_notices_for_every_manager_or_this_one_are_taken_and_others_ignored()
    {
        // The manager is added to a plain object instead of through CreateManager, so the test
        // alone decides which notices reach it.
        var manager = new SceneObject("Waiter").AddComponent<WaitingManager>();
        manager.AddWaitingManagerID(2000);
        manager.AddWaitingManagerID(3000);
        // The duplicate is logged and not counted, so a single notice from 3000 is enough later
        // on.
        manager.AddWaitingManagerID(3000);

        // The arguments are the sender's id, whether it succeeded, and the id addressed. This
        // notice is for 4000, not for this manager's 93000, so it must not clear 2000.
        var foreign = WaitingManagerData.Allocate(2000, true, 4000);
        manager.OnInitAnotherManager(foreign);
        // An addressee of -1 means every manager. The failure is logged but still ends the wait
        // for 2000, which leaves only 3000 open.
        manager.OnInitAnotherManager(WaitingManagerData.Allocate(2000, false, -1));
        Assert.Equal(0, manager.AllReady);
        manager.OnInitAnotherManager(WaitingManagerData.Allocate(3000, true, WaitingManager.ID));
        // A null notice is ignored and must not trigger the ready callback a second time.
        manager.OnInitAnotherManager(null);

        // A notice meant for another manager is not recycled by this one, so its contents stay
        // intact for the addressee.
        Assert.False(foreign.IsRecycled);
        Assert.Equal(1, manager.AllReady);
        Assert.Contains("AddWaitingAnotherManager managerID 3000 is exist.", _module.Log.Messages(LogLevel.Information));
        Assert.Contains("Init manager config failed! 2000", _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void After_a_failed_internal_step_the_manager_ends_not_initialised_even_when_the_others_succeed()
    {
        var manager = new SceneObject("Waiter").AddComponent<WaitingManager>();
        manager.AddWaitingEventsInside("config");
        manager.AddWaitingEventsInside("bundles");
        manager.AddWaitingEventsInside("bundles");

        // A failed step still counts as finished, so the wait can end, but it fixes the final
        // outcome as not initialised.
        manager.OnFinishEventsInside("config", false);
        // A flag that was never added is ignored without an error and leaves "bundles" open.
        manager.OnFinishEventsInside("unknown", true);
        Assert.Equal(0, manager.InsideDone);
        manager.OnFinishEventsInside("bundles", true);
        // Finishing again after a failed outcome neither repeats the callback nor logs an error;
        // only after full success is it an error.
        manager.OnFinishEventsInside("bundles", true);

        Assert.Equal(1, manager.InsideDone);
        Assert.False(manager.InitEventsInside);
        Assert.Contains("AddWaitingInitInterval eventFlag bundles is exist.", _module.Log.Messages(LogLevel.Information));
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Once_every_internal_step_has_succeeded_a_further_finish_is_an_error()
    {
        var manager = new SceneObject("Waiter").AddComponent<WaitingManager>();
        manager.AddWaitingEventsInside("config");
        manager.OnFinishEventsInside("config", true);

        // InitEventsInside is already true, so this extra finish is logged as an error and
        // InsideDone stays at 1.
        manager.OnFinishEventsInside("config", true);

        Assert.True(manager.InitEventsInside);
        Assert.Equal(1, manager.InsideDone);
        Assert.Contains("OnFinishEventsInside has been called!", _module.Log.Messages(LogLevel.Error));
    }

    /// <summary>A manager that registers an event at creation and counts its creations.</summary>
    public sealed class EagerManager : QMgrBehaviour
    {
        public const int ID = 91000;

        /// <summary>
        /// Each thread has its own counter, so tests running on other threads cannot disturb the
        /// count.
        /// </summary>
        [ThreadStatic]
        public static int Awakened;

        public override int ManagerId => ID;

        protected override void OnAwake()
        {
            Awakened++;
            // Registering during OnAwake gives even a refused manager a listener, which the
            // duplicate test needs in order to see it removed.
            RegisterEvent(QEventID.LoadGIS, OnLoadGis);
        }

        private void OnLoadGis(int key, QMsg msg)
        {
        }
    }

    public sealed class ProbeView : QViewBehaviour
    {
        public override int ManagerId => ProbeManager.ID;
    }

    /// <summary>A registered manager that hears the outgoing host commands.</summary>
    public sealed class ProbeRecorderManager : QMgrBehaviour
    {
        public List<int> Ids { get; } = new();

        public override int ManagerId => 92000;

        /// <summary>
        /// Listens from its own creation on and stores the event key, so Ids shows exactly which
        /// events came after that point.
        /// </summary>
        protected override void OnAwake() => RegisterEvent(QEventID.SendCommand, (key, _) => Ids.Add(key));
    }

    public sealed class LaterRecorderManager : QMgrBehaviour
    {
        public List<int> Ids { get; } = new();

        /// <summary>
        /// Differs from the other recorder's id, since both have to be registered side by side.
        /// </summary>
        public override int ManagerId => 92001;

        protected override void OnAwake() => RegisterEvent(QEventID.SendCommand, (key, _) => Ids.Add(key));
    }

    public sealed class WaitingManager : QMgrBehaviour
    {
        public const int ID = 93000;

        /// <summary>
        /// A counter rather than a flag, so that a callback fired twice would be noticed.
        /// </summary>
        public int AllReady;
        public int InsideDone;

        public override int ManagerId => ID;

        protected override void OnInitAllOtherManagers() => AllReady++;

        protected override void OnFinishAllEventsInside() => InsideDone++;
    }
}
