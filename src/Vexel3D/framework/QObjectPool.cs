using System.Runtime.CompilerServices;
using Vexel.Runtime.Loop;

namespace Vexel3D;

/// <summary>
/// A stack of cached records of one type, so that records that travel often (messages, command data,
/// waiting notices) are reused instead of allocated. One pool per type and per world.
/// </summary>
public sealed class QObjectPool<T>
    where T : class, IPoolable, new()
{
    /// <summary>The most records a pool keeps; records recycled beyond it are cleared and dropped.</summary>
    public const int MAX_CACHE_COUNT = 12;

    // A plain array stack: this sits on the path of every message.
    private readonly T?[] m_CacheStack = new T?[MAX_CACHE_COUNT];
    private int m_Count;

    /// <summary>The pool of this type in the current world; outside any world a fresh pool that nobody keeps.</summary>
    public static QObjectPool<T> Instance => World.Current?.Services.GetOrAdd<QObjectPool<T>>() ?? new QObjectPool<T>();

    /// <summary>Records waiting in the pool.</summary>
    public int CurCount => m_Count;

    /// <summary>Takes the most recently cached record, or makes one when the pool is empty.</summary>
    // Inlined into callers that know T, so that the record's members are called directly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Allocate()
    {
        var result = Take() ?? new T();
        result.IsRecycled = false;
        return result;
    }

    /// <summary>Takes the most recently cached record as it lies (still marked recycled), or null when the pool is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? Take()
    {
        // The slot keeps its reference: a record taken for one message is usually back in the same slot a moment
        // later, and not writing the slot twice keeps the write barrier and the array store check off the path
        // of every message. The stale reference holds at most a cleared record alive until the slot is reused.
        return m_Count > 0 ? m_CacheStack[--m_Count] : null;
    }

    /// <summary>Whether a record given back now would be kept.</summary>
    internal bool HasRoom => m_Count < MAX_CACHE_COUNT;

    /// <summary>Keeps a record the caller has already cleared and marked recycled; the caller checks <see cref="HasRoom"/> first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Put(T obj)
    {
        if (!ReferenceEquals(m_CacheStack[m_Count], obj))
        {
            m_CacheStack[m_Count] = obj;
        }

        m_Count++;
    }

    /// <summary>Returns a record. Null and records already in the pool are ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Recycle(T? obj)
    {
        if (obj is null || obj.IsRecycled)
        {
            return false;
        }

        if (m_Count >= MAX_CACHE_COUNT)
        {
            obj.OnRecycled();
            return false;
        }

        obj.IsRecycled = true;
        obj.OnRecycled();
        Put(obj);
        return true;
    }
}
