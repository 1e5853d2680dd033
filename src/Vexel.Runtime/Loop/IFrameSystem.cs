namespace Vexel.Runtime.Loop;

/// <summary>A runtime facility that does work once per frame at a fixed point of the frame.</summary>
public interface IFrameSystem
{
    void Run(World world);
}
