using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// A slider that keeps the camera still while it is touched: pressing gathers the terrain's renderers (or the
/// bridge model's materials) for the template's value wiring and switches the main camera's roaming controller
/// off; releasing switches it on again. Pressing does not move the value by itself; dragging does.
/// </summary>
public class CustomSlider : Slider
{
    /// <summary>Path of the streamed terrain.</summary>
    public const string TERRAINS_PATH = "Model/Terrains";

    /// <summary>Path of the bridge model.</summary>
    public const string BRIDGES_PATH = "Model/Bridges";

    /// <summary>False: gather the terrain's renderers; true: gather the bridge model's materials.</summary>
    public bool TerrainsOrModel;

    /// <summary>The renderers under "Model/Terrains", from the last press.</summary>
    public MeshRenderer[] Terrains = [];

    /// <summary>The renderers under "Model/Bridges", from the last press.</summary>
    public MeshRenderer[] materials = [];

    /// <summary>The distinct shared materials of <see cref="materials"/>.</summary>
    public List<Material> List_Materials = new();

    /// <summary>Set by the template; not used by code.</summary>
    public SceneObject? root;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!TerrainsOrModel)
        {
            var terrains = SceneObject.Find(TERRAINS_PATH);
            if (terrains is null)
            {
                Log.Info("Terrains hasn't been loaded:" + "the scene object " + TERRAINS_PATH + " is not found.", this);
            }
            else
            {
                Terrains = terrains.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            }
        }
        else
        {
            var bridges = SceneObject.Find(BRIDGES_PATH);
            if (bridges is null)
            {
                Log.Info("the scene object " + BRIDGES_PATH + " is not found.", this);
            }
            else
            {
                materials = bridges.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
                foreach (var renderer in materials)
                {
                    if (renderer.SharedMaterial is { } material && !List_Materials.Contains(material))
                    {
                        List_Materials.Add(material);
                    }
                }
            }
        }

        SetRoaming(false);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        SetRoaming(true);
    }

    private static void SetRoaming(bool enabled)
    {
        if (Camera.Main?.GetComponent<TBGisRoaming>() is { } roaming && roaming)
        {
            roaming.Enabled = enabled;
        }
    }
}
