using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Content.Generators;

namespace Vexel.Bench.Streaming;

/// <summary>
/// A generated scene of 12.5 placeholders a block, <see cref="BlocksPerSide"/> blocks a side (10: 1,250 placeholders;
/// 40: 20,000), block size 2000, nine by nine blocks shown around a block just below the middle, every shown model
/// loaded. The focus block and its neighbour along X keep the whole square inside the grid on both sizes, so a move
/// there and back touches nine blocks leaving and nine entering each time.
/// </summary>
public abstract class StreamingRefreshBase
{
    protected StreamedSceneFixture Scene { get; private set; } = null!;

    protected Vector3 Here { get; private set; }

    /// <summary>The block of the generated scene the focus starts in.</summary>
    protected int FocusBlock => (BlocksPerSide / 2) - 1;

    [Params(10, 40)]
    public int BlocksPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var options = new StreamedSceneOptions
        {
            BlocksX = BlocksPerSide,
            BlocksZ = BlocksPerSide,
            Placeholders = BlocksPerSide * BlocksPerSide * 25 / 2,
        };
        Scene = new StreamedSceneFixture(options, insideOffset: 4);
        Here = Scene.BlockCentre(FocusBlock, FocusBlock);
        Scene.Manager.Refresh(Here);
        Scene.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Dispose();
}
