using Vexel.Runtime.Json;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The data side of the tunnel scene (ID 10000). Given a project's tag it asks the server which configuration
/// belongs to the tunnel, downloads it and asks the scene layer to open the tunnel scene; on the tunnel view's
/// request it queries the construction summary and the inspections and passes each answer on as an event. A chosen
/// inspection becomes the host command <see cref="APICommand.Inspection"/>. Failures are logged and the step is
/// dropped; nothing is retried. Main thread only.
/// </summary>
public class BIMTunnelManager : QMgrBehaviour
{
    private TagData? m_TagData;
    private BIMTunnelConfig? m_Config;
    private bool m_bInit;

    public override int ManagerId => (int)QMgrID.BIMTunnel;

    /// <summary>The configuration after its download; null before and after a reset.</summary>
    public BIMTunnelConfig? Config => m_Config;

    /// <summary>The tag of the tunnel being shown, or null.</summary>
    public TagData? TagData => m_TagData;

    /// <summary>True from the configuration's arrival until the reset.</summary>
    public bool IsInitialized => m_bInit;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.InitBIMTunnel, Initialize);
        RegisterEvent(QEventID.ResetTunnel, Reset);
        RegisterEvent(QEventID.RequestTunnelProgress, RequestTunnelProgress);
        RegisterEvent(QEventID.RequestTunnelInspection, RequestTunnelInspection);
        RegisterEvent(QEventID.SendInspection, SendInspection);
    }

    /// <summary>Stores the tag and looks the tunnel up on the server.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        var tag = msg.Body as TagData;
        if (tag.IsNull())
        {
            return;
        }

        m_TagData = tag;
        var url = RequestManager.Instance?.GetUrl(PostUrl.QueryTunnel);
        if (url.IsNull("QueryTunnel"))
        {
            return;
        }

        Post(url!, new QueryTunnelRequest { tunnel_id = tag!.unit_id }, OnTunnelLoaded, null);
    }

    /// <summary>The tunnel lookup's answer: the first tunnel's configuration is downloaded when it names one.</summary>
    public void OnTunnelLoaded(object? result)
    {
        if (result is not QueryTunnelResponse response)
        {
            Log.Error("Tunnel progress data is null. ", this);
            return;
        }

        var first = response.result is { Length: > 0 } ? response.result[0] : null;
        if (first is null || string.IsNullOrEmpty(first.sub_url_config))
        {
            Log.Error("Sub Tunnel Config url is null! " + (first?.tunnel_part_name ?? string.Empty), this);
            return;
        }

        GetRecord<BIMTunnelConfig>(SystemManager.URL_CONFIG_PREFIX + first.sub_url_config, OnConfigLoaded, OnConfigFailed);
    }

    /// <summary>The configuration's arrival: decoded, given the tag's IDs, and the tunnel scene asked for.</summary>
    public void OnConfigLoaded(object? result)
    {
        var config = result switch
        {
            BIMTunnelConfig decoded => decoded,
            string text => RecordJson.FromJson<BIMTunnelConfig>(text),
            _ => null,
        };
        if (config.IsNull())
        {
            return;
        }

        if (m_TagData is null)
        {
            // A reset came while the download was finishing; the scene is no longer wanted.
            return;
        }

        config!.project_unit_id = m_TagData.project_unit_id;
        config.unit_id = m_TagData.unit_id;
        m_Config = config;
        SendEvent(QEventID.ChangeSceneToBIMTunnel, config);
        m_bInit = true;
    }

    public void OnConfigFailed() => Log.Error("Load tunnel config failed!", this);

    /// <summary>Queries the construction summary of the configured tunnel; answered with <see cref="QEventID.OnTunnelProgressLoad"/>.</summary>
    public void RequestTunnelProgress(int eventID, QMsg msg) =>
        PostForTunnel(PostUrl.QueryTunnelBuildSummary, c => new QueryTunnelBuildSummaryRequest { tunnel_ida = c.unit_id }, OnTunnelProgressLoaded, OnTunnelProgressFailed);

    /// <summary>A summary answer goes on to the view; anything else is an error.</summary>
    public void OnTunnelProgressLoaded(object? result)
    {
        if (result is QueryTunnelBuildSummaryResponse response)
        {
            SendEvent(QEventID.OnTunnelProgressLoad, response);
        }
        else
        {
            Log.Error("Tunnel progress data is null. ", this);
        }
    }

    public void OnTunnelProgressFailed() => Log.Error("Tunnel progress request is fail ! ", this);

    /// <summary>Queries the tunnel's inspections; answered with <see cref="QEventID.OnTunnelInspectionLoad"/>.</summary>
    public void RequestTunnelInspection(int eventID, QMsg msg) =>
        PostForTunnel(PostUrl.QueryInspectionRectificationUnit, c => new QueryInspectionRectificationUnitRequest { project_unit_id = 0, tunnel_id = c.unit_id }, OnTunnelInspectionLoaded, null);

    /// <summary>Posts an operation about the configured tunnel; without a configuration nothing is sent (the null check reports it).</summary>
    private void PostForTunnel(PostUrl operation, Func<BIMTunnelConfig, object> body, Action<object?> onSuccess, Action? onFailed)
    {
        if (m_Config.IsNull())
        {
            return;
        }

        var url = RequestManager.Instance?.GetUrl(operation);
        if (url.IsNull(operation.ToString()))
        {
            return;
        }

        Post(url!, body(m_Config!), onSuccess, onFailed);
    }

    /// <summary>An inspection answer goes on to the view; anything else is an error.</summary>
    public void OnTunnelInspectionLoaded(object? result)
    {
        if (result is QueryInspectionRectificationUnitResponse response)
        {
            SendEvent(QEventID.OnTunnelInspectionLoad, response);
        }
        else
        {
            Log.Error("Tunnel inspection data is null. ", this);
        }
    }

    /// <summary>Sends the chosen inspection to the host as "type#@id" while this manager shows its scene.</summary>
    public void SendInspection(int eventID, QMsg msg)
    {
        if (!m_bInit || msg.Body is not Inspection inspection)
        {
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(
            APICommand.Inspection, BIMBridgeManager.InspectionCommandData(inspection.inspection_type, inspection.inspection_id)));
    }

    /// <summary>Forgets the tunnel, stops this manager's requests and closes the view.</summary>
    public void Reset(int eventID, QMsg msg)
    {
        m_TagData = null;
        m_Config = null;
        StopAllHttpRequest();
        SendEvent(QEventID.CloseBIMTunnelView);
        m_bInit = false;
    }
}
