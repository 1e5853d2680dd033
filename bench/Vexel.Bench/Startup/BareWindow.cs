using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexel.Bench.Startup;

/// <summary>
/// The floor of a start: a process of the same runtime that opens a plain window, draws one frame and says so on
/// standard error (<see cref="Gis.DemoProcessTiming.BARE_FIRST_FRAME"/>), then closes. Needs a display.
/// </summary>
public static class BareWindow
{
    public static int Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitWindow(1280, 720, "bare window");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("bare window: no window (run under a display)");
            return 1;
        }

        RL.BeginDrawing();
        RL.ClearBackground(new Color((byte)0, (byte)0, (byte)0, (byte)255));
        RL.EndDrawing();
        Console.Error.WriteLine(Gis.DemoProcessTiming.BARE_FIRST_FRAME);
        RL.CloseWindow();
        return 0;
    }
}
