using Vexel3D.Network;

namespace Vexel3D.Tests.Network;

/// <summary>Which posts the module lets go twice after a connection broke before their answer: the query operations.</summary>
public sealed class XHttpQueryRetryTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000/VNTP?op=QueryBridgeBuild", true)]
    [InlineData("http://127.0.0.1:5000/VNTP?op=QueryTunnel", true)]
    [InlineData("http://127.0.0.1:5000/VNTP?op=SaveInspection", false)]
    [InlineData("http://127.0.0.1:5000/VNTP/QueryBridgeBuild", false)]
    [InlineData("http://127.0.0.1:5000/VNTP?op=", false)]
    [InlineData(null, false)]
    public void Only_the_query_operations_count_as_safe_to_send_again(string? url, bool query)
    {
        Assert.Equal(query, XHttpRequestWithHeader.IsQueryOperation(url));
        Assert.All(Enum.GetNames<PostUrl>(), name => Assert.True(XHttpRequestWithHeader.IsQueryOperation("http://h/VNTP?op=" + name), name));
    }
}
