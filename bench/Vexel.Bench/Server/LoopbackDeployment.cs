using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel.Bench.Server;

/// <summary>
/// A deployment on loopback for outside tools to measure (wrk, ab, the load client's --url mode): SQLite or a
/// throwaway PostgreSQL seeded with the dataset, N instances in this process, nginx with the deployment's site in
/// front. Prints the base URLs and the public key file, then runs for a bounded time or until standard input ends.
/// </summary>
public static class LoopbackDeployment
{
    public static async Task<int> Run(IReadOnlyList<string> args, TextWriter output, TextWriter progress)
    {
        var instances = 1;
        var store = StoreChoice.POSTGRES;
        var seconds = 600;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            switch (args[i])
            {
                case "--instances": instances = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--store": store = args[i + 1]; break;
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 3600); break;
                default: throw new ArgumentException("Unknown option " + args[i] + ".");
            }
        }

        var keys = ServerKeys.Generate();
        var folder = Directory.CreateTempSubdirectory("vexel-deployment-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // nginx's workers run unprivileged and must reach the (empty) folders it serves.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }

        var publicKeyFile = Path.Combine(folder, ServerKeys.PUBLIC_KEY_FILE);
        File.WriteAllText(publicKeyFile, keys.PublicKeyPem + "\n");
        LoopbackPostgres? postgres = null;
        try
        {
            Func<ISupervisionStore> factory;
            if (store == StoreChoice.POSTGRES)
            {
                postgres = LoopbackPostgres.Start();
                var connection = postgres.ConnectionString(postgres.CreateDatabase());
                using (var seeding = PostgresSupervisionStore.Open(connection))
                {
                    seeding.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
                }

                factory = () => PostgresSupervisionStore.Open(connection);
            }
            else
            {
                var path = Path.Combine(folder, StoreChoice.SQLITE_FILE);
                SqliteSupervisionStore.CreateSeeded(path, SupervisionDataset.DefaultFolder).Dispose();
                factory = () => SqliteSupervisionStore.OpenFile(path);
            }

            await using var group = await ServerInstances.StartAsync(instances, factory, keys.PrivateKeyPem);
            using var nginx = LoopbackNginx.Start(new NginxSite(group.Ports, folder, folder, WorkerProcesses: 4));
            output.WriteLine("base URL:        " + nginx.BaseUrl);
            output.WriteLine("public key file: " + publicKeyFile);
            foreach (var server in group.Servers)
            {
                output.WriteLine("instance:        " + server.BaseUrl);
            }

            output.Flush();
            progress.WriteLine($"deployment: {store}, {instances} instance(s) behind nginx; up for {seconds} s or until standard input ends.");
            var ended = Task.Run(() => Console.In.ReadToEnd());
            await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(seconds)));
            return 0;
        }
        finally
        {
            postgres?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
