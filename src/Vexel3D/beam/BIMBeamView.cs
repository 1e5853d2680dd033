using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// Shows the beam yard (view of block 11000): loads the model the configuration names, labels its beds, storage and
/// crane (<see cref="BeamYardLabels"/>) and starts the minimap. The model is static: no server data colours it. Main
/// thread only.
/// </summary>
public class BIMBeamView : QViewBehaviour
{
    private BIMBeamConfig? m_Config;
    private bool m_bInit;
    private SceneObject? m_Model;

    public override int ManagerId => (int)QMgrID.BIMBeam;

    public BIMBeamConfig? Config => m_Config;

    public bool IsInitialized => m_bInit;

    /// <summary>The loaded model, or null.</summary>
    public SceneObject? Model => m_Model;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.OpenBIMBeamView, Initialize);
        RegisterEvent(QEventID.CloseBIMBeamView, Dispose);
    }

    public void Initialize(int eventID, QMsg msg)
    {
        if (msg.Body is not BIMBeamConfig config)
        {
            return;
        }

        m_Config = config;
        BIMModelLoading.Open(this, config, LoadModel);
        m_bInit = true;
    }

    /// <summary>Loads the model template; without a name the loading panel is never told the scene is ready.</summary>
    public void LoadModel(string? assetName) => BIMModelLoading.Load(this, assetName, "Beam assetName is null.", OnLoaded);

    private void OnLoaded(SceneObject model)
    {
        m_Model = model;
        BeamYardLabels.Place(model);
        SendEvent(QEventID.LoadingFinish);
    }

    public void Dispose(int eventID, QMsg msg)
    {
        m_Config = null;
        m_Model = null;
        UIMgr.ClosePanel(UI_BIMBeam.NAME);
        CancelAllLoadingRequest();
        m_bInit = false;
    }
}
