using System.Security.Cryptography;
using Npgsql;

namespace Vexel.Server.Loopback;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, listening on 127.0.0.1 only, with a password user. As
/// root it runs as the postgres system user (PostgreSQL refuses to run as root). Durability is switched off: the
/// cluster lives for one test run. Dispose stops it and removes the folder.
/// </summary>
public sealed class LoopbackPostgres : IDisposable
{
    public const string USER = "vexel";
    public const string BIN_VARIABLE = "VEXEL_POSTGRES_BIN";

    private const int START_ATTEMPTS = 5;
    private static readonly TimeSpan ToolLimit = TimeSpan.FromSeconds(60);

    private readonly string _bin;
    private readonly string _data;
    private readonly string[] _asOwner;
    private bool _stopped;

    private LoopbackPostgres(string bin, string root, string[] asOwner, string password)
    {
        _bin = bin;
        Root = root;
        _data = Path.Combine(root, "data");
        _asOwner = asOwner;
        Password = password;
    }

    /// <summary>The cluster's folder (data, socket and log).</summary>
    public string Root { get; }

    public int Port { get; private set; }

    /// <summary>The password of <see cref="USER"/>, fresh for each cluster.</summary>
    public string Password { get; }

    /// <summary>The folder of the PostgreSQL programs to use, or null when none is installed.</summary>
    public static string? FindPrograms()
    {
        var fromVariable = Environment.GetEnvironmentVariable(BIN_VARIABLE);
        if (!string.IsNullOrEmpty(fromVariable))
        {
            return File.Exists(Path.Combine(fromVariable, "initdb")) ? fromVariable : null;
        }

        // Debian keeps each major version's programs apart; the newest one installed serves.
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var newest = Directory.EnumerateDirectories(debian)
                .Select(d => (Folder: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1))
                .Where(d => File.Exists(Path.Combine(d.Folder, "initdb")))
                .OrderByDescending(d => d.Version)
                .FirstOrDefault();
            if (newest.Folder is not null)
            {
                return newest.Folder;
            }
        }

        return (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    /// <summary>Creates and starts a cluster; throws with the reason (not installed, no postgres user, start failure).</summary>
    public static LoopbackPostgres Start()
    {
        var bin = FindPrograms() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: no initdb under /usr/lib/postgresql/*/bin, in " + BIN_VARIABLE + " or on PATH. Run .ci/install (Debian package postgresql).");
        var root = Directory.CreateTempSubdirectory("vexel-pg-").FullName;
        try
        {
            var asOwner = Array.Empty<string>();
            if (Environment.IsPrivilegedProcess)
            {
                // PostgreSQL refuses to run as root: the cluster belongs to, and runs as, its own system user.
                ToolRun.RunChecked("id", ["-u", "postgres"], ToolLimit);
                ToolRun.RunChecked("chown", ["postgres:postgres", root], ToolLimit);
                asOwner = ["runuser", "-u", "postgres", "--"];
            }

            var cluster = new LoopbackPostgres(bin, root, asOwner, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant());
            cluster.Create();
            cluster.Launch();
            return cluster;
        }
        catch
        {
            RemoveFolder(root);
            throw;
        }
    }

    /// <summary>A connection string for <paramref name="database"/> over TCP on the loopback port, with the password.</summary>
    public string ConnectionString(string database = "postgres") => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = USER,
        Password = Password,
        Timeout = 15,
        MaxPoolSize = 64,
    }.ConnectionString;

    /// <summary>Creates an empty database with a fresh name and answers the name.</summary>
    public string CreateDatabase(string prefix = "vexel")
    {
        var name = prefix + "_" + Guid.NewGuid().ToString("N")[..12];
        using var connection = new NpgsqlConnection(ConnectionString());
        connection.Open();
        using var command = connection.CreateCommand();

        // A database name cannot be a parameter; this one is made here of letters, digits and '_'.
        command.CommandText = "CREATE DATABASE " + name + " ENCODING 'UTF8' TEMPLATE template0";
        command.ExecuteNonQuery();
        return name;
    }

    /// <summary>Stops the cluster as an outage would (its clients' connections break); <see cref="Resume"/> starts it again.</summary>
    public void Pause() => RunAsOwner("pg_ctl", ["-D", _data, "-m", "immediate", "-w", "stop"]);

    /// <summary>Starts a cluster stopped by <see cref="Pause"/> again, on the same port.</summary>
    public void Resume()
    {
        var options = "-c listen_addresses=127.0.0.1 -p " + Port + " -k " + Root
            + " -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400";
        RunAsOwner("pg_ctl", ["-D", _data, "-l", Path.Combine(Root, "server.log"), "-w", "-t", "30", "-o", options, "start"]);
    }

    public void Dispose()
    {
        if (!_stopped)
        {
            _stopped = true;
            try
            {
                AsOwner("pg_ctl", ["-D", _data, "-m", "immediate", "-w", "stop"]);
            }
            catch (Exception)
            {
                // The folder goes anyway; a cluster that would not stop has lost its files and ends.
            }

            NpgsqlConnection.ClearAllPools();
        }

        RemoveFolder(Root);
    }

    private void Create()
    {
        var passwordFile = Path.Combine(Root, "password");
        File.WriteAllText(passwordFile, Password + "\n");
        if (_asOwner.Length > 0)
        {
            ToolRun.RunChecked("chown", ["postgres:postgres", passwordFile], ToolLimit);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        try
        {
            RunAsOwner("initdb", ["-D", _data, "-U", USER, "--pwfile=" + passwordFile, "--auth-host=scram-sha-256", "--auth-local=trust",
                "-E", "UTF8", "--locale=C", "--no-sync"]);
        }
        finally
        {
            File.Delete(passwordFile);
        }
    }

    private void Launch()
    {
        string? lastFailure = null;
        for (var attempt = 0; attempt < START_ATTEMPTS; attempt++)
        {
            // Another program may take the port between asking and binding; then the next free one is tried.
            Port = FreePort.Next();
            var options = "-c listen_addresses=127.0.0.1 -p " + Port + " -k " + Root
                + " -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400";
            var (code, output) = AsOwner("pg_ctl", ["-D", _data, "-l", Path.Combine(Root, "server.log"), "-w", "-t", "30", "-o", options, "start"]);
            if (code == 0)
            {
                return;
            }

            lastFailure = output + ReadLog();
            if (!lastFailure.Contains("already in use", StringComparison.OrdinalIgnoreCase))
            {
                break;
            }
        }

        throw new InvalidOperationException("The PostgreSQL cluster in " + Root + " did not start: " + lastFailure);
    }

    private string ReadLog()
    {
        var log = Path.Combine(Root, "server.log");
        return File.Exists(log) ? File.ReadAllText(log) : string.Empty;
    }

    private void RunAsOwner(string program, string[] arguments)
    {
        var (code, output) = AsOwner(program, arguments);
        if (code != 0)
        {
            throw new InvalidOperationException(program + " failed (exit code " + code + "): " + output);
        }
    }

    private (int ExitCode, string Output) AsOwner(string program, string[] arguments)
    {
        var path = Path.Combine(_bin, program);
        return _asOwner.Length == 0
            ? ToolRun.Run(path, arguments, ToolLimit)
            : ToolRun.Run(_asOwner[0], [.. _asOwner[1..], path, .. arguments], ToolLimit);
    }

    private static void RemoveFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
