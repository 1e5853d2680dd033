/*
 * Checks that a password in a connection string does not leak through PostgresSupervisionStore.
 * Describe is called on plain strings, while Open is driven to fail, once against the collection's
 * real cluster and otherwise on text that cannot be parsed. The failures are then searched for the
 * password.
 */
using Npgsql;
using Vexel.Runtime.Logging;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>The connection string's password stays out of every message and log line.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class PostgresConnectionTests
{
    private readonly PostgresFixture _postgres;

    public PostgresConnectionTests(PostgresFixture postgres)
    {
        _postgres = postgres;
    }

    /// <summary>
    /// Describe must drop Passfile as well as Password and keep the rest unchanged. The quoted case
    /// rules out splitting on semicolons: cutting Password="a;b=c" at the first one would leave
    /// b=c" behind.
    /// </summary>
    [Theory]
    [InlineData("Host=db.example;Port=5433;Database=vexel;Username=app;Password=pw-in-the-clear-1", "Host=db.example;Port=5433;Database=vexel;Username=app")]
    [InlineData("Host=db.example;Username=app;Passfile=/run/secrets/pgpass", "Host=db.example;Username=app")]
    [InlineData("Host=db.example;Password=\"a;b=c\"", "Host=db.example")]
    public void A_connection_string_is_shown_without_its_password(string connectionString, string shown)
    {
        Assert.Equal(shown, PostgresSupervisionStore.Describe(connectionString));
    }

    [Fact]
    public void A_wrong_password_fails_with_a_message_that_does_not_hold_it()
    {
        const string secret = "pw-never-shown-7f3a";
        var builder = new NpgsqlConnectionStringBuilder(_postgres.Cluster.ConnectionString(_postgres.Cluster.CreateDatabase())) { Password = secret };
        // Capture has to begin before Open, or entries logged during the failed attempt would be
        // missed.
        using var log = LogCapture.Begin();

        var error = Assert.ThrowsAny<Exception>(() => PostgresSupervisionStore.Open(builder.ConnectionString));

        // Proves the server was reached and rejected the password; an unrelated failure would
        // satisfy the two checks below without testing anything.
        Assert.Contains("password authentication failed", error.Message, StringComparison.Ordinal);
        // ToString also covers inner exceptions, which Message alone leaves out.
        Assert.DoesNotContain(secret, error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are an unknown keyword, password text where a port number belongs, and a keyword
    /// without a value.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Password=pw-never-shown-2;No Such Keyword=1")]
    [InlineData("Host=127.0.0.1;Port=pw-never-shown-2")]
    [InlineData("Password=pw-never-shown-2;Host")]
    public void An_unreadable_connection_string_is_refused_without_repeating_it(string connectionString)
    {
        var error = Assert.Throws<ArgumentException>(() => PostgresSupervisionStore.Open(connectionString));

        Assert.DoesNotContain("pw-never-shown-2", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("(an unreadable connection string)", PostgresSupervisionStore.Describe(connectionString));
    }
}
