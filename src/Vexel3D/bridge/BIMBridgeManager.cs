using System.Globalization;
using Vexel.Runtime.Json;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The data side of the bridge scene (ID 9000). Given a project's tag it downloads the bridge configuration and asks
/// the scene manager to open the bridge scene; on the view's request it queries the server for construction
/// progress and inspections and passes each answer on as an event; and it turns an inspection the user chose into
/// the host command <see cref="APICommand.Inspection"/>. Failures are logged and dropped; requests stopped by a reset
/// deliver no answers. Main thread only.
/// </summary>
public class BIMBridgeManager : QMgrBehaviour
{
    private TagData? m_TagData;
    private BIMBridgeConfig? m_Config;
    private bool m_bInit;

    public override int ManagerId => (int)QMgrID.BIMBridge;

    /// <summary>The tag of the project shown, or null.</summary>
    public TagData? TagData => m_TagData;

    /// <summary>The configuration after download, or null.</summary>
    public BIMBridgeConfig? Config => m_Config;

    /// <summary>True from the configuration's arrival until the reset.</summary>
    public bool IsInit => m_bInit;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.InitBIMBridge, Initialize);
        RegisterEvent(QEventID.RequestBridgeProgress, OnRequestBridgeProgress);
        RegisterEvent(QEventID.RequestBridgeInspection, OnRequestBridgeInspection);
        RegisterEvent(QEventID.SendInspection, OnSendInspection);
        RegisterEvent(QEventID.ResetBridge, Reset);
    }

    /// <summary>Takes the project's tag and downloads its bridge configuration from the configuration folder.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        var tag = msg.Body as TagData;
        if (tag.IsNull())
        {
            return;
        }

        m_TagData = tag;
        GetRecord<BIMBridgeConfig>(SystemManager.URL_CONFIG_PREFIX + tag!.urlConfig, OnConfigLoaded, OnConfigLoadFailed);
    }

    private void OnConfigLoaded(object? result)
    {
        var config = result is string text ? RecordJson.FromJson<BIMBridgeConfig>(text) : result as BIMBridgeConfig;
        if (config.IsNull())
        {
            return;
        }

        var tag = m_TagData;
        if (tag is null)
        {
            // A reset came between the download and its answer.
            return;
        }

        config!.project_unit_id = tag.project_unit_id;
        config.unit_id = tag.unit_id;
        m_Config = config;
        SendEvent(QEventID.ChangeSceneToBIMBridge, config);
        m_bInit = true;
    }

    private void OnConfigLoadFailed() =>
        Log.Error("Download bridge config failed! " + (m_TagData?.urlConfig ?? string.Empty), this);

    private void OnRequestBridgeProgress(int eventID, QMsg msg)
    {
        if (m_Config.IsNull() || !TryGetUrl(PostUrl.QueryBridgeBuild, out var url))
        {
            return;
        }

        Post(url, new QueryBridgeBuildRequest { project_unit_id = m_Config!.project_unit_id }, OnBridgeProgressLoaded, null);
    }

    private void OnBridgeProgressLoaded(object? result)
    {
        if (result is not QueryBridgeBuildResponse response)
        {
            Log.Error("Bridge progress data is null. ", this);
            return;
        }

        SendEvent(QEventID.OnBridgeProgressLoad, response);
    }

    private void OnRequestBridgeInspection(int eventID, QMsg msg)
    {
        if (m_Config.IsNull() || !TryGetUrl(PostUrl.QueryInspectionRectificationUnit, out var url))
        {
            return;
        }

        Post(url, new QueryInspectionRectificationUnitRequest { project_unit_id = m_Config!.project_unit_id }, OnBridgeInspectionLoaded, null);
    }

    private void OnBridgeInspectionLoaded(object? result)
    {
        if (result is not QueryInspectionRectificationUnitResponse response)
        {
            Log.Error("Bridge inspection data is null. ", this);
            return;
        }

        SendEvent(QEventID.OnBridgeInspectionLoad, response);
    }

    private bool TryGetUrl(PostUrl operation, out string url)
    {
        url = RequestManager.Instance?.GetUrl(operation) ?? string.Empty;
        if (url.Length == 0)
        {
            Log.Error("No URL is bound for " + operation + ".", this);
            return false;
        }

        return true;
    }

    private void OnSendInspection(int eventID, QMsg msg)
    {
        if (!m_bInit || msg.Body is not Inspection inspection)
        {
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.Inspection, InspectionCommandData(inspection.inspection_type, inspection.inspection_id)));
    }

    /// <summary>The host data of a chosen inspection: its type as a decimal integer, "#@", its ID.</summary>
    public static string InspectionCommandData(InspectionType type, string? id) =>
        ((int)type).ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG + (id ?? string.Empty);

    /// <summary>Forgets the project, stops this manager's requests and closes the bridge view.</summary>
    public void Reset(int eventID, QMsg msg)
    {
        m_TagData = null;
        m_Config = null;
        StopAllHttpRequest();
        SendEvent(QEventID.CloseBIMBridgeView);
        m_bInit = false;
    }
}
