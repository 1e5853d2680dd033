using Vexel.Server.Store;

namespace Vexel.Server.Loopback;

/// <summary>
/// Several supervision server instances on loopback ports, each with a store of its own (its own connections)
/// made by one factory, and one private key: stateless instances share nothing else. Dispose stops them all.
/// </summary>
public sealed class ServerInstances : IAsyncDisposable
{
    private readonly List<(SupervisionServer Server, ISupervisionStore Store)> _instances = new();

    private ServerInstances()
    {
    }

    public IReadOnlyList<SupervisionServer> Servers => _instances.Select(i => i.Server).ToList();

    public IReadOnlyList<int> Ports => _instances.Select(i => i.Server.Port).ToList();

    /// <summary>
    /// Starts <paramref name="count"/> instances. <paramref name="configure"/> fills each one's options (folders,
    /// observers) after the store and key are set.
    /// </summary>
    public static async Task<ServerInstances> StartAsync(int count, Func<ISupervisionStore> storeFactory, string privateKeyPem,
        Action<int, SupervisionServerOptions>? configure = null)
    {
        var group = new ServerInstances();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var store = storeFactory();
                var options = new SupervisionServerOptions { Store = store, PrivateKeyPem = privateKeyPem };
                configure?.Invoke(i, options);
                var server = new SupervisionServer(options);
                group._instances.Add((server, store));
                if (!await server.StartAsync())
                {
                    throw new InvalidOperationException("Server instance " + (i + 1) + " of " + count + " did not start.");
                }
            }

            return group;
        }
        catch
        {
            await group.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (server, store) in _instances)
        {
            await server.StopAsync();
            (store as IDisposable)?.Dispose();
        }

        _instances.Clear();
    }
}
