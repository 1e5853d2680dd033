using System.Diagnostics;
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Generators;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;
using Vexel3D.Resources;

namespace Vexel.Bench.Streaming;

/// <summary>
/// A generated streamed scene built into bundles in a temporary folder and loaded by a streaming manager on a
/// resource manager reading that folder, in a world on a stepping clock.
/// </summary>
public sealed class StreamedSceneFixture : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-streaming-bench", Guid.NewGuid().ToString("N"));

    public StreamedSceneFixture(StreamedSceneOptions options, int insideOffset)
    {
        Options = options;
        Log.SetSinks();
        World = new World(new SteppingClock());
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        BundleSystem.Of(World).Cache = new BundleCache(Path.Combine(_folder, "cache"));
        var built = new ContentBuilder().BuildTo(StreamedSceneGenerator.AddTo(new ContentSources(), options), _folder);
        if (!built.Succeeded)
        {
            throw new InvalidOperationException(string.Join("; ", built.Errors));
        }

        var ready = false;
        XResourceManager.Initialize("file://" + _folder, () => ready = true, null, false);
        Pump(() => ready);
        Manager = new SceneObject("DynamicSceneManager").AddComponent<DynamicSceneManager>();
        Manager.EachBlockRange = options.BlockSize;
        Manager.InsideOffset = insideOffset;
        var scene = false;
        Manager.Initialize([options.Name], _ => scene = true, error => throw new InvalidOperationException(error));
        Pump(() => scene);
    }

    public StreamedSceneOptions Options { get; }

    public World World { get; }

    public DynamicSceneManager Manager { get; }

    /// <summary>The centre of placeholder block (i, j) of the generated scene.</summary>
    public Vector3 BlockCentre(int i, int j) => new((i + 0.5f) * Options.BlockSize, 0, (j + 0.5f) * Options.BlockSize);

    /// <summary>Steps until every requested template has arrived (or been dropped) and nothing shown still loads.</summary>
    public void Settle() => Pump(() => !Manager.bIsLoading && XResourceManager.Instance is { IsLoading: false });

    /// <summary>Steps frames (bundles are read on other threads) until the condition holds; throws after two minutes.</summary>
    public void Pump(Func<bool> condition)
    {
        World.MakeCurrent();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit)
            {
                throw new TimeoutException("The streamed scene did not settle.");
            }

            World.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        World.MakeCurrent();
        World.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
