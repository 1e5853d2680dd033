namespace Vexel.Runtime.Rendering;

/// <summary>Scene-wide lighting of the current world (the directional light itself is a <see cref="Light"/>).</summary>
public static class Lighting
{
    /// <summary>Light every lit surface gets regardless of the directional light (0.4 grey by default).</summary>
    public static Color Ambient
    {
        get => RenderWorld.Current?.Ambient ?? RenderWorld.DefaultAmbient;
        set
        {
            if (RenderWorld.Current is { } world)
            {
                world.Ambient = value;
            }
        }
    }
}
