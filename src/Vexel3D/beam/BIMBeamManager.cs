using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The data side of the beam-yard scene (ID 11000): downloads the beam configuration named by a project's tag and
/// asks the scene layer to open the beam scene. No server data colours the yard. Main thread only.
/// </summary>
public class BIMBeamManager : BIMSceneManager<BIMBeamConfig>
{
    public override int ManagerId => (int)QMgrID.BIMBeam;

    protected override QEventID ChangeSceneEvent => QEventID.ChangeSceneToBIMBeam;

    protected override QEventID CloseViewEvent => QEventID.CloseBIMBeamView;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.InitBIMBeam, Initialize);
        RegisterEvent(QEventID.ResetBeam, Reset);
    }

    /// <summary>Stores the tag and downloads the configuration it names.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        if (TryTakeTag(msg, out var tag))
        {
            DownloadConfig(tag.urlConfig, () => Log.Error("Load beam config failed!", this));
        }
    }
}
