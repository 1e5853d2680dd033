using System.Runtime.CompilerServices;

namespace Vexel3D;

/// <summary>
/// The event table: event ID to its listener list. A list, once made for an ID, stays even when it empties,
/// so sending to an ID whose listeners have all gone is quiet.
/// </summary>
public sealed class QEventSystem : IPoolable
{
    // Event IDs are 16-bit values; the lists of those IDs are also kept in an array indexed by ID, so that a
    // dispatch costs one array read instead of a hash lookup. The map stays the table of record.
    private const int FAST_LOOKUP_LIMIT = 1 << 16;

    private readonly Dictionary<int, ListenerWrap> mAllListenerMap = new(50);
    private ListenerWrap?[] m_FastLookup = [];

    public bool IsRecycled { get; set; }

    /// <summary>Appends a listener for the ID; false (with a warning) when that callback is already registered.</summary>
    public bool Register(int key, OnEvent fun)
    {
        if (!mAllListenerMap.TryGetValue(key, out var wrap))
        {
            wrap = new ListenerWrap();
            mAllListenerMap.Add(key, wrap);
            if ((uint)key < FAST_LOOKUP_LIMIT)
            {
                if (key >= m_FastLookup.Length)
                {
                    Array.Resize(ref m_FastLookup, Math.Min(FAST_LOOKUP_LIMIT, Math.Max(key + 1, m_FastLookup.Length * 2)));
                }

                m_FastLookup[key] = wrap;
            }
        }

        if (wrap.Add(fun))
        {
            return true;
        }

        QLog.W("Already Register Same Event:" + key);
        return false;
    }

    /// <summary>Removes a listener; nothing happens when there is no list or the callback is not in it.</summary>
    public void UnRegister(int key, OnEvent fun)
    {
        if (mAllListenerMap.TryGetValue(key, out var wrap))
        {
            wrap.Remove(fun);
        }
    }

    /// <summary>Fires the list of the ID; false when no list was ever made for it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Send(int key, QMsg body)
    {
        var fast = m_FastLookup;
        var wrap = (uint)key < (uint)fast.Length ? fast[key] : FindBeyondFastLookup(key);
        return wrap is not null && wrap.Fire(key, body);
    }

    // Every list of an ID below the limit is in the fast lookup, so only IDs above it can be in the map alone.
    // Kept out of the send so that the map's out-parameter does not pin the send's state to the stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ListenerWrap? FindBeyondFastLookup(int key) =>
        (uint)key >= FAST_LOOKUP_LIMIT && mAllListenerMap.TryGetValue(key, out var wrap) ? wrap : null;

    /// <summary>Listeners registered for an ID (0 when none).</summary>
    public int ListenerCount(int key) => mAllListenerMap.TryGetValue(key, out var wrap) ? wrap.Count : 0;

    /// <summary>Clears the whole table.</summary>
    public void OnRecycled()
    {
        mAllListenerMap.Clear();
        m_FastLookup = [];
    }
}
