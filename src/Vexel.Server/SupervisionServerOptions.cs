using System.Net;
using Microsoft.AspNetCore.Routing;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server;

/// <summary>How a <see cref="SupervisionServer"/> is set up. Only <see cref="Store"/> and <see cref="PrivateKeyPem"/> are required.</summary>
public sealed class SupervisionServerOptions
{
    /// <summary>The address to listen on; loopback unless a deployment asks for more.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>The port; 0 takes a free one (see <see cref="SupervisionServer.BaseUrl"/> for the one taken).</summary>
    public int Port { get; set; }

    /// <summary>The path of the operation interface, which the configuration folder hangs under.</summary>
    public string BasePath { get; set; } = SupervisionServer.DEFAULT_BASE_PATH;

    /// <summary>The folder served as base + "/VexelAssets/Config/"; none serves nothing there.</summary>
    public string? ConfigFolder { get; set; }

    /// <summary>The folder of bundle files served as the asset path + "/AssetBundles/Android/"; none serves nothing there.</summary>
    public string? BundlesFolder { get; set; }

    /// <summary>
    /// The URL path of the asset folder (the system configuration's <c>urlAssets</c>). When not set it is read from
    /// the configuration folder's config_system.json, and failing that it is base + "/VexelAssets".
    /// </summary>
    public string? AssetsPath { get; set; }

    /// <summary>Where the operations' records come from.</summary>
    public ISupervisionStore? Store { get; set; }

    /// <summary>The server's private key, PKCS#1 PEM, 1024-bit RSA: it decrypts the tokens. A setting, never a constant.</summary>
    public string? PrivateKeyPem { get; set; }

    /// <summary>Operation bodies longer than this are refused with HTTP 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Told about every operation answered (on a request thread). For tests and diagnostics.</summary>
    public Action<ReceivedOperation>? OnOperation { get; set; }

    /// <summary>
    /// Maps more routes beside the server's own, for tests of a client that need answers this server never gives
    /// (an HTTP 500 carrying an envelope, a body that is no envelope, an unknown state). Leave it unset in a deployment.
    /// </summary>
    public Action<IEndpointRouteBuilder>? ExtraRoutes { get; set; }
}
