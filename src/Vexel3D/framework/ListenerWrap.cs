using System.Runtime.CompilerServices;

namespace Vexel3D;

/// <summary>
/// The listeners of one event ID in registration order; a callback occurs at most once.
/// <para>
/// Listeners may be added and removed while the list is being fired (also from nested dispatches): a
/// listener removed during a dispatch is not called afterwards, one appended during a dispatch is called
/// in the same dispatch, and removing the running listener never cuts the walk short. Removals during a
/// dispatch leave a hole that is closed once the outermost dispatch of the list has ended.
/// </para>
/// </summary>
public sealed class ListenerWrap
{
    private OnEvent?[] mEventList = new OnEvent?[4];
    private int m_Count;
    private int m_FireDepth;
    private bool m_HasHoles;

    /// <summary>Live listeners in the list.</summary>
    public int Count
    {
        get
        {
            var live = 0;
            for (var i = 0; i < m_Count; i++)
            {
                if (mEventList[i] is not null)
                {
                    live++;
                }
            }

            return live;
        }
    }

    /// <summary>Calls every listener in order. True even when the list is empty.</summary>
    public bool Fire(int key, QMsg body)
    {
        m_FireDepth++;
        for (var i = 0; i < m_Count; i++)
        {
            var listener = mEventList[i];
            if (listener is null)
            {
                continue;
            }

            try
            {
                listener(key, body);
            }
            catch (Exception ex)
            {
                // A failing listener must not take the sender or the other listeners down with it.
                LogFailure(key, listener, ex);
            }
        }

        if (--m_FireDepth == 0 && m_HasHoles)
        {
            Compact();
        }

        return true;
    }

    // Kept out of the walk so that the walk's frame stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFailure(int key, OnEvent listener, Exception ex) =>
        QLog.E($"Event {key} listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {ex}");

    /// <summary>Appends a listener; false when the same callback (same target and method) is already there.</summary>
    public bool Add(OnEvent listener)
    {
        if (IndexOf(listener) >= 0)
        {
            return false;
        }

        if (m_Count == mEventList.Length)
        {
            Array.Resize(ref mEventList, m_Count * 2);
        }

        mEventList[m_Count++] = listener;
        return true;
    }

    /// <summary>Removes a listener; nothing happens when it is not in the list.</summary>
    public void Remove(OnEvent listener)
    {
        var index = IndexOf(listener);
        if (index < 0)
        {
            return;
        }

        if (m_FireDepth > 0)
        {
            mEventList[index] = null;
            m_HasHoles = true;
            return;
        }

        m_Count--;
        if (index < m_Count)
        {
            Array.Copy(mEventList, index + 1, mEventList, index, m_Count - index);
        }

        mEventList[m_Count] = null;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAll()
    {
        Array.Clear(mEventList, 0, m_Count);
        if (m_FireDepth > 0)
        {
            m_HasHoles = true;
            return;
        }

        m_Count = 0;
    }

    private int IndexOf(OnEvent listener)
    {
        for (var i = 0; i < m_Count; i++)
        {
            var existing = mEventList[i];
            if (existing is not null && existing.Equals(listener))
            {
                return i;
            }
        }

        return -1;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < m_Count; read++)
        {
            var listener = mEventList[read];
            if (listener is not null)
            {
                mEventList[write++] = listener;
            }
        }

        Array.Clear(mEventList, write, m_Count - write);
        m_Count = write;
        m_HasHoles = false;
    }
}
