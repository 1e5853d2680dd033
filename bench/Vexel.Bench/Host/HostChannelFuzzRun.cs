using System.Diagnostics;
using System.IO.Pipes;
using System.Text;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Host;

/// <summary>
/// Fuzzes the module through its standard-input channel: the module runs headless against the demo's embedded
/// server and bundles, and reads its host lines with the channel's own reader and pump from an operating-system
/// pipe, decoded as standard input is (UTF-8, invalid bytes replaced), so every byte takes the path a host's bytes
/// take. The run first starts the module as a host does (SettingServer, SetUserInfo, InitializeGIS), writes the
/// fuzzed lines, then sets its user again and sends BackToGis, which must bring the overview back.
/// An exception that escapes shows in the log as an error carrying a stack trace (every guard of the frame loop,
/// the pump and the tasks logs the exception whole) or as a throw out of a frame; both are counted.
/// </summary>
public static class HostChannelFuzzRun
{
    private const double FRAME_SECONDS = 1.0 / 30.0;
    private const int LINES_PER_FRAME = 64;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(Environment.GetEnvironmentVariable("VEXEL_FUZZ_STEP_SECONDS") is { } limit ? double.Parse(limit, System.Globalization.CultureInfo.InvariantCulture) : 60);

    /// <param name="lines">Fuzzed lines to write.</param>
    /// <param name="seed">Seed of the fuzzer.</param>
    /// <param name="maxLineChars">The reader's line cap (the channel's own by default); huge lines are made around it.</param>
    /// <param name="progress">Hears the stages and every thousandth line, or null.</param>
    public static HostChannelFuzzResult Run(int lines, int seed, int maxLineChars = HostLineReader.MAX_LINE_CHARS, TextWriter? progress = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-fuzz-" + Guid.NewGuid().ToString("N"));
        // The main thread's log is captured (and emptied every frame); the level is left alone, as tests beside
        // this run may be reading theirs.
        using var log = LogCapture.Begin();
        var escapes = new Escapes(log);
        var session = DemoSession.Start(folder) ?? throw new InvalidOperationException("The embedded server did not start.");
        var backend = Backends.Create(headless: true, 1280, 720, "Vexel3D fuzz")!;
        var world = new World(new SteppingClock(FRAME_SECONDS));
        var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        var input = new AnonymousPipeClientStream(PipeDirection.In, pipe.ClientSafePipeHandle);
        // The decoding of the channel's standard-input reader.
        var reader = new HostLineReader(new StreamReader(input, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)), maxLineChars);
        var host = new ListeningHost();
        try
        {
            DesktopRuntime.Install(world, backend);
            BundleSystem.Of(world).Cache = new BundleCache(Path.Combine(folder, "device-cache"));
            Vexel.Runtime.Net.Network.SetReachabilityOverride(Vexel.Runtime.Net.NetworkReachability.ReachableViaLocalAreaNetwork);
            var pump = new HostChannelPump(reader);
            world.AddSystem(FramePhase.EarlyUpdate, pump);
            HostPlayer.currentActivity = host;
            reader.Start();
            new SceneObject("Main").AddComponent<Main>();
            DemoModuleSettings.Apply(session);
            var channel = new Channel(pipe, world, pump, escapes);
            host.Answer = channel.Write;

            progress?.WriteLine("fuzz: the module starts");
            if (!StartUp(channel, host, session))
            {
                throw new InvalidOperationException("The module did not start before the fuzz.");
            }

            var fuzzer = new HostLineFuzzer(seed, maxLineChars);
            var bridge = (APIManager)XFramework.Instance.GetManager((int)QMgrID.API)!;
            var settings = 0;
            var loadsSeen = new LoadAges();
            for (var i = 0; i < lines; i++)
            {
                var line = fuzzer.Next();
                if (IsServerSetting(bridge, line))
                {
                    // A host that names another server has moved the module there: what follows would test that
                    // server, not the channel. The line is kept, with a code no command has.
                    settings++;
                    line = [(byte)'7', (byte)'7', (byte)'7', .. line];
                }

                channel.Write(line);
                if (i % LINES_PER_FRAME == LINES_PER_FRAME - 1)
                {
                    channel.Step();
                    loadsSeen.Note(i);
                }

                if (i % 1000 == 999)
                {
                    progress?.WriteLine($"fuzz: {i + 1} lines written, {pump.Delivered} delivered, {escapes.Escaped} escaped");
                }
            }

            progress?.WriteLine("fuzz: draining");
            var delivered = channel.Drain(fuzzer.OverCap);
            var written = channel.Written;
            progress?.WriteLine($"fuzz: {delivered} delivered of {channel.Written} written ({fuzzer.OverCap} over the cap); back to GIS");
            // Whatever the fuzz left loading or open, frames go on and BackToGis brings the overview back. The fuzz
            // set users of its own (the server refuses most of them), so the host sets its user again first, which
            // loads the overview by itself. A switch the fuzz started may still be loading (another is refused
            // meanwhile), so each step waits for the scene manager to be idle.
            progress?.WriteLine($"fuzz: {settings} server settings were turned into unknown codes");
            progress?.WriteLine($"fuzz: HTTP requests waiting {Vexel3D.Network.XHttpManager.Instance?.WaitingCount}, running {Vexel3D.Network.XHttpManager.Instance?.RequestingCount}; "
                + $"resource loads waiting {Vexel3D.Resources.XResourceManager.Instance?.WaitingCount}, running {Vexel3D.Resources.XResourceManager.Instance?.LoadingCount}");
            var framesBefore = Time.FrameCount;
            channel.StepUntil(() => XFramework.Instance.GetManager((int)QMgrID.Scene) is SceneManager { IsLoading: false });
            var overview = host.Count("7#@0");
            channel.Write("3#@" + DemoData.UserJson);
            channel.StepUntil(() => host.Count("7#@0") > overview);
            channel.StepUntil(() => XFramework.Instance.GetManager((int)QMgrID.Scene) is SceneManager { IsLoading: false });
            loadsSeen.Note(channel.Written);
            var back = host.Count("7#@0");
            channel.Write("1003");
            var backWorks = channel.StepUntil(() => host.Count("7#@0") > back);
            if (!backWorks && progress is not null)
            {
                var scenes = XFramework.Instance.GetManager((int)QMgrID.Scene) as SceneManager;
                var resources = Vexel3D.Resources.XResourceManager.Instance;
                progress.WriteLine($"fuzz: no overview; scene loading: {scenes?.LoadingSceneName ?? "none"}; resource loads running "
                    + $"{resources?.LoadingCount}, waiting {resources?.WaitingCount}: {string.Join(", ", resources?.PendingAssetNames() ?? [])}; "
                    + $"bundle fetches in flight {Vexel3D.Resources.BundleLoader.InFlightCount}, bundle operations {Vexel3D.Resources.BundleLoader.OperationCount}; "
                    + $"HTTP requests waiting {Vexel3D.Network.XHttpManager.Instance?.WaitingCount}, running {Vexel3D.Network.XHttpManager.Instance?.RequestingCount}; last errors:");
                var stepsBefore = Vexel3D.Resources.BundleLoader.StepsTaken;
                channel.Step();
                channel.Step();
                progress.WriteLine($"  resource manager tasks refused: {escapes.RefusedManagerTasks}");
                progress.WriteLine($"  loader steps over two more frames: {Vexel3D.Resources.BundleLoader.StepsTaken - stepsBefore}");
                foreach (var loader in Vexel.Runtime.Objects.EngineObject.FindObjectsOfType<Vexel3D.Resources.BundleLoader>(includeInactive: true))
                {
                    progress.WriteLine($"  loader running {loader.IsActiveAndEnabled} enabled {loader.Enabled} active {loader.SceneObject.ActiveSelf}/{loader.SceneObject.ActiveInHierarchy} destroyed {loader.IsDestroyed} parent {loader.SceneObject.Transform.Parent?.SceneObject.Name ?? "none"}");
                }

                foreach (var operation in Vexel3D.Resources.BundleLoader.OperationStates())
                {
                    progress.WriteLine("  operation " + operation);
                }

                foreach (var name in resources?.PendingAssetNames().Distinct() ?? [])
                {
                    progress.WriteLine($"  {name} pending: " + LoadAges.BundleState(name));
                }

                foreach (var (name, since) in loadsSeen.Running)
                {
                    progress.WriteLine($"  {name} loading since line {since}: " + LoadAges.BundleState(name));
                }

                foreach (var error in escapes.Recent)
                {
                    progress.WriteLine("  " + (error.Length > 300 ? error[..300] : error));
                }
            }
            return new HostChannelFuzzResult(lines, written, delivered, fuzzer.OverCap, escapes.Escaped + channel.Thrown, (int)(Time.FrameCount - framesBefore),
                backWorks, escapes.First ?? channel.FirstThrown);
        }
        finally
        {
            // The writing end goes first: the reader thread, blocked reading, sees the end of input and stops, and
            // only then can the reading end close (closing it under a blocked read waits for ever).
            pipe.Dispose();
            SpinWait.SpinUntil(() => reader.Closed, TimeSpan.FromSeconds(10));
            input.Dispose();
            HostPlayer.currentActivity = null;
            reader.Dispose();
            world.Dispose();
            backend.Dispose();
            session.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool IsServerSetting(APIManager bridge, byte[] line)
    {
        var text = Encoding.UTF8.GetString(line);
        using var quiet = LogCapture.Begin();
        return bridge.SplitMessage(text, out var command, out _) && command == APICommand.SettingServer;
    }

    /// <summary>The host's side of the start-up, with the embedded server's address and the demo user.</summary>
    private static bool StartUp(Channel channel, ListeningHost host, DemoSession session)
    {
        var initialised = host.Count("1");
        channel.Write("10#@" + session.BaseUrl);
        if (!channel.StepUntil(() => host.Count("1") > initialised))
        {
            return false;
        }

        channel.Write("3#@" + DemoData.UserJson);

        // The host's answer to LoadFinish, InitializeGIS, lets the overview finish loading.
        var entered = host.Count("7#@0");
        return channel.StepUntil(() => host.Count("7#@0") > entered);
    }

    /// <summary>The writing end of the pipe, and the frames the module runs meanwhile.</summary>
    private sealed class Channel(AnonymousPipeServerStream pipe, World world, HostChannelPump pump, Escapes escapes)
    {
        private static readonly byte[] LineEnd = [(byte)'\n'];
        private int _written;

        public int Thrown { get; private set; }

        public int Written => _written;

        public string? FirstThrown { get; private set; }

        public void Write(string line) => Write(Encoding.UTF8.GetBytes(line));

        public void Write(byte[] line)
        {
            pipe.Write(line);
            pipe.Write(LineEnd);
            _written++;
        }

        public void Step()
        {
            try
            {
                world.Step();
            }
            catch (Exception ex)
            {
                Thrown++;
                FirstThrown ??= ex.GetType().Name + " " + ex.Message;
            }

            escapes.Scan();
        }

        /// <summary>
        /// Steps until every line written has been handed over (but those over the cap); answers how many the fuzz
        /// delivered. The host keeps answering while the module drains (InitializeGIS for a LoadFinish that a fuzzed
        /// user provoked), so the count to reach is read again at every step, not fixed when draining begins.
        /// </summary>
        public int Drain(int overCap)
        {
            pipe.Flush();
            StepUntil(() => pump.Delivered >= _written - overCap);
            return pump.Delivered;
        }

        public bool StepUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition() && watch.Elapsed < StepLimit)
            {
                Step();
                Thread.Sleep(1);
            }

            return condition();
        }
    }

    /// <summary>
    /// Counts the module-to-host messages by text and, as a host does, answers LoadFinish with InitializeGIS: the
    /// overview streams its blocks, and so finishes loading, only once the host has said so.
    /// </summary>
    private sealed class ListeningHost : IHostActivity
    {
        private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

        public Action<string>? Answer { get; set; }

        public int Count(string message) => _counts.TryGetValue(message, out var count) ? count : 0;

        public void Call(string methodName, string argument)
        {
            if (argument.Length <= 8)
            {
                _counts[argument] = Count(argument) + 1;
            }

            if (argument == "6")
            {
                Answer?.Invoke("1000");
            }
        }
    }

    /// <summary>The line after which each running load was first seen, so a load that never ends names the window that started it.</summary>
    private sealed class LoadAges
    {
        private readonly Dictionary<string, int> _since = new(StringComparer.Ordinal);

        public IEnumerable<KeyValuePair<string, int>> Running => _since;

        public void Note(int line)
        {
            var running = Vexel3D.Resources.XResourceManager.Instance?.PendingAssetNames().Take(Vexel3D.Resources.XResourceManager.Instance.LoadingCount).ToHashSet(StringComparer.Ordinal) ?? [];
            foreach (var name in _since.Keys.Where(n => !running.Contains(n)).ToArray())
            {
                _since.Remove(name);
            }

            foreach (var name in running)
            {
                _since.TryAdd(name, line);
            }
        }

        /// <summary>Whether the bundle and each dependency is in memory, on its way or failed.</summary>
        public static string BundleState(string name)
        {
            var dependencies = Vexel3D.Resources.BundleLoader.Manifest?.GetAllDependencies(name) ?? [];
            return string.Join("; ", new[] { name }.Concat(dependencies).Select(n =>
                $"{n} loaded {Vexel3D.Resources.BundleLoader.IsBundleLoaded(n)} holds {Vexel3D.Resources.BundleLoader.GetReferenceCount(n)} "
                + $"in loading {Vexel3D.Resources.BundleLoader.GetReferenceInLoading(n)} error {Vexel3D.Resources.BundleLoader.GetDownloadingError(n) ?? "none"} "
                + $"recorded dependencies [{string.Join(",", Vexel3D.Resources.BundleLoader.RecordedDependencies(n))}] look-up {(Vexel3D.Resources.BundleLoader.GetLoadedBundle(n, out var e) is null ? "null " + e : "found")}"));
        }
    }

    /// <summary>
    /// Counts the errors that carry a stack trace (exceptions that escaped what raised them) among the entries the
    /// main thread logged, and empties the capture so that a long run does not keep its log.
    /// </summary>
    private sealed class Escapes(LogCapture log)
    {
        public int Escaped { get; private set; }

        /// <summary>Loading tasks the resource manager could not start (its object inactive or destroyed).</summary>
        public int RefusedManagerTasks { get; private set; }

        private readonly Queue<string> _recent = new();

        public string? First { get; private set; }

        /// <summary>The last errors logged, for a report when the run fails.</summary>
        public IEnumerable<string> Recent => _recent;

        public void Scan()
        {
            foreach (var entry in log.Entries)
            {
                if (entry.Level == LogLevel.Error)
                {
                    _recent.Enqueue(entry.Message);
                    if (_recent.Count > 20)
                    {
                        _recent.Dequeue();
                    }
                }

                if (entry.Message.StartsWith("Task cannot start on XResourceManager", StringComparison.Ordinal))
                {
                    RefusedManagerTasks++;
                }

                if (entry.Level == LogLevel.Error && entry.Message.Contains("\n   at ", StringComparison.Ordinal))
                {
                    Escaped++;
                    First ??= entry.Message.Length > 400 ? entry.Message[..400] : entry.Message;
                }
            }

            log.Clear();
        }
    }
}
