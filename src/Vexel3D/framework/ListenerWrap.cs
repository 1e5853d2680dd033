using System.Runtime.CompilerServices;

namespace Vexel3D;

/// <summary>
/// The listeners of one event ID in registration order; a callback occurs at most once.
/// <para>
/// Listeners may be added and removed while the list is being fired (also from nested dispatches): a
/// listener removed during a dispatch is not called afterwards, one appended during a dispatch is called
/// in the same dispatch, and removing the running listener never cuts the walk short. A listener that throws
/// is logged and the walk goes on with the next one.
/// </para>
/// <para>
/// The list is copy-on-write: adding or removing a listener replaces the array, so a dispatch reads one
/// reference and walks an array that nobody changes under it, with no bookkeeping of its own. Registering
/// allocates; firing never does. Not thread-safe: listeners are registered and fired on the world's thread.
/// </para>
/// </summary>
public sealed class ListenerWrap
{
    private static readonly ListenerEntry[] s_None = [];

    private ListenerEntry[] mEventList = s_None;

    // Registrations are numbered in the order they were made; see ListenerEntry.
    private long m_LastSerial;

    /// <summary>Live listeners in the list.</summary>
    public int Count => mEventList.Length;

    /// <summary>Calls every listener in order. True even when the list is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Fire(int key, QMsg body)
    {
        var entries = mEventList;
        if (entries.Length != 1)
        {
            return FireFrom(entries, -1, key, body);
        }

        // Most IDs have one listener, called without the walk. Its exception region sits in a frame that holds
        // nothing else: a method with one is never inlined, and keeping it out of here lets Fire inline into the
        // sender with its state in registers.
        Invoke(entries[0].Listener, key, body);
        return ReferenceEquals(entries, mEventList) || FireFrom(entries, 0, key, body);
    }

    /// <summary>Calls one listener; its exception is logged, never passed on.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Invoke(OnEvent listener, int key, QMsg body)
    {
        try
        {
            listener(key, body);
        }
        catch (Exception ex)
        {
            LogFailure(key, listener, ex);
        }
    }

    /// <summary>Calls the listeners behind entries[at] (all of them for -1), following changes made meanwhile.</summary>
    private bool FireFrom(ListenerEntry[] entries, int at, int key, QMsg body)
    {
        while (true)
        {
            if (!ReferenceEquals(entries, mEventList))
            {
                // The list changed during the call of entries[at]: go on in the list as it is now, behind that
                // registration. Later registrations have higher serials; removed ones are gone.
                var serial = at < 0 ? 0 : entries[at].Serial;
                entries = mEventList;
                at = FirstAfter(entries, serial) - 1;
            }

            try
            {
                // The walk runs in a frame of its own, outside this exception region, so that its loop keeps its
                // state in registers; it reports the listener it is at through `at`.
                if (Walk(entries, at + 1, key, body, ref at))
                {
                    return true;
                }
            }
            catch (Exception ex)
            {
                // A failing listener must not take the sender or the other listeners down with it.
                LogFailure(key, entries[at].Listener, ex);
            }
        }
    }

    /// <summary>
    /// Calls entries[from..] until the end (true) or until a call has changed the list (false, with
    /// <paramref name="at"/> on the listener just called). A listener's exception leaves with <paramref name="at"/> on it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Walk(ListenerEntry[] entries, int from, int key, QMsg body, ref int at)
    {
        for (var i = from; i < entries.Length; i++)
        {
            at = i;
            entries[i].Listener(key, body);
            if (!ReferenceEquals(entries, mEventList))
            {
                return false;
            }
        }

        return true;
    }

    private static int FirstAfter(ListenerEntry[] entries, long serial)
    {
        var index = 0;
        while (index < entries.Length && entries[index].Serial <= serial)
        {
            index++;
        }

        return index;
    }

    // Kept out of the walk so that the walk's frame stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFailure(int key, OnEvent listener, Exception ex) =>
        QLog.E($"Event {key} listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {ex}");

    /// <summary>Appends a listener; false when the same callback (same target and method) is already there.</summary>
    public bool Add(OnEvent listener)
    {
        var entries = mEventList;
        if (IndexOf(entries, listener) >= 0)
        {
            return false;
        }

        var grown = new ListenerEntry[entries.Length + 1];
        entries.CopyTo(grown, 0);
        grown[^1] = new ListenerEntry(listener, ++m_LastSerial);
        mEventList = grown;
        return true;
    }

    /// <summary>Removes a listener; nothing happens when it is not in the list.</summary>
    public void Remove(OnEvent listener)
    {
        var entries = mEventList;
        var index = IndexOf(entries, listener);
        if (index < 0)
        {
            return;
        }

        if (entries.Length == 1)
        {
            mEventList = s_None;
            return;
        }

        var shrunk = new ListenerEntry[entries.Length - 1];
        Array.Copy(entries, 0, shrunk, 0, index);
        Array.Copy(entries, index + 1, shrunk, index, shrunk.Length - index);
        mEventList = shrunk;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAll() => mEventList = s_None;

    private static int IndexOf(ListenerEntry[] entries, OnEvent listener)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i].Listener.Equals(listener))
            {
                return i;
            }
        }

        return -1;
    }
}
