using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>The UI of one frame: world-space batches (drawn with the scene) and screen-space batches (drawn over it), each in drawing order.</summary>
public sealed class UiDrawList
{
    public List<UiCanvasBatch> WorldSpace { get; } = new();

    public List<UiCanvasBatch> ScreenSpace { get; } = new();

    /// <summary>Screen size in pixels the list was built for.</summary>
    public Vector2 ScreenSize { get; internal set; }

    public int TotalCommands
    {
        get
        {
            var n = 0;
            foreach (var b in WorldSpace)
            {
                n += b.Commands.Count;
            }

            foreach (var b in ScreenSpace)
            {
                n += b.Commands.Count;
            }

            return n;
        }
    }
}
