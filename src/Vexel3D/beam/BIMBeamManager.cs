using Vexel.Runtime.Json;
using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The data side of the beam-yard scene (ID 11000): downloads the beam configuration named by a project's tag and
/// asks the scene layer to open the beam scene. No server data colours the yard. Main thread only.
/// </summary>
public class BIMBeamManager : QMgrBehaviour
{
    private TagData? m_TagData;
    private BIMBeamConfig? m_Config;
    private bool m_bInit;

    public override int ManagerId => (int)QMgrID.BIMBeam;

    public BIMBeamConfig? Config => m_Config;

    public bool IsInitialized => m_bInit;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.InitBIMBeam, Initialize);
        RegisterEvent(QEventID.ResetBeam, Reset);
    }

    /// <summary>Stores the tag and downloads the configuration it names.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        var tag = msg.Body as TagData;
        if (tag.IsNull())
        {
            return;
        }

        m_TagData = tag;
        GetRecord<BIMBeamConfig>(SystemManager.URL_CONFIG_PREFIX + tag!.urlConfig, OnConfigLoaded, () => Log.Error("Load beam config failed!", this));
    }

    /// <summary>The configuration's arrival: decoded, given the tag's IDs, and the beam scene asked for.</summary>
    public void OnConfigLoaded(object? result)
    {
        var config = result switch
        {
            BIMBeamConfig decoded => decoded,
            string text => RecordJson.FromJson<BIMBeamConfig>(text),
            _ => null,
        };
        if (config.IsNull() || m_TagData is null)
        {
            return;
        }

        config!.project_unit_id = m_TagData.project_unit_id;
        config.unit_id = m_TagData.unit_id;
        m_Config = config;
        SendEvent(QEventID.ChangeSceneToBIMBeam, config);
        m_bInit = true;
    }

    /// <summary>Forgets the yard, stops this manager's requests and closes the view.</summary>
    public void Reset(int eventID, QMsg msg)
    {
        m_TagData = null;
        m_Config = null;
        StopAllHttpRequest();
        SendEvent(QEventID.CloseBIMBeamView);
        m_bInit = false;
    }
}
