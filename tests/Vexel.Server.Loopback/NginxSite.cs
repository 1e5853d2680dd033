namespace Vexel.Server.Loopback;

/// <summary>The values a loopback nginx fills into the deployment's site template.</summary>
/// <param name="UpstreamPorts">The loopback ports of the server instances.</param>
/// <param name="ConfigFolder">The configuration folder served under /VNTP/VexelAssets/Config/.</param>
/// <param name="AssetsFolder">The folder served as /VNTP/VexelAssets/ (holding AssetBundles/Android/).</param>
/// <param name="WorkerProcesses">nginx worker processes.</param>
public sealed record NginxSite(IReadOnlyList<int> UpstreamPorts, string ConfigFolder, string AssetsFolder, int WorkerProcesses = 1);
