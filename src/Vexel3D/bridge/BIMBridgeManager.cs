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
public class BIMBridgeManager : BIMSceneManager<BIMBridgeConfig>
{
    public override int ManagerId => (int)QMgrID.BIMBridge;

    /// <summary>True from the configuration's arrival until the reset.</summary>
    public bool IsInit => IsInitialized;

    protected override QEventID ChangeSceneEvent => QEventID.ChangeSceneToBIMBridge;

    protected override QEventID CloseViewEvent => QEventID.CloseBIMBridgeView;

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
        if (TryTakeTag(msg, out var tag))
        {
            DownloadConfig(tag.urlConfig, OnConfigLoadFailed);
        }
    }

    private void OnConfigLoadFailed() =>
        Log.Error("Download bridge config failed! " + (TagData?.urlConfig ?? string.Empty), this);

    private void OnRequestBridgeProgress(int eventID, QMsg msg)
    {
        if (Config.IsNull() || !TryGetUrl(PostUrl.QueryBridgeBuild, out var url))
        {
            return;
        }

        Post(url, new QueryBridgeBuildRequest { project_unit_id = Config!.project_unit_id }, OnBridgeProgressLoaded, null);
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
        if (Config.IsNull() || !TryGetUrl(PostUrl.QueryInspectionRectificationUnit, out var url))
        {
            return;
        }

        Post(url, new QueryInspectionRectificationUnitRequest { project_unit_id = Config!.project_unit_id }, OnBridgeInspectionLoaded, null);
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

    private void OnSendInspection(int eventID, QMsg msg) => SendInspectionCommand(msg);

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

    /// <summary>The host data of a chosen inspection: its type as a decimal integer, "#@", its ID.</summary>
    public static string InspectionCommandData(InspectionType type, string? id) =>
        ((int)type).ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG + (id ?? string.Empty);
}
