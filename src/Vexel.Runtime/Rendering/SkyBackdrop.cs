using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// What a camera shows behind its scene instead of a flat colour: a sky that brightens from its zenith down to a hazy
/// horizon, and a ground that reaches that horizon, a disc around the camera at <see cref="GroundHeight"/> whose
/// colour fades into the haze from <see cref="FadeStart"/> on, so a scene's own finite ground no longer ends in a
/// void. Put it on the camera's object; the backend draws it before the scene (the ground below everything of the
/// scene at its height, depth-tested). Settings are read every frame; main thread only.
/// </summary>
public sealed class SkyBackdrop : Behaviour
{
    /// <summary>The sky straight up.</summary>
    public Color ZenithColor = new(0.36f, 0.56f, 0.80f);

    /// <summary>The haze at the horizon, where the sky and the far ground meet.</summary>
    public Color HorizonColor = new(0.80f, 0.86f, 0.90f);

    /// <summary>The ground near the camera.</summary>
    public Color GroundColor = new(0.45f, 0.55f, 0.40f);

    /// <summary>World height of the ground disc; put it just under the scene's own ground.</summary>
    public float GroundHeight;

    /// <summary>Radius of the ground disc; 0 draws the sky alone.</summary>
    public float GroundRadius = 6000f;

    /// <summary>Distance from the camera at which the ground starts to fade into the haze.</summary>
    public float FadeStart = 600f;
}
