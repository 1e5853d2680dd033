using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.App.Demo;

/// <summary>
/// Marks the demo's first frame in the log once it has been drawn and shown: added after the render pipeline's own
/// systems, it runs after the frame's presentation, as a bare window counts its first frame after the swap.
/// </summary>
public sealed class DemoFirstFrame : IFrameSystem
{
    /// <summary>Whether the first frame has been marked.</summary>
    public bool Marked { get; private set; }

    public void Run(World world)
    {
        if (Marked)
        {
            return;
        }

        Marked = true;
        Log.Info(DemoConsole.FIRST_FRAME_TEXT);
        Log.Info("Demo: the first frame was shown " + StartupClock.Describe());
    }
}
