using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

public enum RenderMode
{
    /// <summary>Drawn over the scene; the rectangle follows the screen, one canvas unit per pixel before scaling.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>
    /// Drawn for a UI camera over the scene. It is placed as an overlay canvas is (world units are screen
    /// pixels, Y up), so converting a screen point with or without the camera gives the same answer.
    /// </summary>
    ScreenSpaceCamera = 1,

    /// <summary>A panel standing in the 3D scene, drawn with depth like other objects; its rectangle is its own.</summary>
    WorldSpace = 2,
}
