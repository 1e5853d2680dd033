namespace Vexel3D;

/// <summary>
/// The event table: event ID to its listener list. A list, once made for an ID, stays even when it empties,
/// so sending to an ID whose listeners have all gone is quiet.
/// </summary>
public sealed class QEventSystem : IPoolable
{
    private readonly Dictionary<int, ListenerWrap> mAllListenerMap = new(50);

    public bool IsRecycled { get; set; }

    /// <summary>Appends a listener for the ID; false (with a warning) when that callback is already registered.</summary>
    public bool Register(int key, OnEvent fun)
    {
        if (!mAllListenerMap.TryGetValue(key, out var wrap))
        {
            wrap = new ListenerWrap();
            mAllListenerMap.Add(key, wrap);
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
    public bool Send(int key, QMsg body) => mAllListenerMap.TryGetValue(key, out var wrap) && wrap.Fire(key, body);

    /// <summary>Listeners registered for an ID (0 when none).</summary>
    public int ListenerCount(int key) => mAllListenerMap.TryGetValue(key, out var wrap) ? wrap.Count : 0;

    /// <summary>Clears the whole table.</summary>
    public void OnRecycled() => mAllListenerMap.Clear();
}
