namespace Vexel.Runtime.Rendering;

/// <summary>Scene-wide drawing settings of the current world.</summary>
public static class RenderSettings
{
    /// <summary>Light every lit surface gets regardless of the directional light (0.4 grey by default).</summary>
    public static Color AmbientLight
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
