/*
 * Sets up the pieces in two stages: the constructor generates the keys, seeds the store and builds
 * the server over them, and InitializeAsync, which xUnit awaits before the first test, starts
 * listening. Answered operations collect in one queue for the fixture's whole life, so tests
 * sharing it see each other's entries.
 */
using System.Collections.Concurrent;
using Vexel.Server;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel3D.Tests.Network.Support;

/// <summary>The reference supervision server on a loopback port 0, seeded with its shipped dataset, recording every operation it answers.</summary>
public sealed class SupervisionServerFixture : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly ConcurrentQueue<ReceivedOperation> _operations = new();

    public SupervisionServerFixture()
    {
        Keys = ServerKeys.Generate();
        Store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        Server = new SupervisionServer(new SupervisionServerOptions
        {
            Store = Store,
            PrivateKeyPem = Keys.PrivateKeyPem,
            OnOperation = _operations.Enqueue,
        });
    }

    public ServerKeyPair Keys { get; }

    public SqliteSupervisionStore Store { get; }

    public SupervisionServer Server { get; }

    /// <summary>The server base URL the host would send the module.</summary>
    public string BaseUrl => Server.BaseUrl!;

    /// <summary>
    /// A snapshot copy: a list taken earlier does not grow while the server goes on answering.
    /// </summary>
    public IReadOnlyList<ReceivedOperation> Operations => _operations.ToArray();

    public async Task InitializeAsync()
    {
        using var limit = new CancellationTokenSource(Limit);
        if (!await Server.StartAsync(limit.Token))
        {
            throw new InvalidOperationException("The supervision server did not start.");
        }
    }

    public async Task DisposeAsync()
    {
        // The server stops before its store is disposed, because requests still being answered may
        // read it.
        await Server.StopAsync();
        Store.Dispose();
    }
}
