using System.Globalization;
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Platform;
using Vexel3D.Network;

namespace Vexel3D;

/// <summary>
/// The registry of server operations (ID 12000). When the user record arrives it puts the user's identity into the
/// HTTP client's token fields ("userid", "platform", "dev") and binds every operation of <see cref="PostUrl"/>: its
/// URL (the HTTP client's current prefix, "?op=" and the operation name) and the class its answers decode into.
/// Each arrival rebinds from scratch, so the registry never holds an operation twice. Main thread only.
/// </summary>
public class RequestManager : QMgrBehaviour
{
    public const string URL_USERID = "userid";
    public const string URL_PALTFORM = "platform";
    public const string URL_DEVICE = "dev";

    /// <summary>The suffix that turns an operation name into the name of its answer class.</summary>
    public const string RESPONSE_SUFFIX = "Response";

    private readonly Dictionary<PostUrl, string> m_PostUrlDict = new();
    private readonly StringBuilder m_StringBuilder = new(128);
    private UserData? m_UserData;

    public override int ManagerId => (int)QMgrID.Request;

    /// <summary>The request manager of the calling thread's world, or null before the module has started.</summary>
    public static RequestManager? Instance => WorldSingleton.Get<RequestManager>();

    /// <summary>The bound operation URLs.</summary>
    public IReadOnlyDictionary<PostUrl, string> PostUrls => m_PostUrlDict;

    /// <summary>The last user record received, or null.</summary>
    public UserData? UserData => m_UserData;

    protected override void OnAwake()
    {
        WorldSingleton.Assign(this);
        RegisterEvent(QEventID.RecvUserData, OnRecvUserData);
    }

    protected override void OnBeforeDestroy()
    {
        WorldSingleton.Release(this);
    }

    private void OnRecvUserData(int key, QMsg msg)
    {
        if (msg.Body is not UserData userData)
        {
            return;
        }

        m_UserData = userData;
        var http = XHttpManager.Instance;
        if (http.IsNull("Set the token fields failed!"))
        {
            return;
        }

        http!.RegisterHeader(URL_USERID, userData.userid ?? string.Empty);
        http.RegisterHeader(URL_PALTFORM, userData.platform.ToString(CultureInfo.InvariantCulture));
        http.RegisterHeader(URL_DEVICE, PlatformServices.DeviceUniqueIdentifier);

        if (!m_bInitEventsInside)
        {
            BindAllProtocals();
        }
    }

    /// <summary>Forgets every bound operation, then binds each operation whose answer class exists, in the order of <see cref="PostUrl"/>.</summary>
    public void BindAllProtocals()
    {
        var http = XHttpManager.Instance;
        if (http.IsNull("Bind protocals failed!"))
        {
            return;
        }

        foreach (var url in m_PostUrlDict.Values)
        {
            http!.UnregisterProtocalType(url);
        }

        m_PostUrlDict.Clear();
        foreach (var postUrl in Enum.GetValues<PostUrl>())
        {
            var typeName = postUrl + RESPONSE_SUFFIX;
            var type = FindResponseType(typeName);
            if (type is null)
            {
                Log.Error("Can not get protocal response type! " + typeName, this);
                continue;
            }

            BindProtocal(http!, postUrl, type);
        }
    }

    private void BindProtocal(XHttpManager http, PostUrl postUrl, Type type)
    {
        m_StringBuilder.Clear();
        m_StringBuilder.Append(http.UrlPrefix).Append(XHttpManager.REQUEST_OPERATION_KEY).Append(postUrl.ToString());
        var url = m_StringBuilder.ToString();
        m_StringBuilder.Clear();

        // Two operations never share a URL, but a URL left over from elsewhere must not keep an old type.
        http.UnregisterProtocalType(url);
        http.RegisterProtocalType(url, type);
        m_PostUrlDict[postUrl] = url;
    }

    /// <summary>The module's class of the name: in the module's namespace first, then by its bare name anywhere in the module.</summary>
    private static Type? FindResponseType(string typeName)
    {
        var module = typeof(RequestManager).Assembly;
        var type = module.GetType(XCommonUtility.MODULE_NAMESPACE + "." + typeName, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        foreach (var candidate in module.GetTypes())
        {
            if (candidate.Name == typeName && candidate.IsClass)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The bound URL of an operation; null (with an error) when the operation is not bound.</summary>
    public string? GetUrl(PostUrl postUrl)
    {
        if (m_PostUrlDict.TryGetValue(postUrl, out var url))
        {
            return url;
        }

        Log.Error("未注册该地址：" + postUrl, this);
        return null;
    }
}
