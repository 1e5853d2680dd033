/*
 * Answers the ShowTerrain event by switching the node at TERRAIN_PATH active or inactive, touching
 * no other view state.
 */
using Vexel.Runtime.Logging;

namespace Vexel3D;

// Terrain: the host switches the model's terrain on and off.
public partial class BIMBridgeView
{
    private void OnShowTerrain(int eventID, QMsg msg)
    {
        // The model can arrive after m_bInit is set; a request before then is dropped, not
        // replayed.
        if (!m_bInit || ModelRoot is not { } model)
        {
            return;
        }

        // Unlike OnShowCompleteModel, which parses text, this rejects the string "1".
        if (msg.Body is not int value)
        {
            Log.Error("ShowTerrain : the body must be an integer!", this);
            return;
        }

        var terrain = model.Transform.Find(TERRAIN_PATH);
        if (terrain is null)
        {
            Log.Error("Not Found Terrains. ", this);
            return;
        }

        var show = value != 0;
        if (terrain.SceneObject.ActiveSelf != show)
        {
            terrain.SceneObject.SetActive(show);
        }
    }
}
