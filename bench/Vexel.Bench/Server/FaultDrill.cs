/*
 * Starts two server processes and an nginx in front of them, then drives posts through nginx while
 * reloading it and killing the first server. Run does this on one thread: each pass of its loop
 * tops up the requests in flight, triggers any fault due at that post number, steps the world and
 * collects finished requests. RetryCounter listens on the log meanwhile, since resends show up
 * there and not in a request's result. World, nginx, servers and the temporary folder are taken
 * down in that order.
 */
using System.Diagnostics;
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Timing;
using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel3D.Network;

namespace Vexel.Bench.Server;

/// <summary>
/// Faults an operator causes, measured with a client set up as the module's (the runtime's HTTP facility, the query
/// posts marked as the module marks them): two server instances as processes of their own behind nginx on
/// loopback, the bridge operation posted from a number of requests in flight, nginx reloaded several times and
/// one instance killed (SIGKILL) part-way. Reports the requests answered, lost, and sent once more by the client
/// after a kept-alive connection broke before its answer. Bounded in requests and time.
/// </summary>
public static class FaultDrill
{
    /// <summary>
    /// Has to match the wording logged on a resend; if that message changes, the count stays 0
    /// without any error.
    /// </summary>
    private const string RETRY_LOG_TEXT = "sending it once more";

    /// <summary>
    /// Takes the number of posts and then the number of reloads, both optional and by position.
    /// Returns 0 only when each post got a good answer.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var requests = args.Count > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 4000;
        var reloads = args.Count > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        const int inFlight = 32;
        var app = Path.Combine(AppContext.BaseDirectory, "Vexel.App.dll");
        var folder = Directory.CreateTempSubdirectory("vexel-drill-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // The temporary folder is created for its owner alone; mode 755 lets processes under
            // other accounts read and enter it.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }

        var keys = ServerKeys.Generate();
        var keyFile = Path.Combine(folder, "server_private.pem");
        File.WriteAllText(keyFile, keys.PrivateKeyPem);
        if (!OperatingSystem.IsWindows())
        {
            // The folder is readable by others, so the private key is narrowed to its owner.
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var retries = new RetryCounter();
        Log.AddSink(retries);
        var instances = new List<Process>();
        try
        {
            var ports = new[] { FreePort.Next(), FreePort.Next() };
            foreach (var (port, index) in ports.Select((p, i) => (p, i)))
            {
                var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var argument in new[] { app, "server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Path.Combine(folder, "i" + index), "--config", folder, "--bundles", folder })
                {
                    start.ArgumentList.Add(argument);
                }

                start.Environment[ServerKeys.PRIVATE_KEY_FILE_VARIABLE] = keyFile;
                start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "xdg");
                var process = Process.Start(start)!;
                // Standard error is read and thrown away, because a child blocks once a redirected
                // pipe fills up.
                process.ErrorDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                // Listed before the start check, so the finally block also ends an instance that
                // fails it.
                instances.Add(process);
                // Blocks until the instance prints its first line, which must hold its base URL. A
                // null line means it closed its output, usually by exiting.
                if (process.StandardOutput.ReadLine() is not { } baseUrl || !baseUrl.Contains("/VNTP", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException("Instance " + (index + 1) + " did not start.");
                }
            }

            using var nginx = LoopbackNginx.Start(new NginxSite(ports, folder, folder, WorkerProcesses: 4));
            using var world = new World(new SteppingClock());
            Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            var url = nginx.BaseUrl + "?op=" + LoadTarget.BRIDGE_OPERATION;
            var tokens = TokenSource.FromPublicKey(keys.PublicKeyPem);
            var pending = new List<WebRequest>();
            var sent = 0;
            var answered = 0;
            var lost = new List<string>();
            // Spreads the reloads evenly between the first and last post. With 4000 posts and 5
            // reloads they fall at 666, 1333, 2000, 2666 and 3333, so the third comes just before
            // the kill at 2000.
            var faults = Enumerable.Range(1, reloads).Select(i => i * requests / (reloads + 1)).ToHashSet();
            var clock = Stopwatch.StartNew();
            // Ends when all posts are sent and collected, or after three minutes, so a hung
            // request cannot hold the drill forever.
            while ((sent < requests || pending.Count > 0) && clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                while (sent < requests && pending.Count < inFlight)
                {
                    var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(LoadTarget.BRIDGE_BODY), "text/plain; charset=utf-8");
                    // Posts take the tokens in turn, starting again at the first when the list
                    // runs out.
                    request.SetRequestHeader(TokenVerifier.HEADER_NAME, tokens[sent % tokens.Count]);
                    request.IsIdempotent = XHttpRequestWithHeader.IsQueryOperation(url);
                    pending.Add(request.Send());
                    sent++;
                    if (faults.Contains(sent))
                    {
                        nginx.Reload();
                    }

                    if (sent == requests / 2)
                    {
                        instances[0].Kill();
                    }
                }

                world.Step();
                // Copied to a list first, because the loop removes entries from pending.
                foreach (var done in pending.Where(r => r.IsDone).ToList())
                {
                    pending.Remove(done);
                    // A successful HTTP exchange is not enough: the body must also open with state
                    // 0, otherwise the post counts as lost.
                    if (done.Result == WebRequestResult.Success && done.Text.StartsWith("{\"state\":0,", StringComparison.Ordinal))
                    {
                        answered++;
                    }
                    else
                    {
                        lost.Add(done.Result + " " + done.ResponseCode + " " + done.Error);
                    }

                    done.Dispose();
                }

                // The world runs on a stepping clock, but the servers need real time to answer.
                Thread.Sleep(1);
            }

            output.WriteLine($"fault drill: {sent} QueryBridgeBuild posts through nginx, {inFlight} in flight, {reloads} nginx reloads, instance 1 of 2 killed (SIGKILL) at post {requests / 2}");
            output.WriteLine($"answered {answered}, lost {lost.Count + (requests - sent)}, sent once more after their connection broke before any answer {retries.Count}");
            foreach (var reason in lost.GroupBy(l => l).Select(g => g.Count() + " x " + g.Key))
            {
                output.WriteLine("  lost: " + reason);
            }

            // Comparing answered with requests also catches posts still pending or unsent at the
            // time limit, which never enter the lost list.
            return lost.Count == 0 && answered == requests ? 0 : 1;
        }
        finally
        {
            foreach (var process in instances)
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }

                // Waits for the exit before the folder is deleted, since the instances keep their
                // data in it.
                process.WaitForExit(10_000);
                process.Dispose();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class RetryCounter : ILogSink
    {
        private int _count;

        /// <summary>
        /// Read and incremented atomically, so entries may be logged from several threads while Run
        /// reads the total.
        /// </summary>
        public int Count => Volatile.Read(ref _count);

        public void Write(in LogEntry entry)
        {
            if (entry.Message.Contains(RETRY_LOG_TEXT, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _count);
            }
        }
    }
}
