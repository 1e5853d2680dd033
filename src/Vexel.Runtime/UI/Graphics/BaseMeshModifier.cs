using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>A mesh modifier behaviour: it acts while enabled and has its graphic rebuilt when it is switched on or off.</summary>
public abstract class BaseMeshModifier : Objects.Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UiMeshBuilder mesh);

    /// <summary>Asks the graphic to rebuild its mesh (after a setting of the modifier changed).</summary>
    public void SetDirty() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();
}
