/*
 * Checks that the server warm-up can run against a live demo server and leave it answering, and
 * that it completes without an exception when nothing can be reached.
 */
using Vexel.App.Demo;
using Vexel.App.Serving;
using Vexel.Server;

namespace Vexel.App.Tests.Serving;

public sealed class ServerWarmUpTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-warmup-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // The theory's cases start no session and so make no folder; its absence is expected
            // here.
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public async Task The_warm_up_asks_a_running_server_and_leaves_it_serving()
    {
        using var session = DemoSession.Start(_folder);
        Assert.NotNull(session);

        await ServerWarmUp.Run(session.BaseUrl + SupervisionServer.CONFIG_FOLDER_PATH, session.AssetsUrl!).WaitAsync(Limit);

        using var http = new HttpClient { Timeout = Limit };
        Assert.Contains("urlAssets", await http.GetStringAsync(session.BaseUrl + SupervisionServer.CONFIG_FOLDER_PATH + SupervisionServer.SYSTEM_CONFIG_FILE), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/VNTP/VexelAssets/Config/", "http://127.0.0.1:9/VNTP/VexelAssets")]
    [InlineData("not a url/", "neither")]
    public async Task A_warm_up_that_reaches_nothing_ends_quietly(string configUrl, string assetsUrl)
    {
        // There is no assertion: an exception from the warm-up, or a run longer than Limit, fails
        // the test by itself.
        await ServerWarmUp.Run(configUrl, assetsUrl).WaitAsync(Limit);
    }
}
