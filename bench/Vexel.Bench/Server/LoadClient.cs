/*
 * Measures posted operations per second and latency for several store and instance setups and
 * returns one result per setup. RunAll prepares the keys, the tokens and both seeded databases
 * once, then calls Measure for every setup in every round. Measure starts fresh instances and a
 * fresh nginx, warms them up, times Run and reduces its latencies to percentiles. Run shares one
 * request counter among its workers, and PostOnce decides whether a single answer counts as
 * completed or failed.
 */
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
/// The load figure of a deployment at scale: <c>QueryBridgeBuild</c> posted with valid tokens through nginx to 1, 2
/// and 4 stateless instances over PostgreSQL, and to 1 instance over SQLite. Everything runs on this machine's
/// loopback: a throwaway PostgreSQL cluster, the instances in this process (each with its own store and
/// connections), Debian's nginx with the deployment's site configuration. Each run is bounded by a request count
/// and a time limit.
/// </summary>
public static class LoadClient
{
    private const string OPERATION = "QueryBridgeBuild";
    private const string BODY = """{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":1001,"bridge_id":0}""";
    private const int TOKENS = 64;

    /// <summary>
    /// Results come back in the order of the setups, one for each. The round count must be at least
    /// 1, since the median is taken by index from each setup's list.
    /// </summary>
    public static async Task<IReadOnlyList<LoadResult>> RunAll(LoadOptions options, TextWriter progress)
    {
        var keys = ServerKeys.Generate();

        // Tokens of many users and devices, as a fleet of tablets would send them; the server decrypts every one.
        var tokens = Enumerable.Range(0, TOKENS)
            .Select(i => RSAEncryptor.EncryptByPublicKey("userid=u-" + (1000 + i) + "&platform=4&dev=bench-" + i, keys.PublicKeyPem))
            .ToArray();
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
            // Seeds the file once and closes it; the SQLite factory below then opens this same
            // file, so every round reads the same data.
            SqliteSupervisionStore.CreateSeeded(sqlitePath, SupervisionDataset.DefaultFolder).Dispose();
            // Declared inside the try block, so the cluster is disposed before the finally block
            // deletes the folder.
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

            // The median round is chosen by throughput and reported whole, so its percentiles
            // belong to the same run as its rate. Three rounds give index 1, the middle one; four
            // give index 2, the faster of the middle two.
            results.AddRange(rounds.Select(r => r.OrderBy(x => x.PerSecond).ElementAt(r.Count / 2)));
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after their stores are
            // disposed, and on Windows an open file would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        return results;
    }

    private static async Task<LoadResult> Measure(string store, int instances, Func<ISupervisionStore> storeFactory, ServerKeyPair keys, string[] tokens,
        string folder, LoadOptions options, TextWriter progress)
    {
        var loadAverage = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        progress.WriteLine($"load: {store}, {instances} instance(s) behind nginx, {options.Concurrency} at a time (machine load average {loadAverage}, {Environment.ProcessorCount} cores) ...");
        // Disposal runs in reverse order of declaration: client and handler first, then nginx, and
        // last the instances it forwards to.
        await using var group = await ServerInstances.StartAsync(instances, storeFactory, keys.PrivateKeyPem);
        using var nginx = LoopbackNginx.Start(new NginxSite(group.Ports, folder, folder, WorkerProcesses: 4));
        // The connection limit equals the worker count, so no worker queues for a connection and
        // that wait does not enter the latencies.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var url = nginx.BaseUrl + "?op=" + OPERATION;

        // The warm-up goes through the same client and discards its figures. It is bound by the
        // same duration, and with a warm-up of 0 each worker returns at its first index without
        // posting.
        await Run(client, url, tokens, options with { Requests = options.Warmup }, new double[Math.Max(1, options.Warmup)]);
        var latencies = new double[options.Requests];
        var clock = Stopwatch.StartNew();
        var (completed, failed) = await Run(client, url, tokens, options, latencies);
        var elapsed = clock.Elapsed;

        // Successes fill the array from slot 0 without gaps. The unused tail is cut off before
        // sorting, because its zeros would sort first and pull the percentiles down.
        var measured = latencies.AsSpan(0, completed).ToArray();
        Array.Sort(measured);
        var result = new LoadResult(store, instances, completed, failed, elapsed,
            Percentile(measured, 0.50), Percentile(measured, 0.90), Percentile(measured, 0.99), measured.Length == 0 ? 0 : measured[^1]);
        progress.WriteLine("load: " + result.Row());
        return result;
    }

    /// <summary>Posts from <see cref="LoadOptions.Concurrency"/> workers until the request count or the time is used up.</summary>
    private static async Task<(int Completed, int Failed)> Run(HttpClient client, string url, string[] tokens, LoadOptions options, double[] latencies)
    {
        // Starts at -1 because Interlocked.Increment returns the new value, so the first request
        // gets index 0.
        var next = -1;
        var completed = 0;
        var failed = 0;
        // Looked at only between posts and not passed to the client: a post in flight when time
        // runs out still finishes and counts, so the elapsed time can exceed the duration.
        using var stop = new CancellationTokenSource(options.Duration);
        async Task Worker()
        {
            while (!stop.IsCancellationRequested)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= options.Requests)
                {
                    return;
                }

                var started = Stopwatch.GetTimestamp();
                // Tokens are reused in turn: with 64 of them, request 64 sends token 0 again.
                var ok = await PostOnce(client, url, tokens[index % tokens.Length]);
                var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (ok)
                {
                    // The incremented count less one is a slot no other worker gets, so no lock is
                    // needed. Completed never passes the request count, which is the array's
                    // length. Failed posts leave no latency.
                    latencies[Interlocked.Increment(ref completed) - 1] = milliseconds;
                }
                else
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, options.Concurrency).Select(_ => Task.Run(Worker)));
        return (completed, failed);
    }

    /// <summary>
    /// Success needs both status 200 and a body that starts with state 0, so an error reported
    /// inside a 200 answer counts as failed.
    /// </summary>
    private static async Task<bool> PostOnce(HttpClient client, string url, string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new StringContent(BODY, Encoding.UTF8);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
            request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
            using var response = await client.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return response.StatusCode == HttpStatusCode.OK && text.StartsWith("{\"state\":0,", StringComparison.Ordinal);
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException)
        {
            // No cancellation token is passed to the client, so this is its 30-second timeout,
            // counted as one failed request instead of ending the run.
            return false;
        }
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending array, 0 when it is empty. With 10 values, 0.50
    /// gives rank 5, index 4, and 0.99 gives rank 9.9 rounded up to 10, index 9.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
