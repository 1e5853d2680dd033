using System.Data.Common;
using Npgsql;

namespace Vexel.Server.Store;

/// <summary>
/// The operations' records in PostgreSQL, for deployments that run several server instances over one database.
/// Opening the store brings the schema up to date (one instance at a time: the upgrade holds an advisory lock);
/// seeding is a separate, explicit step. Connections come from one pooled data source per store. The connection
/// string is never logged or shown with its password: use <see cref="Description"/> or <see cref="Describe"/> for messages.
/// </summary>
public sealed class PostgresSupervisionStore : SqlSupervisionStore, IAsyncDisposable
{
    public const string ENGINE = "Postgres";

    // Any fixed number will do, as long as every instance of this server takes the same one.
    private const long WRITE_LOCK_KEY = 0x5665_7865_6C33_44;

    private readonly NpgsqlDataSource _source;

    private PostgresSupervisionStore(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    /// <summary>Where the store is, without the password: host, port, database and user.</summary>
    public string Description { get; }

    protected override string Engine => ENGINE;

    /// <summary>
    /// Connects, checks the schema and brings it up to date. Throws a <see cref="StoreSchemaException"/> for a
    /// database that a newer server upgraded, an <see cref="ArgumentException"/> for an unreadable connection
    /// string and the driver's exception when the database cannot be reached; none of their messages holds the password.
    /// </summary>
    public static PostgresSupervisionStore Open(string connectionString)
    {
        NpgsqlDataSource source;
        string description;
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            description = Shown(builder);
            source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            // The driver's message may quote the part it could not read, which may be the password.
            throw new ArgumentException("The PostgreSQL connection string cannot be read (" + e.GetType().Name + "); check its keywords and values.");
        }

        return Migrated(new PostgresSupervisionStore(source, description));
    }

    /// <summary>A connection string as it may be shown: every member but the password and the password file.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            return Shown(new NpgsqlConnectionStringBuilder(connectionString));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
        {
            return "(an unreadable connection string)";
        }
    }

    public override void Dispose() => _source.Dispose();

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    protected override DbConnection Open() => _source.OpenConnection();

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellation) => await _source.OpenConnectionAsync(cancellation);

    protected override void LockForWriting(DbConnection connection, DbTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        var key = command.CreateParameter();
        key.ParameterName = "@key";
        key.Value = WRITE_LOCK_KEY;
        command.Parameters.Add(key);
        command.ExecuteNonQuery();
    }

    protected override string InsertReturningSeq(string table, string columns, string parameters) =>
        $"INSERT INTO {table} ({columns}) VALUES ({parameters}) RETURNING seq";

    private static string Shown(NpgsqlConnectionStringBuilder builder)
    {
        var shown = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Password = null, Passfile = null };
        return shown.ConnectionString;
    }
}
