using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;

namespace Vexel.App.Samples;

/// <summary>
/// Plays an <see cref="InputScript"/> into the world: the world's input then comes from the script alone (the
/// window's mouse and keyboard are not read), and what a frame's steps inject is read at the start of the next
/// frame, as real input would be. Screenshots are of the frame in which they are asked for.
/// </summary>
public sealed class InputScriptPlayer : Behaviour
{
    private readonly InjectedInputSource _input = new();
    private InputScript? _script;
    private RenderPipeline? _pipeline;
    private int _next;
    private int _frame;

    /// <summary>Puts a player of the script into the world, in place of the world's input source.</summary>
    public static InputScriptPlayer Install(World world, RenderPipeline pipeline, InputScript script)
    {
        var player = new SceneObject("Input Script").AddComponent<InputScriptPlayer>();
        player._script = script;
        player._pipeline = pipeline;
        InputSystem.Get(world).Source = player._input;
        return player;
    }

    /// <summary>Whether every step has been played.</summary>
    public bool Finished => _script is null || _next >= _script.Steps.Count;

    protected override void Update()
    {
        var steps = _script?.Steps;
        if (steps is null)
        {
            return;
        }

        (_input.ScreenWidth, _input.ScreenHeight) = Screen.Size;
        while (_next < steps.Count && steps[_next].Frame <= _frame)
        {
            Play(steps[_next++]);
        }

        _frame++;
    }

    private void Play(InputScript.Step step)
    {
        switch (step)
        {
            case InputScript.Step.Move move:
                _input.MoveTo(move.Position);
                break;
            case InputScript.Step.Button { Down: true } button:
                _input.Press(button.Index);
                break;
            case InputScript.Step.Button button:
                _input.Release(button.Index);
                break;
            case InputScript.Step.Scroll scroll:
                _input.Scroll(scroll.Notches);
                break;
            case InputScript.Step.Key { Down: true } key:
                _input.KeyDown(key.Code);
                break;
            case InputScript.Step.Key key:
                _input.KeyUp(key.Code);
                break;
            case InputScript.Step.Screenshot shot:
                Log.Info($"Script: screenshot of frame {_frame} to {shot.Path}.", this);
                _pipeline?.RequestScreenshot(shot.Path, (path, ok) =>
                {
                    if (!ok)
                    {
                        Log.Error($"Script: the screenshot {path} could not be written.", this);
                    }
                });
                break;
            case InputScript.Step.Quit:
                World.Current?.RequestQuit();
                break;
        }
    }
}
