/*
 * Checks the demo's message box, which shows module messages that the user has to acknowledge. A
 * test sends messages through the host's Call and reads the box at once, without stepping the
 * world, so the box must react within the call. Messages that come while one is shown wait in
 * order until Dismiss brings up the next.
 */
using Vexel.App.Demo;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

public sealed class DemoMessageBoxTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());
    private readonly DemoHost _host = new("http://127.0.0.1:5000/VNTP", DemoData.UserJson);
    private readonly DemoMessageBox _box;

    public DemoMessageBoxTests()
    {
        _box = new SceneObject("Demo Message Box").AddComponent<DemoMessageBox>();
        // Has to be set before a test calls the host, as the box gets its messages from there.
        _box.Host = _host;
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("10001#@Load scene GIS failed!", "消息", "Load scene GIS failed!")]
    [InlineData("10000#@5", "请求失败", "The server refused a request (state 5).")]
    public void Message_boxes_and_failed_requests_from_the_module_are_shown_over_everything(string message, string title, string text)
    {
        Assert.False(_box.IsShown);

        _host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, message);

        Assert.True(_box.IsShown);
        Assert.Equal((title, text), _box.Current);
        // The box needs an event system for its button to be clickable, and this world holds
        // nothing else that would have made one.
        Assert.NotNull(EventSystem.Current);
        // Single also proves that exactly one canvas bears this name, inactive ones included.
        var canvas = EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.SceneObject.Name == "Demo Message Box");
        Assert.True(canvas.SortingOrder > 0);
    }

    [Fact]
    public void Messages_wait_their_turn_and_OK_shows_the_next()
    {
        _host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "10001#@first");
        _host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "10001#@second");
        _host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "7#@0");

        Assert.Equal("first", _box.Current!.Value.Text);
        Assert.Equal(1, _box.Waiting);
        _box.Dismiss();
        Assert.Equal("second", _box.Current!.Value.Text);
        _box.Dismiss();
        Assert.False(_box.IsShown);
    }

    [Fact]
    public void Other_module_messages_show_no_box()
    {
        foreach (var message in new[] { "0", "1", "6", "7#@2", "9#@1#@3" })
        {
            Assert.Null(DemoHost.MessageBoxFor(message));
        }
    }
}
