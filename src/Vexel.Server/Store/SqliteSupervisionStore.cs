using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vexel.Server.Store;

/// <summary>
/// The operations' records in SQLite: a database file, or a private in-memory database for the demo and tests.
/// The schema is brought up to date when the store is opened. The queries are <see cref="SqlSupervisionStore"/>'s.
/// </summary>
public sealed class SqliteSupervisionStore : SqlSupervisionStore
{
    public const string ENGINE = "Sqlite";

    private readonly string _connectionString;

    // An in-memory database lives as long as one connection to it is open.
    private readonly SqliteConnection? _keepAlive;

    private SqliteSupervisionStore(string connectionString, SqliteConnection? keepAlive)
    {
        _connectionString = connectionString;
        _keepAlive = keepAlive;
    }

    protected override string Engine => ENGINE;

    /// <summary>Opens (creating when missing) a database file and brings its schema up to date.</summary>
    public static SqliteSupervisionStore OpenFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        return Migrated(new SqliteSupervisionStore(builder.ToString(), null));
    }

    /// <summary>A private in-memory database, gone when the store is disposed.</summary>
    public static SqliteSupervisionStore OpenInMemory()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = "vexel-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        };
        var keepAlive = new SqliteConnection(builder.ToString());
        keepAlive.Open();
        return Migrated(new SqliteSupervisionStore(builder.ToString(), keepAlive));
    }

    /// <summary>Opens the store (a file, or memory when <paramref name="databasePath"/> is null) and seeds it from a dataset folder.</summary>
    public static SqliteSupervisionStore CreateSeeded(string? databasePath, string datasetFolder)
    {
        var dataset = SupervisionDataset.Load(datasetFolder);
        var store = databasePath is null ? OpenInMemory() : OpenFile(databasePath);
        try
        {
            store.Seed(dataset);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public override void Dispose()
    {
        // Pooled connections would keep the file open (or the memory database alive) after the store is gone.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        _keepAlive?.Dispose();
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // A SQLite transaction begun without deferring already holds the database's write lock.
    protected override void LockForWriting(DbConnection connection, DbTransaction transaction)
    {
    }

    protected override string InsertReturningSeq(string table, string columns, string parameters) =>
        $"INSERT INTO {table} ({columns}) VALUES ({parameters}); SELECT last_insert_rowid();";
}
