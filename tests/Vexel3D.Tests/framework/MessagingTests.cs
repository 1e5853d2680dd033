/*
 * Checks how events travel from a sending behaviour to its listeners and what becomes of the
 * record that carries them. A behaviour registers callbacks by event ID, SendEvent turns an ID and
 * a body into a QMsg, the record passes through SendMsg to the centre, and the centre calls the
 * callbacks held for that ID. The centre, the record pool and the captured log belong to the world
 * that the test class opens, so the tests compare exact log texts and pool counts. The small
 * nested types at the end bend one rule each: the ID a record reports, what a sender passes on,
 * and whether it has a manager.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class MessagingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initializer opens a
    /// fresh world before the test body runs. Registrations, pooled records and log lines therefore
    /// don't carry over between tests.
    /// </summary>
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// Puts the component on a scene object of its own, so a test can destroy or hide one listener
    /// without touching the others. The object lands in whichever world is current on the thread,
    /// which matters when worlds are nested.
    /// </summary>
    private static T Make<T>(string name = "Probe")
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void Behaviours_hearing_the_same_event_receive_each_message_in_registration_order()
    {
        var order = new List<string>();
        var first = Make<ProbeManager>("First");
        var second = Make<ProbeManager>("Second");
        // Second registers before first although it was created later. The expected order then
        // follows registration, and neither creation order nor the identity of the sender can
        // explain it.
        second.RegisterEvent(QEventID.LoadGIS, (_, _) => order.Add("second"));
        first.RegisterEvent(QEventID.LoadGIS, (_, _) => order.Add("first"));

        first.SendEvent(QEventID.LoadGIS);

        Assert.Equal(new[] { "second", "first" }, order);
    }

    [Fact]
    public void A_listener_removing_itself_during_dispatch_does_not_stop_the_others()
    {
        var calls = new List<string>();
        var a = Make<ProbeManager>("A");
        var b = Make<ProbeManager>("B");
        var c = Make<ProbeManager>("C");
        // Declared before it is assigned because the lambda has to name itself: unregistering
        // needs the same delegate instance that was registered.
        OnEvent? self = null;
        self = (_, _) =>
        {
            calls.Add("a");
            a.UnRegisterEvent(QEventID.InitGIS, self!);
        };
        a.RegisterEvent(QEventID.InitGIS, self);
        b.RegisterEvent(QEventID.InitGIS, (_, _) => calls.Add("b"));
        c.RegisterEvent(QEventID.InitGIS, (_, _) => calls.Add("c"));

        a.SendEvent(QEventID.InitGIS);
        a.SendEvent(QEventID.InitGIS);

        // The first send gives a, b, c although a leaves while the list is being walked; b must
        // not be skipped when it moves into the freed place. The second send gives only b, c.
        Assert.Equal(new[] { "a", "b", "c", "b", "c" }, calls);
    }

    [Fact]
    public void A_listener_removed_during_dispatch_is_not_called_and_one_appended_is_called_in_the_same_dispatch()
    {
        var calls = new List<string>();
        var a = Make<ProbeManager>("A");
        var b = Make<ProbeManager>("B");
        var late = Make<ProbeManager>("Late");
        // Kept in a variable so that the listener of a can unregister this very delegate; a
        // second, identical lambda would be a different callback.
        OnEvent bListener = (_, _) => calls.Add("b");
        a.RegisterEvent(QEventID.InitGIS, (_, _) =>
        {
            calls.Add("a");
            b.UnRegisterEvent(QEventID.InitGIS, bListener);
            late.RegisterEvent(QEventID.InitGIS, (_, _) => calls.Add("late"));
        });
        b.RegisterEvent(QEventID.InitGIS, bListener);

        a.SendEvent(QEventID.InitGIS);

        // The list is read live, not from a snapshot. When a runs, b is still waiting and gets
        // removed, while late is appended behind it, so the same walk goes on to late and b is
        // never called.
        Assert.Equal(new[] { "a", "late" }, calls);
    }

    [Fact]
    public void Removals_during_a_nested_dispatch_of_the_same_list_keep_the_order_of_the_rest()
    {
        // Drives the listener list directly, without a behaviour or the centre, so that removals
        // can be placed at exact depths of a nested walk.
        var wrap = new ListenerWrap();
        var calls = new List<string>();
        var depth = 0;
        OnEvent b = (_, _) => calls.Add("b");
        OnEvent d = (_, _) => calls.Add("d");
        OnEvent a = null!;
        a = (key, msg) =>
        {
            calls.Add("a");
            // Only the first call of a takes this branch. The nested Fire calls a again with depth
            // at 1, and without the guard each call would fire once more without end.
            if (depth++ == 0)
            {
                wrap.Remove(b);
                wrap.Fire(key, msg);
                // The nested walk has finished here but the outer one is still on a, so this
                // removes the entry that the outer walk is standing on, after b was already
                // removed one level up.
                wrap.Remove(a);
            }
        };
        OnEvent c = (_, _) => calls.Add("c");
        wrap.Add(a);
        wrap.Add(b);
        wrap.Add(c);
        wrap.Add(d);

        wrap.Fire(1, new QMsg(1));
        // Drops what the nested run recorded. The assertion below looks at the list as the
        // removals left it, not at the calls made while it was changing.
        calls.Clear();
        wrap.Fire(1, new QMsg(1));

        Assert.Equal(new[] { "c", "d" }, calls);
        Assert.Equal(2, wrap.Count);
        // Refusing c shows that it is still known as registered after the removals around it, and
        // Count stays at the two remaining listeners.
        Assert.False(wrap.Add(c));
        wrap.RemoveAll();
        Assert.Equal(0, wrap.Count);
    }

    /// <summary>
    /// An ID whose last listener has left still counts as known, so sending it finds nobody and
    /// logs nothing. Only an ID without any earlier registration in this world produces the
    /// warning, which quotes the number: CloseGisView is 7010.
    /// </summary>
    [Fact]
    public void Sending_an_id_whose_listeners_have_all_gone_is_quiet_but_an_id_never_registered_warns()
    {
        var probe = Make<ProbeManager>();
        OnEvent listener = (_, _) => { };
        probe.RegisterEvent(QEventID.LoadTagConfig, listener);
        probe.UnRegisterEvent(QEventID.LoadTagConfig, listener);

        probe.SendEvent(QEventID.LoadTagConfig);
        Assert.Empty(_module.Log.Messages(LogLevel.Warning));

        probe.SendEvent(QEventID.CloseGisView);
        Assert.Equal(new[] { "Send event 7010 failed!" }, _module.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_behaviour_no_longer_receives_its_events()
    {
        var sender = Make<ProbeManager>("Sender");
        var listener = Make<Recorder>("Listener");
        listener.Hear(QEventID.ResetBridge);
        sender.SendEvent(QEventID.ResetBridge);

        // Immediate destruction must take the registration away before the next line sends. The
        // one message received is the one from before, and no warning follows because the ID stays
        // known.
        EngineObject.DestroyImmediate(listener.SceneObject);
        sender.SendEvent(QEventID.ResetBridge);

        Assert.Single(listener.Received);
        Assert.Empty(_module.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Deferred_destruction_unregisters_at_the_end_of_the_frame()
    {
        var sender = Make<ProbeManager>("Sender");
        var listener = Make<Recorder>("Listener");
        listener.Hear(QEventID.ResetBridge);

        EngineObject.Destroy(listener.SceneObject);
        // Destroy only marks the object; the step carries the frame to its end, where the
        // destruction happens. Sending before the step would test a listener that is still
        // registered.
        _module.World.Step();
        sender.SendEvent(QEventID.ResetBridge);

        Assert.Empty(listener.Received);
    }

    [Fact]
    public void An_inactive_behaviour_still_receives_messages()
    {
        var sender = Make<ProbeManager>("Sender");
        var listener = Make<Recorder>("Listener");
        listener.Hear(QEventID.HidePanel);
        // Hiding turns the scene object off but leaves the registration alone. Delivery depends on
        // being registered, not on being active, so a hidden panel can still be told to act.
        listener.Hide();

        sender.SendEvent(QEventID.HidePanel, "body");

        Assert.False(listener.SceneObject.ActiveSelf);
        Assert.Equal("body", Assert.Single(listener.Received).Body);
    }

    [Fact]
    public void A_constructed_message_is_marked_processed_but_not_pooled()
    {
        var probe = Make<ProbeManager>();
        probe.RegisterEvent(QEventID.ShowInfo, (_, _) => { });
        var pool = QObjectPool<QMsg>.Instance;
        // Taken before the send, so the last assertion shows that this dispatch put nothing into
        // the pool. A record built with new stays with its creator, who can still read its body
        // and Processed flag.
        var before = pool.CurCount;
        var msg = new QMsg(QEventID.ShowInfo) { Body = "kept" };

        probe.SendMsg(msg);

        Assert.True(msg.Processed);
        Assert.False(msg.ReuseAble);
        Assert.False(msg.IsRecycled);
        Assert.Equal("kept", msg.Body);
        Assert.Equal(before, pool.CurCount);
    }

    [Fact]
    public void A_pooled_message_has_an_empty_body_after_dispatch_and_is_reused()
    {
        var probe = Make<ProbeManager>();
        QMsg? seen = null;
        object? seenBody = null;
        probe.RegisterEvent(QEventID.ShowInfo, (_, msg) =>
        {
            seen = msg;
            seenBody = msg.Body;
            // The manager's ID is worked out from the event ID the record carries, so it has to be
            // read here, while the record is still in use.
            Assert.Equal(ProbeManager.ID, msg.GetMgrID());
        });

        probe.SendEvent(QEventID.ShowInfo, "payload");

        // The body has to be captured inside the listener. After the dispatch the record is
        // cleared and back in the pool, so seen.Body is null although seenBody still holds
        // "payload".
        Assert.Equal("payload", seenBody);
        Assert.NotNull(seen);
        Assert.Null(seen!.Body);
        Assert.True(seen.IsRecycled);
        Assert.False(seen.Processed);
        // The send left its record in the pool, so the next Allocate returns that same object. A
        // listener that keeps a pooled record would therefore see it change under a later sender.
        Assert.Same(seen, QMsg.Allocate(QEventID.ShowInfo, null, 0));
    }

    [Fact]
    public void A_send_from_inside_a_listener_gets_its_own_record_and_both_go_back_to_the_pool()
    {
        var probe = Make<ProbeManager>();
        var seen = new List<(QMsg Record, object? Body)>();
        probe.RegisterEvent(QEventID.ShowInfo, (_, msg) =>
        {
            seen.Add((msg, msg.Body));
            // The outer record is still in use at this point, so the nested send can't borrow it.
            // If it did, the body checked on the next line would have become "inner".
            probe.SendEvent(QEventID.HidePanel, "inner");
            Assert.Equal("outer", msg.Body);
        });
        probe.RegisterEvent(QEventID.HidePanel, (_, msg) => seen.Add((msg, msg.Body)));
        var pool = QObjectPool<QMsg>.Instance;

        probe.SendEvent(QEventID.ShowInfo, "outer");

        Assert.Equal(new object?[] { "outer", "inner" }, seen.Select(s => s.Body));
        Assert.NotSame(seen[0].Record, seen[1].Record);
        Assert.All(seen, s => Assert.True(s.Record.IsRecycled));
        // Two records were out at the same time, so two come back to a pool that began empty.
        // Sends made one after another would share a single record and leave a count of 1.
        Assert.Equal(2, pool.CurCount);
    }

    [Fact]
    public void A_pooled_record_its_listener_gave_back_is_left_to_the_pool_as_it_was_cleared()
    {
        var probe = Make<ProbeManager>();
        QMsg? seen = null;
        probe.RegisterEvent(QEventID.ShowInfo, (_, msg) =>
        {
            seen = msg;
            // The listener returns the record before the dispatch is over. From then on it belongs
            // to the pool, and the centre must neither mark it nor return it a second time.
            msg.Recycle2Cache();
        });

        probe.SendEvent(QEventID.ShowInfo, "payload");
        var next = QMsg.Allocate(QEventID.HidePanel, "next", 0);

        // The centre must not mark a record that already belongs to the pool: the next sender would get it processed.
        Assert.Same(seen, next);
        Assert.False(next.Processed);
    }

    [Fact]
    public void A_record_taken_from_the_pool_and_kept_is_not_handed_out_again()
    {
        var kept = QMsg.Allocate(QEventID.ShowInfo, "kept", 0);
        kept.Recycle2Cache();
        var taken = QMsg.Allocate(QEventID.ShowInfo, "mine", 0);
        // The pool held only the record that taken now owns, so this call has to supply a
        // different one. Handing out taken again would replace its body "mine" with "other".
        var next = QMsg.Allocate(QEventID.ShowInfo, "other", 0);

        Assert.Same(kept, taken);
        Assert.NotSame(taken, next);
        Assert.Equal("mine", taken.Body);
        Assert.False(taken.IsRecycled);
    }

    [Fact]
    public void A_derived_record_in_the_pool_keeps_its_own_event_id_rule()
    {
        var probe = Make<ProbeManager>();
        var heard = new List<int>();
        // Registered under the shifted ID, since that is what the derived record reports. The
        // listener hears the event only if the centre routes by the virtual EventID rather than by
        // the ID that was passed to SendEvent.
        probe.RegisterEvent((QEventID)Offset.Shifted, (_, msg) => heard.Add(msg.EventID));
        new Offset().Recycle2Cache();

        // The centre's sends take the derived record from the pool: its override decides what it stores and reports.
        probe.SendEvent(QEventID.ShowInfo);

        Assert.Equal(new[] { Offset.Shifted }, heard);
    }

    [Fact]
    public void The_pool_keeps_at_most_twelve_records()
    {
        var pool = QObjectPool<QMsg>.Instance;
        // ToList makes all twenty allocations happen before anything is recycled. A lazy sequence
        // would allocate inside the loop below and keep receiving the record just returned.
        var records = Enumerable.Range(0, 20).Select(_ => QMsg.Allocate(1, "x", 0)).ToList();
        foreach (var record in records)
        {
            record.Recycle2Cache();
        }

        Assert.Equal(QObjectPool<QMsg>.MAX_CACHE_COUNT, pool.CurCount);
        // Twelve of the twenty records fit and eight are turned away, yet the body is cleared on
        // all of them, so a refused record doesn't hold on to its payload either.
        Assert.All(records, r => Assert.Null(r.Body));
        // Returning a record once more is refused, and the count of 12 shows that it wasn't stored
        // twice. A record stored twice could be handed to two senders.
        Assert.False(pool.Recycle(records[0]));
        Assert.Equal(12, pool.CurCount);
    }

    [Fact]
    public void Registering_the_same_callback_twice_with_the_centre_warns_and_keeps_one()
    {
        var center = QMsgCenter.Instance;
        var calls = 0;
        OnEvent listener = (_, _) => calls++;

        Assert.True(center.RegisterEvent(QEventID.ShowTerrain, listener));
        // The same delegate under the same ID is refused with a result of false and a warning, not
        // an exception. The send below then raises the counter to 1, not 2.
        Assert.False(center.RegisterEvent(QEventID.ShowTerrain, listener));
        center.SendMsg(new QMsg(QEventID.ShowTerrain));

        Assert.Equal(1, calls);
        Assert.Equal(new[] { "Already Register Same Event:9010" }, _module.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// These are two different callbacks, so the rule is per behaviour and per ID: one behaviour
    /// holds one callback for an ID, and the first one stays. Unlike the repeated callback at the
    /// centre, this is logged as an error.
    /// </summary>
    [Fact]
    public void A_second_registration_of_an_id_by_one_behaviour_is_refused_with_an_error_and_does_not_throw()
    {
        var probe = Make<ProbeManager>();
        var calls = new List<string>();
        probe.RegisterEvent(QEventID.ShowTerrain, (_, _) => calls.Add("first"));

        probe.RegisterEvent(QEventID.ShowTerrain, (_, _) => calls.Add("second"));
        probe.SendEvent(QEventID.ShowTerrain, 1);

        Assert.Equal(new[] { "first" }, calls);
        Assert.Contains(_module.Log.Messages(LogLevel.Error), m => m.StartsWith("Register event failed! ShowTerrain", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shared_callback_refused_by_the_centre_is_not_removed_when_the_second_behaviour_goes()
    {
        var calls = 0;
        OnEvent shared = (_, _) => calls++;
        var owner = Make<ProbeManager>("Owner");
        var other = Make<ProbeManager>("Other");
        owner.RegisterEvent(QEventID.ShowInfo, shared);
        // The centre already holds this delegate for the ID, so the registration of other is
        // refused. It must not be noted as belonging to other, or destroying other would remove
        // the callback that owner still relies on.
        other.RegisterEvent(QEventID.ShowInfo, shared);

        EngineObject.DestroyImmediate(other.SceneObject);
        owner.SendEvent(QEventID.ShowInfo);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Unregistering_all_events_lets_the_behaviour_register_them_again()
    {
        var probe = Make<Recorder>();
        probe.Hear(QEventID.ShowInfo);
        probe.UnRegisterAllEvent();
        // Sent while nothing is registered, so it must not be received; the single message at the
        // end comes from the second send. The repeated Hear logs no error, which shows that the
        // behaviour has also forgotten its own note of the ID.
        probe.SendEvent(QEventID.ShowInfo);

        probe.Hear(QEventID.ShowInfo);
        probe.SendEvent(QEventID.ShowInfo);

        Assert.Single(probe.Received);
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Sending_from_a_behaviour_without_a_manager_logs_and_sends_nothing()
    {
        var listener = Make<Recorder>("Listener");
        // A listener is registered so that an empty Received list proves that nothing was sent,
        // rather than that nobody was listening.
        listener.Hear(QEventID.LoadingFinish);
        var orphan = Make<Orphan>("Orphan");

        orphan.SendEvent(QEventID.LoadingFinish);

        Assert.Empty(listener.Received);
        Assert.Contains("Send event failed! LoadingFinish", _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_still_run()
    {
        var a = Make<ProbeManager>("A");
        var b = Make<Recorder>("B");
        // The throwing callback is registered first, so B is reached only if the dispatch goes on
        // past the exception. The sender sees no exception; its message turns up in the error log
        // instead.
        a.RegisterEvent(QEventID.BridgeSetPos, (_, _) => throw new InvalidOperationException("boom"));
        b.Hear(QEventID.BridgeSetPos);

        var ex = Record.Exception(() => a.SendEvent(QEventID.BridgeSetPos, "x"));

        Assert.Null(ex);
        Assert.Equal("x", Assert.Single(b.Received).Body);
        Assert.Contains(_module.Log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_behaviour_overriding_SendMsg_gets_the_record_of_every_event_it_sends()
    {
        var sender = Make<Relay>("Relay");
        var listener = Make<Recorder>("Listener");
        listener.Hear(QEventID.ShowInfo);
        listener.Hear(QEventID.HidePanel);

        sender.SendEvent(QEventID.ShowInfo, "relayed");
        // The relay notes this ID but keeps the record back, so the listener ends up with the
        // first message alone. Both IDs in Seen show that SendEvent goes through the overridable
        // SendMsg.
        sender.SendEvent(QEventID.HidePanel, "dropped");

        Assert.Equal(new[] { (int)QEventID.ShowInfo, (int)QEventID.HidePanel }, sender.Seen);
        Assert.Equal("relayed", Assert.Single(listener.Received).Body);
    }

    [Fact]
    public void A_listener_may_send_events_and_the_dispatches_nest()
    {
        var order = new List<string>();
        var a = Make<ProbeManager>("A");
        a.RegisterEvent(QEventID.LoadGIS, (_, msg) =>
        {
            order.Add("outer " + msg.Body);
            a.SendEvent(QEventID.ResetGIS, "inner");
            // Read again after the nested send has returned its record to the pool; the outer body
            // must be untouched by that.
            order.Add("outer again " + msg.Body);
        });
        a.RegisterEvent(QEventID.ResetGIS, (_, msg) => order.Add("inner " + msg.Body));

        a.SendEvent(QEventID.LoadGIS, "body");

        Assert.Equal(new[] { "outer body", "inner inner", "outer again body" }, order);
    }

    [Fact]
    public void The_framework_logger_writes_warnings_only_at_warning_level_or_above()
    {
        // At level Error the warning "quiet" is dropped and the error "loud" is written; raising
        // the level to Warning lets the next warning through.
        QLog.Level = QLogLevel.Error;
        QLog.W("quiet");
        QLog.E("loud");
        QLog.Level = QLogLevel.Warning;
        QLog.W("now heard");

        Assert.Equal(new[] { "loud", "now heard" }, _module.Log.Messages());
        Assert.Equal(4, (int)QLogLevel.Normal);
    }

    /// <summary>
    /// Each case sends the raw number and its neighbour: for -5 the listener hears -5, and -4 has
    /// no registration and warns. Negative and large IDs must work as keys, so routing can't index
    /// an array by ID. 15016 is also the number of ShowBackButton.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(70000)]
    [InlineData(15016)]
    public void Raw_event_ids_outside_the_enumerations_are_routed_too(int id)
    {
        var center = QMsgCenter.Instance;
        var heard = new List<int>();
        center.RegisterEvent(id, (key, _) => heard.Add(key));

        center.SendMsg(new QMsg(id));
        center.SendMsg(new QMsg(id + 1));

        Assert.Equal(new[] { id }, heard);
        Assert.Equal(new[] { $"Send event {id + 1} failed!" }, _module.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_world_started_after_another_on_the_same_thread_gets_its_own_centre_and_framework()
    {
        var outerCenter = QMsgCenter.Instance;
        var outerFramework = XFramework.Instance;
        QMsgCenter innerCenter;
        using (var inner = new ModuleWorld())
        {
            // Instance resolves to the world opened last on this thread, so the centre and the
            // framework are looked up anew here. Objects created inside the block belong to the
            // inner world too.
            innerCenter = QMsgCenter.Instance;
            Assert.NotSame(outerCenter, innerCenter);
            Assert.NotSame(outerFramework, XFramework.Instance);
            var recorder = new SceneObject("Inner").AddComponent<Recorder>();
            recorder.Hear(QEventID.LoadGIS);
            Make<ProbeManager>().SendEvent(QEventID.LoadGIS);
            Assert.Single(recorder.Received);
        }

        // A destroyed engine object converts to false although the reference isn't null, so this
        // shows that disposing the inner world destroyed its centre. Instance then leads back to
        // the outer world.
        Assert.False(innerCenter);
        Assert.Same(outerCenter, QMsgCenter.Instance);
        Assert.Same(outerFramework, XFramework.Instance);
    }

    [Fact]
    public void The_message_centre_lives_on_one_persistent_object()
    {
        var center = QMsgCenter.Instance;

        Assert.Same(center, QMsgCenter.Instance);
        Assert.Equal("QMsgCenter", center.SceneObject.Name);
        Assert.True(center.SceneObject.IsPersistent);
    }

    /// <summary>
    /// The centre routes by these numbers and log texts quote them. Enum members without an
    /// explicit value count on from the one before, so inserting a member can shift those behind
    /// it; these samples catch that.
    /// </summary>
    [Theory]
    [InlineData(QEventID.LoadingFinish, 0)]
    [InlineData(QEventID.SystemInitialize, 2001)]
    [InlineData(QEventID.ExecuteCommand, 3001)]
    [InlineData(QEventID.ChangeSceneToOrganization, 5005)]
    [InlineData(QEventID.OpenInspectionListPanel, 7013)]
    [InlineData(QEventID.HidePanel, 9013)]
    [InlineData(QEventID.TunnelCameraSwitch, 10008)]
    [InlineData(QEventID.CloseBIMBeamView, 11003)]
    [InlineData(QEventID.RecvUserData, 12000)]
    [InlineData(QEventID.ResetMinimap, 13001)]
    [InlineData(QEventID.CloseMinimapView, 14001)]
    [InlineData(QEventID.ShowBackButton, 15016)]
    public void Event_ids_keep_their_numbers(QEventID id, int value) => Assert.Equal(value, (int)id);

    [Fact]
    public void Camera_event_ids_run_from_6000_to_6012()
    {
        Assert.Equal(6000, (int)QEventIDCamera.InitCamera);
        Assert.Equal(6011, (int)QEventIDCamera.SetCameraControlEnabled);
        Assert.Equal(6012, (int)QEventIDCamera.MoveToLastCameraPosition);
    }

    /// <summary>A behaviour that belongs to no manager.</summary>
    /// <summary>A derived record whose event ID rule differs from the plain one: it reports IDs one above what is stored.</summary>
    private sealed class Offset : QMsg
    {
        public const int Shifted = (int)QEventID.ShowInfo + 1;
        private int _stored;

        public override int EventID
        {
            // Storing 9013 makes the record report 9014. The setter keeps the plain value, so the
            // shift is applied once per read and doesn't build up when a pooled record is reused.
            get => _stored + 1;
            set => _stored = value;
        }
    }

    /// <summary>A manager that sees the records it sends and passes on all but those of <see cref="QEventID.HidePanel"/>.</summary>
    private sealed class Relay : ProbeManager
    {
        /// <summary>
        /// Holds IDs, not records, because a pooled record is cleared and reused once its dispatch
        /// is over.
        /// </summary>
        public List<int> Seen { get; } = new();

        public override void SendMsg(QMsg msg)
        {
            Seen.Add(msg.EventID);
            if (msg.EventID != (int)QEventID.HidePanel)
            {
                base.SendMsg(msg);
            }
        }
    }

    private sealed class Orphan : QBehaviour
    {
        /// <summary>
        /// A null manager makes SendEvent stop with an error before any record reaches a listener.
        /// </summary>
        public override QMgrBehaviour? Manager => null;
    }
}
