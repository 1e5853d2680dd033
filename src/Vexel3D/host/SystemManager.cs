using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel3D.Network;

using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// The manager of the system configuration and start-up (ID 2000). The server base URL from the host configures
/// the HTTP client (operation URL prefix, the two RSA keys, the common failure report to the host); then the system
/// configuration is downloaded from the server's configuration folder, the GIS manager is handed it, and the
/// resource manager is started on its asset URL. When the resource manager is ready the host hears
/// <see cref="APICommand.InitializeSuccees"/>. Main thread only; downloads complete in later frames.
/// </summary>
public class SystemManager : QMgrBehaviour
{
    /// <summary>The configuration folder below the server base URL.</summary>
    public const string URL_POSTFIX_CONFIG = "/VexelAssets/Config/";

    /// <summary>The system configuration's file name.</summary>
    public const string URL_CONFIG_SYSTEM = "config_system.json";

    /// <summary>Base path of a release server; the base URL always comes from the host, so nothing uses it.</summary>
    public const string URL_RELEASE_BASE_PATH = "/VNTP";

    /// <summary>Base path of a development server; unused like <see cref="URL_RELEASE_BASE_PATH"/>.</summary>
    public const string URL_DEBUG_BASE_PATH = "/VNTP_DEV";

    /// <summary>The message the host is shown when requests were dropped for want of network.</summary>
    public const string NETWORK_NOT_AVAILABLE = "Network is not available!";

    // Where each key may be set, as the warnings name them.
    private const string KEY_SETTINGS_PRIVATE = "host --client-key, " + SystemKeySettings.PRIVATE_KEY_VARIABLE + ", " + SystemKeySettings.PRIVATE_KEY_FILE_VARIABLE
        + " or " + SystemKeySettings.KEYS_FOLDER + "/" + SystemKeySettings.PRIVATE_KEY_FILE + " in the data folder";

    private const string KEY_SETTINGS_PUBLIC = "host --server-key, " + SystemKeySettings.PUBLIC_KEY_VARIABLE + ", " + SystemKeySettings.PUBLIC_KEY_FILE_VARIABLE
        + " or " + SystemKeySettings.KEYS_FOLDER + "/" + SystemKeySettings.PUBLIC_KEY_FILE + " in the data folder";

    private SystemConfig? m_Config;
    private string m_UrlConfigPrefix = string.Empty;
    private SystemKeySettings? m_KeySettings;

    public override int ManagerId => (int)QMgrID.System;

    /// <summary>The system manager of the calling thread's world, or null before the module has started.</summary>
    public static SystemManager? Instance => WorldSingleton.Get<SystemManager>();

    /// <summary>
    /// The server's configuration folder: the base URL from the host followed by "/VexelAssets/Config/", joined
    /// as they are (a base URL ending in "/" gives two slashes). Empty until the host has set the server.
    /// </summary>
    public static string URL_CONFIG_PREFIX => Instance?.m_UrlConfigPrefix ?? string.Empty;

    /// <summary>The loaded system configuration, or null until it has arrived.</summary>
    public SystemConfig? Config => m_Config;

    /// <summary>
    /// The RSA keys installed in the HTTP client at every server setting. Resolved at the first setting unless given
    /// before: through <see cref="KeySource"/> when one is set, else from the environment and the persistent data folder.
    /// </summary>
    public SystemKeySettings? KeySettings
    {
        get => m_KeySettings;
        set => m_KeySettings = value;
    }

    /// <summary>
    /// Where the keys are read from at the first server setting (the host command's key files, say). Reading them
    /// then, not at start, lets a host start the module before its server has made its key pair.
    /// </summary>
    public Func<SystemKeySettings>? KeySource { get; set; }

    protected override void OnAwake()
    {
        WorldSingleton.Assign(this);
        RegisterEvent(QEventID.SystemInitialize, OnSystemInitialize);
    }

    protected override void OnBeforeDestroy()
    {
        WorldSingleton.Release(this);
    }

    /// <summary>The configuration URL: the base URL, the configuration folder and "config_system.json", unaltered.</summary>
    public static string ConfigUrlOf(string baseUrl) => baseUrl + URL_POSTFIX_CONFIG + URL_CONFIG_SYSTEM;

    private void OnSystemInitialize(int key, QMsg msg)
    {
        if (msg.Body is not string baseUrl || baseUrl.Length == 0)
        {
            Log.Error("Receive server url is null or empty!", this);
            return;
        }

        var http = XHttpManager.Instance;
        if (http.IsNull("System initialize failed!"))
        {
            return;
        }

        m_UrlConfigPrefix = baseUrl + URL_POSTFIX_CONFIG;
        http!.UrlPrefix = baseUrl;
        InstallKeys(http);
        http.OnRequestFailedCommon = OnRequestFailedCommon;

        // The HTTP client drops every queued request when the network is gone, calling none of their callbacks; without
        // a word to the host it would wait for an answer that never comes. A callback someone else set stays.
        if (http.OnNetworkNotAvailable is null || http.OnNetworkNotAvailable == OnNetworkNotAvailable)
        {
            http.OnNetworkNotAvailable = OnNetworkNotAvailable;
        }

        var configUrl = m_UrlConfigPrefix + URL_CONFIG_SYSTEM;

        // A later server setting may name the same folder again; the URL keeps one decoding type.
        http.UnregisterProtocalType(configUrl);
        http.RegisterProtocalType(configUrl, typeof(SystemConfig));
        GetText(configUrl, OnSystemConfigLoaded, OnSystemConfigLoadFailed);
    }

