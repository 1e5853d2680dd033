/*
 * Runs the server command with different store settings and checks its exit code and what it
 * leaves behind. Two of the tests call CommandLine.Run inside the test process, while the key test
 * starts the app as a child process, so that it can set the environment and read stderr. Each test
 * case works in its own temporary data folder, where the file named by StoreChoice.DATABASE_FILE
 * supplies the PostgreSQL connection string. Dispose deletes that folder with everything the
 * command wrote.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Vexel.App.Commands;
using Vexel.Server.Loopback;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.App.Tests.Commands;

/// <summary>The server command's store options, as an operator types them.</summary>
public sealed class ServerStoreOptionTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vexel-server-command-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task Seeding_a_postgres_store_is_a_command_that_seeds_and_ends_without_serving()
    {
        using var postgres = LoopbackPostgres.Start();
        var connection = postgres.ConnectionString(postgres.CreateDatabase());
        // The command line names no database, so the command takes the connection string from this
        // file; it has to be there before the run.
        File.WriteAllText(Path.Combine(_data, StoreChoice.DATABASE_FILE), connection);

        var exit = CommandLine.Run(["server", "--store", "postgres", "--seed", "--data", _data]);

        Assert.Equal(0, exit);
        Assert.False(Directory.Exists(Path.Combine(_data, "keys")), "seeding needs no keys and must not serve");
        using var store = PostgresSupervisionStore.Open(connection);
        var bridges = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 1001 }, CancellationToken.None);
        // The database was newly created, so the two bridges of project unit 1001 can only come
        // from the seeding.
        Assert.Equal(2, bridges.Result.Count);
    }

    [Theory]
    [InlineData(2, "--store", "spreadsheet")]
    [InlineData(1, "--store", "postgres")]
    [InlineData(2, "--store", "")]
    public void A_store_the_command_cannot_use_stops_it_before_serving(int expectedExit, string option, string value)
    {
        // The data folder names a database nobody listens for; a connection setting in the environment would win.
        Assert.True(Environment.GetEnvironmentVariable(StoreChoice.DATABASE_VARIABLE) is null, "unset " + StoreChoice.DATABASE_VARIABLE + " to run this test");
        // Timeout=3 ends the connection attempt within seconds. The postgres case then exits with
        // 1, while "spreadsheet" and the empty value exit with 2.
        File.WriteAllText(Path.Combine(_data, StoreChoice.DATABASE_FILE), "Host=127.0.0.1;Port=" + FreePort.Next() + ";Username=nobody;Password=x;Timeout=3");

        var exit = CommandLine.Run(["server", option, value, "--data", _data, "--port", "0"]);

        Assert.Equal(expectedExit, exit);
    }

    /// <summary>A key the server cannot use stops it before any store is opened, with a message about the key.</summary>
    [Fact]
    public async Task A_2048_bit_key_is_refused_by_name_before_the_store_is_touched()
    {
        using var rsa = RSA.Create(2048);
        var keyFile = Path.Combine(_data, "server_private.pem");
        File.WriteAllText(keyFile, rsa.ExportPkcs8PrivateKeyPem());
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Vexel.App.dll"), "server", "--store", "postgres", "--data", _data, "--port", "0" } };
        start.Environment["VEXEL_SERVER_PRIVATE_KEY_FILE"] = keyFile;
        start.Environment["XDG_DATA_HOME"] = _data;
        // The child inherits this process's environment, so a connection setting there would
        // otherwise reach it.
        start.Environment.Remove(StoreChoice.DATABASE_VARIABLE);

        var (exitCode, stdout, stderr) = await AppProcess.Run(start, input: null, "the server with a 2048-bit key");

        Assert.Equal(1, exitCode);
        Assert.Equal(string.Empty, stdout);
        Assert.Contains("The server's private key in file " + keyFile + " (from VEXEL_SERVER_PRIVATE_KEY_FILE) cannot be used: The server's private key has 2048 bits", stderr, StringComparison.Ordinal);
        // The search ignores case and stderr quotes the key file's path, so the data folder's name
        // must not contain "store" either.
        Assert.DoesNotContain("store", stderr, StringComparison.OrdinalIgnoreCase);
    }
}
