using System.Net;
using System.Runtime.InteropServices;
using Vexel.App.Serving;
using Vexel.Runtime.Logging;
using Vexel.Server;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel.App.Commands;

/// <summary>
/// Runs the supervision server alone until interrupted. Its data folder holds the key pair (created on first use),
/// the SQLite database (seeded from the dataset on every start), and by default the configuration and bundles folders,
/// filled on every start with the shipped configuration documents and freshly built bundles unless --config or
/// --bundles names folders of the caller's.
/// With --store postgres it serves the PostgreSQL database its connection setting names (see <see cref="StoreChoice"/>);
/// --seed replaces the store's records with the dataset's and ends without serving.
/// Standard output gets the base URL only, so a script can read it; everything else goes to standard error.
/// </summary>
public sealed class ServerCommand : ICommand
{
    public string Name => "server";

    public string Usage => "server [--port N] [--data DIR] [--store sqlite|postgres] [--seed]";

    public string Summary => "Runs the supervision server alone and prints its base URL (also --config, --bundles, --dataset DIR, --bind ADDRESS).";

    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "port", "data", "config", "bundles", "dataset", "bind", "store" };

    public IReadOnlySet<string> FlagOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "seed" };

    public int Run(CommandArguments arguments)
    {
        var port = arguments.GetInt("port", 0);
        if (port is null)
        {
            return 2;
        }

        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine("--port needs a number from 0 (any free port) to 65535.");
            return 2;
        }

        var bindText = arguments.Get("bind") ?? "127.0.0.1";
        if (!IPAddress.TryParse(bindText, out var bind))
        {
            Console.Error.WriteLine($"--bind needs an IP address, not \"{bindText}\".");
            return 2;
        }

        var data = Path.GetFullPath(arguments.Get("data") ?? DefaultDataFolder());
        var config = Path.GetFullPath(arguments.Get("config") ?? Path.Combine(data, "config"));
        var bundles = Path.GetFullPath(arguments.Get("bundles") ?? Path.Combine(data, "bundles"));
        if (!arguments.Has("config") && !arguments.Has("bundles") && !arguments.Has("seed"))
        {
            // Told nothing about its content, the server serves what this executable builds: the configuration
            // documents and fresh bundles, so config_system.json answers out of the box.
            try
            {
                if (ServedContent.BuildBundles(Path.Combine(data, "content"), "Server") is not { } built)
                {
                    return 1;
                }

                bundles = built;
                ServedContent.FillConfigFolder(config, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The supervision server cannot prepare its content in " + data + ": " + e.Message);
                return 1;
            }
        }
        var datasetInData = Path.Combine(data, "dataset");
        var dataset = Path.GetFullPath(arguments.Get("dataset") ?? (Directory.Exists(datasetInData) ? datasetInData : SupervisionDataset.DefaultFolder));

        var storeKind = arguments.Get("store") ?? StoreChoice.SQLITE;
        if (!StoreChoice.Kinds.Contains(storeKind))
        {
            Console.Error.WriteLine($"--store needs {string.Join(" or ", StoreChoice.Kinds)}, not \"{storeKind}\".");
            return 2;
        }

        // Seeding is a step of its own, never a side effect of serving: with --seed the command seeds and ends.
        var seedOnly = arguments.Has("seed");
        ServerKeySource? keys = null;
        SqlSupervisionStore store;
        string storeDescription;
        try
        {
            Directory.CreateDirectory(data);
            store = StoreChoice.Open(storeKind, data, dataset, seedOnly, out storeDescription);
            if (!seedOnly)
            {
                keys = ServerKeys.Resolve(data);
            }
        }
        catch (Exception e)
        {
            Log.Error("The supervision server cannot prepare its " + storeKind + " store or its data folder " + data + ": " + e.Message);
            return 1;
        }

        if (seedOnly)
        {
            Console.Error.WriteLine("Seeded " + storeDescription + " from " + dataset + ".");
            store.Dispose();
            return 0;
        }

        using (store)
        {
            var server = new SupervisionServer(new SupervisionServerOptions
            {
                BindAddress = bind,
                Port = port.Value,
                ConfigFolder = config,
                BundlesFolder = bundles,
                Store = store,
                PrivateKeyPem = keys!.PrivateKeyPem,
            });
            if (!server.Start(TimeSpan.FromSeconds(30)))
            {
                return 1;
            }

            if (!IPAddress.IsLoopback(bind))
            {
                Log.Warning("The supervision server listens on " + bind + ", beyond this machine.");
            }

            Console.Error.WriteLine("Supervision server");
            Console.Error.WriteLine("  data folder:      " + data);
            Console.Error.WriteLine("  private key:      " + keys!.Origin);
            Console.Error.WriteLine("  public key:       " + keys.PublicKeyFile);
            Console.Error.WriteLine("  module setting:   vexel3d host --server-key " + keys.PublicKeyFile + " (or " + Vexel3D.SystemKeySettings.PUBLIC_KEY_FILE_VARIABLE + "=" + keys.PublicKeyFile + ")");
            Console.Error.WriteLine("  store:            " + storeDescription);
            Console.Error.WriteLine("  dataset:          " + dataset + (storeKind == StoreChoice.POSTGRES ? " (seeds only with --seed)" : string.Empty));
            Console.Error.WriteLine("  configuration:    " + config + " -> " + server.ConfigUrl);
            Console.Error.WriteLine("  bundles:          " + bundles + " -> " + server.AssetsUrl + SupervisionServer.BUNDLES_FOLDER_PATH);
            Console.Error.WriteLine("Press Ctrl+C to stop.");
            Console.Out.WriteLine(server.BaseUrl);
            Console.Out.Flush();

            WaitForInterrupt();
            server.Stop(TimeSpan.FromSeconds(10));
        }

        return 0;
    }

    private static string DefaultDataFolder() => DataFolders.Server;

    /// <summary>Sleeps in short timed waits until Ctrl+C or a termination signal.</summary>
    private static void WaitForInterrupt()
    {
        using var stop = new ManualResetEventSlim(false);
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            stop.Set();
        }

        Console.CancelKeyPress += OnCancel;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        try
        {
            while (!stop.Wait(TimeSpan.FromMilliseconds(250)))
            {
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }
}
