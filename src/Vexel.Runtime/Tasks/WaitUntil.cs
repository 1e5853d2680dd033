namespace Vexel.Runtime.Tasks;

/// <summary>Resumes the task in the first frame in which the condition holds.</summary>
public sealed class WaitUntil : FrameWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    public override bool KeepWaiting => !_condition();
}
