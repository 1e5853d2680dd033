using Vexel.Runtime.Logging;

namespace Vexel.Server.Store;

/// <summary>
/// The store a server process runs on. "sqlite" (the default, for the demo and one site): the data folder's
/// database file, seeded from the dataset when it holds no records yet, so records written since (by this server's
/// seeding or by another program) survive a restart. "postgres" (several instances over one database): the
/// database the connection setting names, its schema brought up to date; its records are seeded only when asked.
/// The PostgreSQL connection string comes from <see cref="DATABASE_VARIABLE"/>, else from the file named by
/// <see cref="DATABASE_FILE_VARIABLE"/>, else from the data folder's <see cref="DATABASE_FILE"/>; it is shown
/// and logged only without its password.
/// </summary>
public static class StoreChoice
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";
    public const string SQLITE_FILE = "supervision.db";
    public const string DATABASE_VARIABLE = "VEXEL_SERVER_DATABASE";
    public const string DATABASE_FILE_VARIABLE = "VEXEL_SERVER_DATABASE_FILE";
    public const string DATABASE_FILE = "postgres.connection";

    public static IReadOnlyList<string> Kinds { get; } = [SQLITE, POSTGRES];

    /// <summary>
    /// Opens the store of <paramref name="kind"/>; with <paramref name="seed"/> its records are replaced by the
    /// dataset's, and an SQLite store that holds none is seeded anyway. Throws with a message fit for the operator (never holding a password) when it cannot.
    /// </summary>
    public static SqlSupervisionStore Open(string kind, string dataFolder, string datasetFolder, bool seed, out string description)
    {
        switch (kind)
        {
            case SQLITE:
            {
                var path = Path.Combine(dataFolder, SQLITE_FILE);

                // Read the dataset first, as below: a bad dataset must leave the database as it was.
                var dataset = SupervisionDataset.Load(datasetFolder);
                var store = SqliteSupervisionStore.OpenFile(path);
                try
                {
                    var empty = store.IsEmpty();
                    if (seed || empty)
                    {
                        store.Seed(dataset);
                        description = "SQLite " + path + " (" + (empty ? "new, seeded" : "seeded afresh") + " from " + datasetFolder + ")";
                    }
                    else
                    {
                        description = "SQLite " + path + " (its records kept; --reseed replaces them with " + datasetFolder + ")";
                    }

                    return store;
                }
                catch
                {
                    store.Dispose();
                    throw;
                }
            }

            case POSTGRES:
            {
                var (connectionString, origin) = PostgresConnection(dataFolder);

                // Read the dataset first: a bad dataset must not leave a migrated but empty database behind.
                var dataset = seed ? SupervisionDataset.Load(datasetFolder) : null;
                var store = PostgresSupervisionStore.Open(connectionString);
                description = "PostgreSQL " + store.Description + " (from " + origin + ", schema version " + store.ReadSchemaVersion() + ")";
                if (dataset is not null)
                {
                    try
                    {
                        store.Seed(dataset);
                    }
                    catch
                    {
                        store.Dispose();
                        throw;
                    }

                    Log.Info("Seeded " + store.Description + " from " + datasetFolder + ".");
                }

                return store;
            }

            default:
                throw new ArgumentException("Unknown store \"" + kind + "\"; use " + string.Join(" or ", Kinds) + ".");
        }
    }

    /// <summary>The connection string and where it was found; throws when no setting names one.</summary>
    public static (string ConnectionString, string Origin) PostgresConnection(string dataFolder)
    {
        var fromVariable = Environment.GetEnvironmentVariable(DATABASE_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            return (fromVariable.Trim(), "environment variable " + DATABASE_VARIABLE);
        }

        var fileFromVariable = Environment.GetEnvironmentVariable(DATABASE_FILE_VARIABLE);
        var file = !string.IsNullOrWhiteSpace(fileFromVariable) ? fileFromVariable : Path.Combine(dataFolder, DATABASE_FILE);
        if (File.Exists(file))
        {
            WarnWhenOthersCanRead(file);
            return (File.ReadAllText(file).Trim(), "file " + Path.GetFullPath(file));
        }

        throw new ArgumentException("No PostgreSQL connection string: set " + DATABASE_VARIABLE + ", or " + DATABASE_FILE_VARIABLE
            + " to a file holding one, or write it to " + Path.GetFullPath(file) + ".");
    }

    /// <summary>
    /// A connection string may hold the database password: a file that other users can read is still used (the
    /// operator may share it with a group on purpose) but named in a warning, as a key file would be.
    /// </summary>
    private static void WarnWhenOthersCanRead(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(file);
        var readers = (mode & UnixFileMode.GroupRead) != 0 && (mode & UnixFileMode.OtherRead) != 0 ? "its group and every other user"
            : (mode & UnixFileMode.OtherRead) != 0 ? "every other user"
            : (mode & UnixFileMode.GroupRead) != 0 ? "its group" : null;
        if (readers is not null)
        {
            Log.Warning("The PostgreSQL connection file " + Path.GetFullPath(file) + " can be read by " + readers
                + "; it may hold a password, so make it readable by its owner alone (chmod 600).");
        }
    }
}
