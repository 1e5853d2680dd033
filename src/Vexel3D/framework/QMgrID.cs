namespace Vexel3D;

/// <summary>
/// Manager IDs: each is the first event ID of its manager's block. The block names the owner of an event;
/// delivery depends only on who registered it. The camera manager's block (6000) has no entry here.
/// </summary>
public enum QMgrID
{
    Framework = 0,
    UI = QMsgSpan.Count,
    System = QMsgSpan.Count * 2,
    API = QMsgSpan.Count * 3,
    User = QMsgSpan.Count * 4,
    Scene = QMsgSpan.Count * 5,
    GIS = QMsgSpan.Count * 7,
    GISView = QMsgSpan.Count * 8,
    BIMBridge = QMsgSpan.Count * 9,
    BIMTunnel = QMsgSpan.Count * 10,
    BIMBeam = QMsgSpan.Count * 11,
    Request = QMsgSpan.Count * 12,
    Minimap = QMsgSpan.Count * 13,
    MinimapView = QMsgSpan.Count * 14,
    Organization = QMsgSpan.Count * 15,
}
