using System.Reflection;
using Vexel.Runtime.Logging;

namespace Vexel3D.Network;

/// <summary>
/// What the HTTP manager knows per URL: the record type answers are converted into, and the success and
/// failure callbacks called for every request of the URL, including those bound from an object's
/// <see cref="BindHttpOperationAttribute"/> methods. The manager holds the queue; this holds the routes.
/// Main thread only.
/// </summary>
public sealed class XHttpUrlRoutes
{
    private readonly object? m_Owner;
    private readonly Dictionary<string, XHttpRecordType> m_DictRecordType = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<object?>?>> m_DictSucceesCallback = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action?>> m_DictFailedCallback = new(StringComparer.Ordinal);

    /// <param name="owner">Named in the log lines of refused registrations.</param>
    public XHttpUrlRoutes(object? owner = null)
    {
        m_Owner = owner;
    }

    /// <summary>Registers the record type answers of the URL are converted into; a URL keeps its first type.</summary>
    public void RegisterProtocalType(string url, Type type)
    {
        if (type is null)
        {
            Log.Error("Register protocal type failed! Type is null. " + url, m_Owner);
            return;
        }

        RegisterProtocalType(url, XHttpRecordType.Of(type));
    }

    /// <summary>Registers the record type <typeparamref name="T"/> for the URL.</summary>
    public void RegisterProtocalType<T>(string url)
        where T : class, new() => RegisterProtocalType(url, XHttpRecordType.Of<T>());

    /// <summary>Registers a record factory for the URL; a URL keeps its first one.</summary>
    public void RegisterProtocalType(string url, XHttpRecordType recordType)
    {
        if (url is null || recordType is null)
        {
            Log.Error("Register protocal type failed! Url or type is null.", m_Owner);
            return;
        }

        if (m_DictRecordType.TryGetValue(url, out var registered))
        {
            Log.Error("Type has been registered! " + registered.Name, m_Owner);
            return;
        }

        m_DictRecordType.Add(url, recordType);
    }

    /// <summary>Removes the URL's record type; answers whether there was one.</summary>
    public bool UnregisterProtocalType(string url) => url is not null && m_DictRecordType.Remove(url);

    /// <summary>Appends a success callback for the URL (the same callback may be appended twice).</summary>
    public void RegisterSucceesCallback(string url, Action<object?>? callback)
    {
        if (url is null)
        {
            Log.Error("Register succees callback failed! Url is null.", m_Owner);
            return;
        }

        if (!m_DictSucceesCallback.TryGetValue(url, out var list))
        {
            list = new List<Action<object?>?>();
            m_DictSucceesCallback.Add(url, list);
        }

        list.Add(callback);
    }

    /// <summary>Appends a failure callback for the URL (the same callback may be appended twice).</summary>
    public void RegisterFailedCallback(string url, Action? callback)
    {
        if (url is null)
        {
            Log.Error("Register failed callback failed! Url is null.", m_Owner);
            return;
        }

        if (!m_DictFailedCallback.TryGetValue(url, out var list))
        {
            list = new List<Action?>();
            m_DictFailedCallback.Add(url, list);
        }

        list.Add(callback);
    }

    /// <summary>Removes the first equal success callback of the URL; answers whether one was removed.</summary>
    public bool UnregisterSucceesCallback(string url, Action<object?>? callback)
    {
        if (url is null || !m_DictSucceesCallback.TryGetValue(url, out var list))
        {
            Log.Error("Unregister succees callback failed! Url has not beed registered." + url, m_Owner);
            return false;
        }

        return list.Remove(callback);
    }

    /// <summary>Removes the first equal failure callback of the URL; answers whether one was removed.</summary>
    public bool UnregisterFailedCallback(string url, Action? callback)
    {
        if (url is null || !m_DictFailedCallback.TryGetValue(url, out var list))
        {
            Log.Error("Unregister failed callback failed! Url has not beed registered." + url, m_Owner);
            return false;
        }

        return list.Remove(callback);
    }

    /// <summary>
    /// Binds the handler methods of an object's own class that carry <see cref="BindHttpOperationAttribute"/>, in
    /// declaration order: the URL is the prefix + "?op=" + the operation (the prefix alone for an empty operation).
    /// </summary>
    public void AutoBindHttpOperation(string httpURLPrefix, object? instance)
    {
        if (instance is null)
        {
            Log.Error("Bind instance is null!", m_Owner);
            return;
        }

        var methods = instance.GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .OrderBy(m => m.MetadataToken);
        foreach (var method in methods)
        {
            var binding = method.GetCustomAttribute<BindHttpOperationAttribute>(inherit: false);
            if (binding is null)
            {
                continue;
            }

            var url = string.IsNullOrEmpty(binding.OperationName) ? httpURLPrefix : httpURLPrefix + XHttpManager.REQUEST_OPERATION_KEY + binding.OperationName;
            if (binding.Type is not null)
            {
                RegisterProtocalType(url, binding.Type);
            }

            try
            {
                if (binding.IsSuccees)
                {
                    RegisterSucceesCallback(url, method.CreateDelegate<Action<object?>>(instance));
                }
                else
                {
                    RegisterFailedCallback(url, method.CreateDelegate<Action>(instance));
                }
            }
            catch (ArgumentException)
            {
                Log.Error("Bind http operation failed! " + method.Name + " must take " + (binding.IsSuccees ? "one object" : "nothing") + " and return nothing.", m_Owner);
            }
        }
    }

    /// <summary>The record type registered for the URL, if any.</summary>
    public bool TryGetRecordType(string url, out XHttpRecordType recordType) => m_DictRecordType.TryGetValue(url, out recordType!);

    /// <summary>The success callbacks of the URL in registration order (a live list: copy before calling out), or null.</summary>
    public List<Action<object?>?>? SucceesCallbacks(string url) => m_DictSucceesCallback.GetValueOrDefault(url);

    /// <summary>The failure callbacks of the URL in registration order (a live list: copy before calling out), or null.</summary>
    public List<Action?>? FailedCallbacks(string url) => m_DictFailedCallback.GetValueOrDefault(url);

    /// <summary>Forgets every record type and callback.</summary>
    public void Clear()
    {
        m_DictRecordType.Clear();
        foreach (var list in m_DictSucceesCallback.Values)
        {
            list.Clear();
        }

        foreach (var list in m_DictFailedCallback.Values)
        {
            list.Clear();
        }

        m_DictSucceesCallback.Clear();
        m_DictFailedCallback.Clear();
    }
}
