using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// A directional light shining along its object's +Z. The first enabled light lights every lit material
/// with simple diffuse shading (ambient + colour x intensity x max(0, n . -direction)).
/// </summary>
public sealed class Light : Behaviour
{
    [SavedField]
    public Color Color = Color.White;

    [SavedField]
    public float Intensity = 1f;

    /// <summary>The first enabled light on an active object, or null.</summary>
    public static Light? Sun
    {
        get
        {
            var lights = RenderWorld.Current?.Lights;
            return lights?.FirstOrDefault(l => l.IsActiveAndEnabled);
        }
    }

    protected internal override void OnAttached()
    {
        var registry = RenderWorld.For(SceneObject);
        if (!registry.Lights.Contains(this))
        {
            registry.Lights.Add(this);
        }
    }

    protected internal override void OnDetached() => RenderWorld.For(SceneObject).Lights.Remove(this);
}
