using System.Net;
using Vexel.Server;

namespace Vexel.App.Serving;

/// <summary>
/// Asks a server that has just started for what the module asks first (its system configuration and the bundle
/// manifest) and drops the answers. The first request through the HTTP client stack and through the server's routes
/// pays for compiling them; paid here, on a pool thread while the main thread still opens the window, it is off the
/// path the module waits on. Nothing is changed on the server, and a request that fails is no concern of the demo's:
/// the module's own requests report their failures.
/// </summary>
public static class ServerWarmUp
{
    /// <summary>The bundle manifest: the bundle named after the platform folder.</summary>
    private const string MANIFEST = "Android";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Runs the two requests in turn; ends when both have been answered (or one failed). Never throws.</summary>
    /// <param name="configUrl">The configuration folder's URL, ending in a slash.</param>
    /// <param name="assetsUrl">The asset folder's URL, the system configuration's <c>urlAssets</c>.</param>
    public static async Task Run(string configUrl, string assetsUrl)
    {

        // The module's client is a SocketsHttpHandler too, so this compiles the code its requests run.
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.All }) { Timeout = Limit };
        foreach (var url in new[] { configUrl + SupervisionServer.SYSTEM_CONFIG_FILE, assetsUrl + SupervisionServer.BUNDLES_FOLDER_PATH + MANIFEST })
        {
            try
            {
                using var answer = await client.GetAsync(url).ConfigureAwait(false);
                await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
            {
                return;
            }
        }
    }
}
