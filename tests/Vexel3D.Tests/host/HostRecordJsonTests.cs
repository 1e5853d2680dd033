using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class HostRecordJsonTests : IDisposable
{
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    [Fact]
    public void A_record_sent_to_the_host_is_compact_JSON_of_its_public_fields_with_non_ASCII_text_as_itself()
    {
        HostPlayer.currentActivity = _module.Host;
        new SceneObject("Main").AddComponent<Main>();

        _module.Bridge.SendCommand(APICommand.LoadFinish, [new Named { name = "北京 \"桥\" <1>", id = 7 }]);

        Assert.Equal("6#@{\"name\":\"北京 \\\"桥\\\" <1>\",\"id\":7}", _module.Host.Messages[^1]);
    }

    public sealed class Named
    {
        public string name = string.Empty;
        public int id;
    }
}
