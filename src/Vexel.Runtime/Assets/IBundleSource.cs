namespace Vexel.Runtime.Assets;

/// <summary>
/// Where bundle bytes come from: a local folder, an HTTP server, or any other transport an application plugs
/// in. Begin is called on the main thread and must not block; the work runs in the background.
/// </summary>
public interface IBundleSource
{
    /// <summary>Whether this source serves the address (by its scheme).</summary>
    bool CanFetch(string url);

    IBundleTransfer Begin(string url);
}
