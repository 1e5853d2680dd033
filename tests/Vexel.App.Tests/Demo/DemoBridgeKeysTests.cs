/*
 * Checks the commands that DemoBridgeKeys puts in the demo host's queue, without pressing keys or
 * stepping frames. Each test calls the component's methods directly and then empties the queue
 * through Queued. The component learns which project is open from the host's delivered messages,
 * so a test reports a delivery with Delivered and then calls Observe before it asks for the next
 * bridge.
 */
using Vexel.App.Demo;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.App.Tests.Demo;

/// <summary>The demo host's bridge keys: which commands they queue for the project the host opened.</summary>
public sealed class DemoBridgeKeysTests : IDisposable
{
    /// <summary>
    /// Declared ahead of the component because the constructor's SceneObject needs a current world
    /// to be made in.
    /// </summary>
    private readonly World _world = new(new SteppingClock());
    private readonly DemoHost _host = new("http://127.0.0.1:9/VNTP", DemoData.UserJson) { FocusProjects = [1003, 1001] };
    private readonly DemoBridgeKeys _keys;

    public DemoBridgeKeysTests()
    {
        _keys = new SceneObject("Keys").AddComponent<DemoBridgeKeys>();
        _keys.Host = _host;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes the messages out as it reads them, so a second call returns just what was queued since
    /// the first.
    /// </summary>
    private List<string> Queued()
    {
        var queued = new List<string>();
        while (_host.TryTake(out var message))
        {
            queued.Add(message);
        }

        return queued;
    }

    [Fact]
    public void Entering_opens_the_focused_project_only_when_it_is_a_bridge_project()
    {
        _host.FocusNext();
        Assert.Null(_keys.EnterFocused());
        _host.FocusNext();
        Assert.Equal(1001, _keys.EnterFocused());
        Assert.Equal(["1001#@1003", "1001#@1001", "2000#@1001"], Queued());
    }

    [Fact]
    public void The_next_bridge_goes_round_the_bridges_of_the_project_last_opened()
    {
        // With no project opened yet there is nothing to go round, and the final list shows that
        // this call queued no command.
        Assert.Null(_keys.NextBridge());

        _host.Delivered("2000#@1001");
        _keys.Observe(_host);
        _keys.NextBridge();
        _keys.NextBridge();
        _keys.NextBridge();

        // Project 1001 has bridges 2001 and 2002, so three calls gave 2001, 2002, 2001. Opening
        // 1004 starts again with its own bridge, 2003; the extra field after the project ID does
        // not disturb reading it.
        _host.Delivered("2000#@1004#@3");
        _keys.Observe(_host);
        _keys.NextBridge();

        Assert.Equal(["2002#@2001", "2002#@2002", "2002#@2001", "2002#@2003"], Queued());
        Assert.Equal(1004, _keys.Project);
    }

    [Fact]
    public void The_complete_model_key_switches_on_and_off_and_starts_off_again_in_a_new_project()
    {
        // Three presses send 1, 0, 1 and leave the model on. Opening 1004 resets that state, so
        // the fourth press sends 1 again where a kept state would send 0.
        _keys.ToggleCompleteModel();
        _keys.ToggleCompleteModel();
        _keys.ToggleCompleteModel();
        _host.Delivered("2000#@1004");
        _keys.Observe(_host);
        _keys.ToggleCompleteModel();

        Assert.Equal(["2003#@1", "2003#@0", "2003#@1", "2003#@1"], Queued());
    }

    [Theory]
    [InlineData(1001, new[] { 2001, 2002 })]
    [InlineData(1004, new[] { 2003 })]
    [InlineData(1002, new int[0])]
    public void The_host_knows_the_bridges_of_a_project_from_its_data(int project, int[] bridges) =>
        Assert.Equal(bridges, DemoBridgeKeys.BridgesOf(project));
}
