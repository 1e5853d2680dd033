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
/// the SQLite database (seeded from the dataset when it holds no records; --reseed starts it afresh), and by default
/// the configuration and bundles folders, filled on every start with the shipped configuration documents and freshly
/// built bundles unless --config or --bundles names folders of the caller's (as instances behind nginx are given the
/// folders that --export wrote, so they build nothing).
/// With --store postgres it serves the PostgreSQL database its connection setting names (see <see cref="StoreChoice"/>);
/// --seed replaces the store's records with the dataset's and ends without serving; --export DIR writes the
/// configuration documents and the bundles for a web server to serve and ends.
/// Standard output gets the base URL only, so a script can read it; everything else goes to standard error.
/// </summary>
public sealed class ServerCommand : ICommand
{
    public string Name => "server";

    /// <summary>The folders under --export DIR: the configuration documents, and the folder served as /VNTP/VexelAssets/.</summary>
    public const string EXPORT_CONFIG_FOLDER = "config";
    public const string EXPORT_ASSETS_FOLDER = "assets";

    public string Usage => "server [--port N] [--data DIR] [--store sqlite|postgres] [--seed | --reseed] [--export DIR]";

    public string Summary => "Runs the supervision server alone and prints its base URL (also --config, --bundles, --dataset DIR, --bind ADDRESS). "
        + "Data folder: " + DataFolders.Server + " (keys/, supervision.db, config/, content/); SQLite is seeded only when empty. "
        + "The device cache of downloaded bundles is the module's, " + Path.Combine(DataFolders.Root, Vexel.Runtime.Assets.BundleCache.DefaultFolderName) + ", not the server's. "
        + "--export DIR writes DIR/" + EXPORT_CONFIG_FOLDER + " and DIR/" + EXPORT_ASSETS_FOLDER + "/AssetBundles/Android for nginx and ends.";

    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "port", "data", "config", "bundles", "dataset", "bind", "store", "export" };

    public IReadOnlySet<string> FlagOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "seed", "reseed" };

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

        if (arguments.Has("export"))
        {
            return Export(arguments.Get("export"));
        }

        if (arguments.Has("seed") && arguments.Has("reseed"))
        {
            Console.Error.WriteLine("--seed (seed and end) and --reseed (seed, then serve) exclude each other.");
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
        try
        {
            Directory.CreateDirectory(data);
            if (!seedOnly)
            {
                // The key first: a key that cannot serve is told as such, before any database is touched.
                keys = ServerKeys.Resolve(data);
            }
        }
        catch (ServerKeyException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The supervision server cannot prepare its data folder " + data + ": " + e.Message);
            return 1;
        }

        SqlSupervisionStore store;
        string storeDescription;
        try
        {
            store = StoreChoice.Open(storeKind, data, dataset, seedOnly || arguments.Has("reseed"), out storeDescription);
        }
        catch (Exception e)
        {
            Log.Error("The supervision server cannot prepare its " + storeKind + " store in " + data + ": " + e.Message);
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

    /// <summary>
    /// Writes what a web server in front of the instances serves itself: DIR/config (the configuration documents)
    /// and DIR/assets/AssetBundles/Android (freshly built bundles and their manifest); prints both folders.
    /// </summary>
    private static int Export(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            Console.Error.WriteLine("--export needs a folder.");
            return 2;
        }

        var root = Path.GetFullPath(folder);
        var config = Path.Combine(root, EXPORT_CONFIG_FOLDER);
        var assets = Path.Combine(root, EXPORT_ASSETS_FOLDER);
        try
        {
            if (ServedContent.BuildBundles(assets, "Exported") is not { } bundles)
            {
                return 1;
            }

            ServedContent.FillConfigFolder(config);
            Console.Error.WriteLine("Exported the configuration documents to " + config);
            Console.Error.WriteLine("Exported the bundles to " + bundles);
            Console.Out.WriteLine(config);
            Console.Out.WriteLine(assets);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The content cannot be exported to " + root + ": " + e.Message);
            return 1;
        }
    }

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
