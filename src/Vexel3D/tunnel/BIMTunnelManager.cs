using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The data side of the tunnel scene (ID 10000). Given a project's tag it asks the server which configuration
/// belongs to the tunnel, downloads it and asks the scene layer to open the tunnel scene; on the tunnel view's
/// request it queries the construction summary and the inspections and passes each answer on as an event. A chosen
/// inspection becomes the host command <see cref="APICommand.Inspection"/>. Failures are logged and the step is
/// dropped; nothing is retried. Main thread only.
/// </summary>
public class BIMTunnelManager : BIMSceneManager<BIMTunnelConfig>
{
    public override int ManagerId => (int)QMgrID.BIMTunnel;

    protected override QEventID ChangeSceneEvent => QEventID.ChangeSceneToBIMTunnel;

    protected override QEventID CloseViewEvent => QEventID.CloseBIMTunnelView;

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
        if (!TryTakeTag(msg, out var tag))
        {
            return;
        }

        var url = RequestManager.Instance?.GetUrl(PostUrl.QueryTunnel);
        if (url.IsNull("QueryTunnel"))
        {
            return;
        }

        Post(url!, new QueryTunnelRequest { tunnel_id = tag.unit_id }, OnTunnelLoaded, null);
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

        DownloadConfig(first.sub_url_config, OnConfigFailed);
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
        if (Config.IsNull())
        {
            return;
        }

        var url = RequestManager.Instance?.GetUrl(operation);
        if (url.IsNull(operation.ToString()))
        {
            return;
        }

        Post(url!, body(Config!), onSuccess, onFailed);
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
    public void SendInspection(int eventID, QMsg msg) => SendInspectionCommand(msg);
}
