using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel.Bench.Server;

/// <summary>
/// The load figure of a deployment that runs already (<see cref="RunRemote"/>: its URL and a token source), or of one
/// this client starts itself: <c>QueryBridgeBuild</c> posted with valid tokens through nginx to 1, 2
/// and 4 stateless instances over PostgreSQL, and to 1 instance over SQLite. Everything runs on this machine's
/// loopback: a throwaway PostgreSQL cluster, the instances in this process (each with its own store and
/// connections), Debian's nginx with the deployment's site configuration. Each run is bounded by a request count
/// and a time limit.
/// </summary>
public static class LoadClient
{
    public static async Task<IReadOnlyList<LoadResult>> RunAll(LoadOptions options, TextWriter progress)
    {
        var keys = ServerKeys.Generate();

        // Tokens of many users and devices, as a fleet of tablets would send them; the server decrypts every one.
        var tokens = TokenSource.FromPublicKey(keys.PublicKeyPem).ToArray();
        var folder = Directory.CreateTempSubdirectory("vexel-load-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // nginx's workers run unprivileged and must reach the (empty) folders it serves.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }
        var results = new List<LoadResult>();
        try
        {
            var sqlitePath = Path.Combine(folder, "supervision.db");
            SqliteSupervisionStore.CreateSeeded(sqlitePath, SupervisionDataset.DefaultFolder).Dispose();
            using var postgres = LoopbackPostgres.Start();
            var connection = postgres.ConnectionString(postgres.CreateDatabase());
            using (var seeding = PostgresSupervisionStore.Open(connection))
            {
                seeding.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
            }

            var setups = new (string Store, int Instances, Func<ISupervisionStore> Factory)[]
            {
                (StoreChoice.SQLITE, 1, () => SqliteSupervisionStore.OpenFile(sqlitePath)),
                (StoreChoice.POSTGRES, 1, () => PostgresSupervisionStore.Open(connection)),
                (StoreChoice.POSTGRES, 2, () => PostgresSupervisionStore.Open(connection)),
                (StoreChoice.POSTGRES, 4, () => PostgresSupervisionStore.Open(connection)),
            };

            // Rounds interleave the setups, so a busy moment of the machine does not fall on one setup alone.
            var rounds = setups.Select(_ => new List<LoadResult>()).ToArray();
            for (var round = 0; round < options.Rounds; round++)
            {
                for (var i = 0; i < setups.Length; i++)
                {
                    rounds[i].Add(await Measure(setups[i].Store, setups[i].Instances, setups[i].Factory, keys, tokens, folder, options, progress));
                }
            }

            results.AddRange(rounds.Select(r => r.OrderBy(x => x.PerSecond).ElementAt(r.Count / 2)));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        return results;
    }

    /// <summary>Measures a deployment that runs already, given by its base URL and a token source; loopback or not, it is the caller's.</summary>
    public static async Task<IReadOnlyList<LoadResult>> RunRemote(LoadOptions options, TextWriter progress)
    {
        var tokens = options.PublicKeyFile is not null
            ? TokenSource.FromPublicKey(File.ReadAllText(options.PublicKeyFile))
            : TokenSource.FromFile(options.TokensFile!);
        var target = new LoadTarget(options.Url!, options.Operation, options.Body, tokens, options.AcceptEncoding);
        var rounds = new List<LoadResult>();
        for (var round = 0; round < options.Rounds; round++)
        {
            progress.WriteLine($"load: {target.Url}, {options.Concurrency} at a time, round {round + 1} of {options.Rounds} (machine load average {LoadAverage()}) ...");
            var result = await LoadRun.Measure(options.Label, options.Instances, target, options);
            progress.WriteLine("load: " + result.Row());
            rounds.Add(result);
        }

        return [rounds.OrderBy(r => r.PerSecond).ElementAt(rounds.Count / 2)];
    }

    private static async Task<LoadResult> Measure(string store, int instances, Func<ISupervisionStore> storeFactory, ServerKeyPair keys, string[] tokens,
        string folder, LoadOptions options, TextWriter progress)
    {
        progress.WriteLine($"load: {store}, {instances} instance(s) behind nginx, {options.Concurrency} at a time (machine load average {LoadAverage()}, {Environment.ProcessorCount} cores) ...");
        await using var group = await ServerInstances.StartAsync(instances, storeFactory, keys.PrivateKeyPem);
        using var nginx = LoopbackNginx.Start(new NginxSite(group.Ports, folder, folder, WorkerProcesses: 4));
        var result = await LoadRun.Measure(store, instances, new LoadTarget(nginx.BaseUrl, LoadTarget.BRIDGE_OPERATION, LoadTarget.BRIDGE_BODY, tokens, options.AcceptEncoding), options);
        progress.WriteLine("load: " + result.Row());
        return result;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
