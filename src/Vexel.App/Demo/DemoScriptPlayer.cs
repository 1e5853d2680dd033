using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.App.Demo;

/// <summary>
/// Plays a <see cref="DemoScript"/> through the demo host: early in every frame it sends each line that has
/// become due (by frame number or by the run's game time), in file order, and a due "quit" line ends the run.
/// Each message sent is logged and goes into the host's dialogue like one typed at the demo console.
/// </summary>
public sealed class DemoScriptPlayer : IFrameSystem
{
    private readonly DemoScript _script;
    private readonly DemoHost _host;
    private readonly bool[] _sent;
    private int _remaining;

    public DemoScriptPlayer(DemoScript script, DemoHost host)
    {
        _script = script;
        _host = host;
        _sent = new bool[script.Lines.Count];
        _remaining = script.Lines.Count;
    }

    /// <summary>Messages sent so far.</summary>
    public int Sent { get; private set; }

    /// <summary>Set once a "quit" line was due: the run ends after this frame.</summary>
    public bool QuitReached { get; private set; }

    /// <summary>Whether every line has been played.</summary>
    public bool Finished => _remaining == 0;

    public void Run(World world)
    {
        if (_remaining == 0)
        {
            return;
        }

        var frame = world.Time.FrameCount;
        var seconds = world.Time.Time;
        var lines = _script.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (_sent[i] || !lines[i].IsDue(frame, seconds))
            {
                continue;
            }

            _sent[i] = true;
            _remaining--;
            var line = lines[i];
            if (line.Quit)
            {
                Log.Info($"Demo script: line {line.LineNumber} ends the run at frame {frame}.");
                QuitReached = true;
                world.RequestQuit();
                continue;
            }

            Log.Info($"Demo script: line {line.LineNumber} at frame {frame} sends {line.Message}");
            _host.Send(line.Message);
            Sent++;
        }
    }
}
