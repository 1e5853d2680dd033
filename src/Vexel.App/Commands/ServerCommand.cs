using System.CommandLine;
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
public sealed class ServerCommand : AppCommand
{
    private readonly Option<int?> _port = OptionKinds.WholeNumber("--port", "N", "The port to listen on (default 0: any free port).", 0, 65535, "a number from 0 (any free port) to 65535");
    private readonly Option<string?> _data = OptionKinds.Path("--data", "DIR", "The data folder: keys, database, built content (default: server/ in the data folder).");
    private readonly Option<string> _store = OptionKinds.Choice("--store", "The store of project records; postgres takes its connection string from " + StoreChoice.DATABASE_VARIABLE + ", the file " + StoreChoice.DATABASE_FILE_VARIABLE + " names, or " + StoreChoice.DATABASE_FILE + " in the data folder (never from the command line).", [.. StoreChoice.Kinds]);
    private readonly Option<bool> _seed = OptionKinds.Flag("--seed", "Replaces the store's records with the dataset's and ends without serving.");
    private readonly Option<string?> _config = OptionKinds.Path("--config", "DIR", "Serves this folder of configuration documents instead of the shipped ones.");
    private readonly Option<string?> _bundles = OptionKinds.Path("--bundles", "DIR", "Serves this folder of asset bundles instead of freshly built ones.");
    private readonly Option<string?> _dataset = OptionKinds.Path("--dataset", "DIR", "The dataset the store is seeded from (default: the demo dataset).");
    private readonly Option<IPAddress> _bind = OptionKinds.Address("--bind", "ADDRESS", "The address to listen on; 127.0.0.1 is this machine only.", IPAddress.Loopback);

    public ServerCommand()
        : base("server", "Runs the supervision server alone and prints its base URL.")
    {
        Options.Add(_port);
        Options.Add(_data);
        Options.Add(_store);
        Options.Add(_seed);
        Options.Add(_config);
        Options.Add(_bundles);
        Options.Add(_dataset);
        Options.Add(_bind);
    }

    public override IReadOnlyList<HelpNote> Notes =>
    [
        new("Output", "Standard output gets the base URL only, so a script can read it; everything else goes to standard error. Ctrl+C stops the server."),
    ];

    protected override int Run(ParseResult result)
    {
        var port = result.GetValue(_port) ?? 0;
        var bind = result.GetValue(_bind)!;
        var seedOnly = result.GetValue(_seed);
        var data = Path.GetFullPath(result.GetValue(_data) ?? DefaultDataFolder());
        var configOption = result.GetValue(_config);
        var bundlesOption = result.GetValue(_bundles);
        var config = Path.GetFullPath(configOption ?? Path.Combine(data, "config"));
        var bundles = Path.GetFullPath(bundlesOption ?? Path.Combine(data, "bundles"));
        if (configOption is null && bundlesOption is null && !seedOnly)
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
        var dataset = Path.GetFullPath(result.GetValue(_dataset) ?? (Directory.Exists(datasetInData) ? datasetInData : SupervisionDataset.DefaultFolder));
        var storeKind = result.GetValue(_store)!;

        // Seeding is a step of its own, never a side effect of serving: with --seed the command seeds and ends.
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
                Port = port,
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
