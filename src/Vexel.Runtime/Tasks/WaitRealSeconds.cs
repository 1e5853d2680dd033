namespace Vexel.Runtime.Tasks;

/// <summary>Resumes the task once this many real seconds have passed since it yielded, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