    private void InstallKeys(XHttpManager http)
    {
        var keys = m_KeySettings ??= KeySource?.Invoke() ?? SystemKeySettings.Resolve();
        Log.Info("RSA keys of the module: " + keys, this);
        InstallPrivateKey(http, keys);
        InstallPublicKey(http, keys);
    }

    private void InstallPrivateKey(XHttpManager http, SystemKeySettings keys)
    {
        var problem = keys.PrivateKeyProblem ?? (keys.HasPrivateKey ? SystemKeyCheck.PrivateKeyProblem(keys.PrivateKeyPem) : null);
        if (problem is not null)
        {
            Log.Error("The client private key (" + keys.PrivateKeySource + ") cannot be used: " + Sentence(problem) + " Encrypted answers cannot be read.", this);
            return;
        }

        if (keys.HasPrivateKey)
        {
            http.RSAPrivateKey = keys.PrivateKeyPem;
            return;
        }

        Log.Warning("No client private key is set (" + KEY_SETTINGS_PRIVATE + "); encrypted answers cannot be read.", this);
    }

    private void InstallPublicKey(XHttpManager http, SystemKeySettings keys)
    {
        var problem = keys.PublicKeyProblem ?? (keys.HasPublicKey ? SystemKeyCheck.PublicKeyProblem(keys.PublicKeyPem) : null);
        if (problem is not null)
        {
            // A key was named, so the server expects encrypted tokens: refuse to send operations rather than send
            // a token the server can only refuse (or the user's identity in clear).
            Log.Error("The server public key (" + keys.PublicKeySource + ") cannot be used: " + Sentence(problem) + " Server operations are not sent.", this);
            http.TokenRefusal = "no usable server public key (" + keys.PublicKeySource + "): " + problem;
            return;
        }

        http.TokenRefusal = null;
        if (keys.HasPublicKey)
        {
            http.RSAPublicKey = keys.PublicKeyPem;
            return;
        }

        Log.Warning("No server public key is set (" + KEY_SETTINGS_PUBLIC + "); the server will refuse the operations.", this);
    }

    private static string Sentence(string text) => text.EndsWith('.') ? text : text + ".";

    /// <summary>Tells the host the network is gone: every request waiting for an answer has just been dropped.</summary>
    private void OnNetworkNotAvailable()
    {
        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.ShowMessageBox, NETWORK_NOT_AVAILABLE));
    }

    private void OnSystemConfigLoaded(object? result)
    {
        if (result is not SystemConfig config)
        {
            Log.Error("System config is null!", this);
            return;
        }

        Initialize(config);
    }

    // The HTTP client reports the failure itself; start-up simply does not go on.
    private void OnSystemConfigLoadFailed()
    {
    }

    /// <summary>
    /// Takes a system configuration: registers the decoding types of the GIS documents, hands the configuration to the
    /// GIS manager and starts the resource manager on <see cref="SystemConfig.urlAssets"/>; the host hears
    /// <see cref="APICommand.InitializeSuccees"/> once that is ready. An empty asset URL stops after the GIS manager.
    /// </summary>
    public void Initialize(SystemConfig? config)
    {
        if (config is null)
        {
            Log.Error("System Config is null!", this);
            return;
        }

        m_Config = config;
        if (XHttpManager.Instance is { } http)
        {
            RegisterType(http, config.urlGIS, typeof(GisConfig));
            RegisterType(http, config.urlTAG, typeof(TagConfig));
        }

        SendEvent(QEventID.InitGIS, config);

        if (string.IsNullOrEmpty(config.urlAssets))
        {
            Log.Error("AssetsUrl is null or empty!", this);
            return;
        }

        // Bundles come from the server too: losing the network there must reach the host as well.
        XResourceManager.Initialize(config.urlAssets, OnResourceManagerInitialized, OnNetworkNotAvailable, false);
        Log.Info("System config is loaded!", this);
    }

    private static void RegisterType(XHttpManager http, string? url, Type type)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        http.UnregisterProtocalType(url);
        http.RegisterProtocalType(url, type);
    }

    private void OnResourceManagerInitialized()
    {
        Log.Info("Initialize XResourceManager succees.", this);
        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.InitializeSuccees));
    }

    /// <summary>
    /// Tells the host the state code of a failed request that carries a server answer; other failures are not reported.
    /// Only the operation kinds read the server's answer envelope: a plain text or image download that failed (a 404,
    /// say) holds an answer it made itself, with the success code, and telling the host "failed with 0" would be false.
    /// </summary>
    public void OnRequestFailedCommon(XHttpRequest? request)
    {
        var response = request?.Response;
        if (response is null || request is not XHttpRequestWithHeader)
        {
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.OnRequestFailed, ((int)response.state).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Forgets the configuration and stops being the instance.</summary>
    public void Dispose()
    {
        m_Config = null;
        WorldSingleton.Release(this);
    }
}
