using System.Runtime.CompilerServices;

namespace Vexel.Runtime.Loop;

/// <summary>
/// The services of one world: objects that exist once per running world (the message centre, the framework,
/// the HTTP client, the UI event system, per-world settings). A service is looked up by its type; the first
/// lookup may add it, either by the caller's <see cref="GetOrAdd{T}()"/> or by a factory registered for the type
/// (<see cref="Register{T}"/>), so that one composition root per host can list what its worlds hold and still make
/// each service only when something first asks for it (<see cref="RuntimeServices"/> lists the runtime's).
/// Services that are <see cref="IDisposable"/> are disposed with the world, newest first.
/// <para>
/// Two worlds never share a service, whether they run one after the other on one thread or side by side on
/// two. A registry belongs to its world's main thread: no locks. A lookup is an array index (each service type
/// gets a slot number once per process), so services can sit on paths that run for every message.
/// </para>
/// </summary>
public sealed class WorldServices : IDisposable
{
    private object?[] _slots = new object?[ServiceSlots.Count + 8];
    private readonly List<object> _added = new();
    private readonly Dictionary<Type, Func<World, object>> _factories = new();
    private bool _disposed;

    internal WorldServices(World world)
    {
        World = world;
    }

    /// <summary>The world the services belong to.</summary>
    public World World { get; }

    /// <summary>Whether the registry (and its world) has ended; a disposed registry hands out no services.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The service of the type, or null when none was added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Get<T>()
        where T : class
    {
        var slot = ServiceSlot<T>.Index;
        var slots = _slots;

        // Only Add puts a service in a slot, and only in the slot of its own type, so no cast check is needed.
        var found = slot < slots.Length ? Unsafe.As<T>(slots[slot]) : null;
        return found ?? (_factories.Count == 0 ? null : CreateRegistered<T>());
    }

    /// <summary>Whether a service of the type is there or will be made by a registered factory when first asked for.</summary>
    public bool IsRegistered<T>()
        where T : class
    {
        var slot = ServiceSlot<T>.Index;
        return (slot < _slots.Length && _slots[slot] is not null) || _factories.ContainsKey(typeof(T));
    }

    /// <summary>
    /// Registers how the service of the type is made: <paramref name="create"/> runs (given the world) at the first
    /// lookup, not now. A factory registered again replaces the earlier one; a service already there stays.
    /// </summary>
    public void Register<T>(Func<World, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!_disposed)
        {
            _factories[typeof(T)] = create;
        }
    }

    /// <summary>The service of the type, made with its parameterless constructor on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T GetOrAdd<T>()
        where T : class, new() => Get<T>() ?? AddNew<T>();

    /// <summary>The service of the type, made by <paramref name="create"/> (given the world) on first use.</summary>
    public T GetOrAdd<T>(Func<World, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return Get<T>() ?? Add(create(World));
    }

    /// <summary>
    /// Puts a service in the slot of <typeparamref name="T"/>, replacing (not disposing) the one there; null
    /// empties the slot. After the world has ended nothing is kept.
    /// </summary>
    public void Set<T>(T? service)
        where T : class
    {
        if (service is null)
        {
            Remove<T>();
            return;
        }

        // A service set by hand wins over a registered factory, which is not run for it.
        _factories.Remove(typeof(T));
        var slot = ServiceSlot<T>.Index;
        if (slot < _slots.Length && _slots[slot] is { } old)
        {
            _added.Remove(old);
        }

        Add(service);
    }

    /// <summary>Empties the slot of <typeparamref name="T"/> without disposing its service; answers whether one was there.</summary>
    public bool Remove<T>()
        where T : class
    {
        var slot = ServiceSlot<T>.Index;
        if (slot >= _slots.Length || _slots[slot] is not { } old)
        {
            return false;
        }

        _slots[slot] = null;
        _added.Remove(old);
        return true;
    }

    /// <summary>Disposes the disposable services, newest first, and empties the registry. A service that throws is logged.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (var i = _added.Count - 1; i >= 0; i--)
        {
            if (_added[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    Logging.Log.Error($"The world service {disposable.GetType().Name} failed to end: {ex}");
                }
            }
        }

        _added.Clear();
        _factories.Clear();
        Array.Clear(_slots);
    }

    // The factory is taken out before it runs: a facility that installs itself (looks itself up, then sets itself)
    // finds its slot empty instead of running its factory again.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private T? CreateRegistered<T>()
        where T : class
    {
        if (!_factories.Remove(typeof(T), out var create))
        {
            return null;
        }

        var made = (T)create(World);
        var slot = ServiceSlot<T>.Index;
        return slot < _slots.Length && _slots[slot] is { } installed ? Unsafe.As<T>(installed) : Add(made);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T AddNew<T>()
        where T : class, new() => Add(new T());

    private T Add<T>(T service)
        where T : class
    {
        if (_disposed)
        {
            // A world that has ended keeps nothing; the caller still gets a working object.
            return service;
        }

        var slot = ServiceSlot<T>.Index;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        }

        _slots[slot] = service;
        _added.Add(service);
        return service;
    }
}
