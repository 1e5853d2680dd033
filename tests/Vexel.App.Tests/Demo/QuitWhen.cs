using Vexel.Runtime.Loop;

namespace Vexel.App.Tests.Demo;

/// <summary>Ends a run at the start of the first frame in which the condition holds: for runs that wait on something other than a frame count.</summary>
internal sealed class QuitWhen : IFrameSystem
{
    private readonly Func<bool> _condition;

    public QuitWhen(Func<bool> condition) => _condition = condition;

    public void Run(World world)
    {
        if (_condition())
        {
            world.RequestQuit();
        }
    }
}
