using System.Collections.Concurrent;
using Vexel.Server;
using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel3D.Tests.Network.Support;

/// <summary>
/// A deployment at scale on loopback: a throwaway PostgreSQL seeded with the shipped dataset, two stateless server
/// instances over it sharing one private key, and nginx in front serving the configuration and asset folders and
/// spreading the operations over the instances. Every operation each instance answers is recorded.
/// When PostgreSQL or nginx cannot run here, the fixture throws and every test using it fails with why.
/// </summary>
public sealed class ScaledDeploymentFixture : IAsyncLifetime
{
    /// <summary>The manifest hash a build published under its own folder is named by.</summary>
    public const string BUILD_HASH = "3f2a9c0d81e7b6a54c3d2e1f00aa55cc";

    public static readonly byte[] ManifestBytes = "manifest bundle bytes"u8.ToArray();
    public static readonly byte[] BundleBytes = [0x56, 0x58, 0x42, 0x55, 0x4E, 0x44, 0x4C, 0x45, 0x00, 0xFF];

    private readonly ConcurrentQueue<ReceivedOperation>[] _operations = [new(), new()];
    private LoopbackPostgres? _postgres;
    private ServerInstances? _instances;
    private LoopbackNginx? _nginx;

    public ScaledDeploymentFixture()
    {
        Root = Directory.CreateTempSubdirectory("vexel-scaled-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // nginx's workers run unprivileged and must read the served folders.
            File.SetUnixFileMode(Root, (UnixFileMode)0b111_101_101);
        }

        ConfigFolder = Path.Combine(Root, "config");
        AssetsFolder = Path.Combine(Root, "assets");
        var bundles = Path.Combine(AssetsFolder, "AssetBundles", "Android");
        var build = Path.Combine(AssetsFolder, BUILD_HASH, "AssetBundles", "Android");
        foreach (var folder in new[] { ConfigFolder, bundles, build })
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(Path.Combine(ConfigFolder, "config_system.json"),
            """{"version":"1","urlAssets":"{{BASE_URL}}/VexelAssets","urlGIS":"{{BASE_URL}}/VexelAssets/Config/config_gis.json","urlTAG":"{{BASE_URL}}/VexelAssets/Config/config_tag.json"}""");
        foreach (var folder in new[] { bundles, build })
        {
            File.WriteAllBytes(Path.Combine(folder, "Android"), ManifestBytes);
            File.WriteAllBytes(Path.Combine(folder, "bridge_qinghe.template"), BundleBytes);
        }

        Keys = ServerKeys.Generate();
    }

    public string Root { get; }

    public string ConfigFolder { get; }

    public string AssetsFolder { get; }

    public ServerKeyPair Keys { get; }

    public IReadOnlyList<SupervisionServer> Instances => _instances!.Servers;

    public LoopbackNginx Nginx => _nginx!;

    public LoopbackPostgres Postgres => _postgres!;

    /// <summary>The operations instance <paramref name="index"/> answered so far.</summary>
    public IReadOnlyList<ReceivedOperation> OperationsOf(int index) => _operations[index].ToArray();

    public async Task InitializeAsync()
    {
        _postgres = LoopbackPostgres.Start();
        var connection = _postgres.ConnectionString(_postgres.CreateDatabase());
        using (var seeding = PostgresSupervisionStore.Open(connection))
        {
            seeding.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
        }

        _instances = await ServerInstances.StartAsync(2, () => PostgresSupervisionStore.Open(connection), Keys.PrivateKeyPem, (i, options) =>
        {
            options.ConfigFolder = ConfigFolder;
            options.BundlesFolder = Path.Combine(AssetsFolder, "AssetBundles", "Android");
            options.OnOperation = _operations[i].Enqueue;
        });
        _nginx = LoopbackNginx.Start(new NginxSite(_instances.Ports, ConfigFolder, AssetsFolder));
    }

    public async Task DisposeAsync()
    {
        _nginx?.Dispose();
        if (_instances is not null)
        {
            await _instances.DisposeAsync();
        }

        _postgres?.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}

[CollectionDefinition(NAME)]
public sealed class ScaledDeploymentCollection : ICollectionFixture<ScaledDeploymentFixture>
{
    public const string NAME = "Scaled deployment";
}
