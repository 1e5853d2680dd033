/*
 * Checks that state which looks static, such as the message centre, host activity, request key,
 * log level and view ids, belongs to the current world. One test fills a world, disposes it and
 * looks for leftovers in the next. The other runs two worlds on separate threads, holds them at a
 * barrier until both are filled, and compares a text report from each.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;
using Vexel3D.Network;

namespace Vexel3D.Tests;

/// <summary>What the module keeps once per world stays in that world: one after another, and side by side on two threads.</summary>
public sealed class WorldIsolationTests
{
    /// <summary>
    /// Both worlds in the parallel test register this same id, so a shared centre would deliver
    /// both names to both listeners.
    /// </summary>
    private const int EVENT = 777001;
    /// <summary>
    /// Limits each barrier wait and the wait for both tasks, so a stuck world fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_world_after_another_starts_with_none_of_the_earlier_worlds_state()
    {
        var host = new RecordingHost();
        XFramework firstFramework;
        using (new World(new SteppingClock()))
        {
            HostPlayer.currentActivity = host;
            new SceneObject("Main").AddComponent<Main>();
            firstFramework = XFramework.Instance;
            Fill(XHttpManager.Instance!, "first");
            QLog.Level = QLogLevel.Error;
            QMsgCenter.Instance.RegisterEvent(EVENT, (_, _) => { });
            UiControls.CreateEventSystem();
            Assert.NotNull(EventSystem.Current);
        }

        using var second = new World(new SteppingClock());
        // Asked before anything touches QMsgCenter.Instance, because reading Instance brings a
        // centre into being.
        Assert.False(QMsgCenter.Exists);
        Assert.Null(XHttpManager.Instance);
        Assert.Null(HostPlayer.currentActivity);
        Assert.Equal(string.Empty, XHttpRequestWithHeader.RSAPublicKey);
        Assert.False(XHttpRequestWithHeader.ApplyDataEncrypted);
        Assert.Equal(QLogLevel.Normal, QLog.Level);
        Assert.Null(EventSystem.Current);
        Assert.NotSame(firstFramework, XFramework.Instance);
        Assert.Empty(XFramework.Instance.Managers);
        Assert.Equal(0, QMsgCenter.Instance.EventSystem!.ListenerCount(EVENT));
    }

    [Fact]
    public async Task Two_worlds_side_by_side_on_two_threads_each_see_only_their_own_state()
    {
        using var barrier = new Barrier(2);
        // LongRunning gives each world a dedicated thread, which matters because both block at the
        // barrier. RunWorld is synchronous, so a world stays on the thread that created it.
        var left = Task.Factory.StartNew(() => RunWorld("left", barrier), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var right = Task.Factory.StartNew(() => RunWorld("right", barrier), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        var results = await Task.WhenAll(left, right).WaitAsync(Bound);

        Assert.Equal("left: heard [left]; host [left]; key left; level Error; view ids 6,7", results[0]);
        Assert.Equal("right: heard [right]; host [right]; key right; level Warning; view ids 6,7", results[1]);
    }

    /// <summary>Fills a world with its own state, lets the other thread do the same, then reports what this world sees.</summary>
    private static string RunWorld(string name, Barrier barrier)
    {
        using var world = new World(new SteppingClock());
        var host = new RecordingHost();
        HostPlayer.currentActivity = host;
        new SceneObject("Main").AddComponent<Main>();
        Fill(XHttpManager.Instance!, name);
        QLog.Level = name == "left" ? QLogLevel.Error : QLogLevel.Warning;
        var heard = new List<string>();
        QMsgCenter.Instance.RegisterEvent(EVENT, (_, msg) => heard.Add((string)msg.Body!));
        // Both reports expect 6,7; a counter shared between the worlds would give one of them
        // other numbers.
        var views = new[] { XFramework.Instance.CreateView<ProbeView>()!.Id, XFramework.Instance.CreateView<ProbeView>()!.Id };

        // Both worlds are filled before either sends or reads.
        Assert.True(barrier.SignalAndWait(Bound), "the other world did not get ready");
        QMsgCenter.Instance.SendMsg(QMsg.Allocate(EVENT, name, 0));
        HostPlayer.currentActivity!.Call("_ExecuteCommand", name);
        // Keeps only the two world names out of all the host heard, so other traffic is ignored
        // but a message leaked from the other world would show.
        var report = $"{name}: heard [{string.Join(",", heard)}]; host [{string.Join(",", host.Messages.Where(m => m == "left" || m == "right"))}]; "
            + $"key {XHttpRequestWithHeader.RSAPublicKey}; level {QLog.Level}; view ids {string.Join(",", views)}";
        // Keeps this world open until the other has built its report, so neither is torn down
        // while the other is still reading.
        Assert.True(barrier.SignalAndWait(Bound), "the other world did not finish");
        return report;
    }

    /// <summary>
    /// Set through the manager and read back through XHttpRequestWithHeader, which takes the value
    /// from the current world.
    /// </summary>
    private static void Fill(XHttpManager manager, string key) => manager.RSAPublicKey = key;

    private sealed class ProbeView : QViewBehaviour
    {
        public override int ManagerId => (int)QMgrID.Framework;
    }
}
