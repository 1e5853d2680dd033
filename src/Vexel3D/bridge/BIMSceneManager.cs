using Vexel.Runtime.Json;

namespace Vexel3D;

/// <summary>
/// What the bridge, tunnel and beam-yard managers do alike: keep the tag of the project shown, download its
/// configuration from the configuration folder, give it the tag's IDs and ask the scene layer to open the scene,
/// turn a chosen inspection into the host command <see cref="APICommand.Inspection"/>, and forget it all on a reset.
/// A reset between a download and its answer drops the answer. Main thread only.
/// </summary>
public abstract class BIMSceneManager<TConfig> : QMgrBehaviour
    where TConfig : BIMConfig, new()
{
    private TagData? m_TagData;
    private TConfig? m_Config;
    private bool m_bInit;

    /// <summary>The tag of the project shown, or null.</summary>
    public TagData? TagData => m_TagData;

    /// <summary>The configuration after its download; null before and after a reset.</summary>
    public TConfig? Config => m_Config;

    /// <summary>True from the configuration's arrival until the reset.</summary>
    public bool IsInitialized => m_bInit;

    /// <summary>The event that asks the scene layer to open this manager's scene.</summary>
    protected abstract QEventID ChangeSceneEvent { get; }

    /// <summary>The event that closes this manager's view on a reset.</summary>
    protected abstract QEventID CloseViewEvent { get; }

    /// <summary>Takes the tag out of the message and keeps it; a missing tag is reported by the null check.</summary>
    protected bool TryTakeTag(QMsg msg, out TagData tag)
    {
        var body = msg.Body as TagData;
        if (body.IsNull())
        {
            tag = null!;
            return false;
        }

        m_TagData = body;
        tag = body!;
        return true;
    }

    /// <summary>Downloads the configuration at the path under the configuration folder, decoded as <typeparamref name="TConfig"/>.</summary>
    protected void DownloadConfig(string? path, Action onFailed) =>
        GetRecord<TConfig>(SystemManager.URL_CONFIG_PREFIX + path, OnConfigLoaded, onFailed);

    /// <summary>The configuration's arrival: decoded, given the tag's IDs, and the scene asked for.</summary>
    public void OnConfigLoaded(object? result)
    {
        var config = result switch
        {
            TConfig decoded => decoded,
            string text => RecordJson.FromJson<TConfig>(text),
            _ => null,
        };
        if (config.IsNull())
        {
            return;
        }

        var tag = m_TagData;
        if (tag is null)
        {
            // A reset came between the download and its answer; the scene is no longer wanted.
            return;
        }

        config!.project_unit_id = tag.project_unit_id;
        config.unit_id = tag.unit_id;
        m_Config = config;
        SendEvent(ChangeSceneEvent, config);
        m_bInit = true;
    }

    /// <summary>Sends the chosen inspection to the host as "type#@id" while this manager shows its scene.</summary>
    protected void SendInspectionCommand(QMsg msg)
    {
        if (!m_bInit || msg.Body is not Inspection inspection)
        {
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(
            APICommand.Inspection, BIMBridgeManager.InspectionCommandData(inspection.inspection_type, inspection.inspection_id)));
    }

    /// <summary>Forgets the project, stops this manager's requests and closes its view.</summary>
    public void Reset(int eventID, QMsg msg)
    {
        m_TagData = null;
        m_Config = null;
        StopAllHttpRequest();
        SendEvent(CloseViewEvent);
        m_bInit = false;
    }
}
