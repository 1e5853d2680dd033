using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Draws the feature edges (<see cref="MeshEdges"/>) of what a camera sees over the shaded surfaces, as model viewers
/// do, so flat boxes read as shapes: solid objects in <see cref="Color"/>, see-through ones in the fainter
/// <see cref="TransparentColor"/>, up to <see cref="MaxDistance"/> from the camera and up to
/// <see cref="MaxObjectSize"/> across. Put it on the camera's object;
/// settings are read every frame; main thread only.
/// </summary>
public sealed class EdgeLineEffect : Behaviour
{
    public Color Color = new(0.12f, 0.14f, 0.17f, 0.85f);

    public Color TransparentColor = new(0.20f, 0.28f, 0.38f, 0.45f);

    /// <summary>Objects farther than this get no edges: far off they would only darken the picture.</summary>
    public float MaxDistance = 1500f;

    /// <summary>Objects larger than this across get no edges: the ground slab under a scene is no shape to outline.</summary>
    public float MaxObjectSize = 400f;
}
