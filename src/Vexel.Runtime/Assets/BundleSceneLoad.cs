using Vexel.Runtime.Loop;
using Vexel.Runtime.Tasks;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A waitable load of a scene from a bundle. It runs in the early part of a later frame; then
/// <see cref="Error"/> is empty on success or says what went wrong. Main thread only.
/// </summary>
public sealed class BundleSceneLoad : FrameWait
{
    internal BundleSceneLoad(Bundle bundle, string sceneName, bool additive)
    {
        Bundle = bundle;
        SceneName = sceneName;
        IsAdditive = additive;
    }

    public Bundle Bundle { get; }

    public string SceneName { get; }

    public bool IsAdditive { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Empty on success; the reason of a failure otherwise (and empty while not done).</summary>
    public string Error { get; private set; } = string.Empty;

    public override bool KeepWaiting => !IsDone;

    internal void Run(World world)
    {
        if (IsDone)
        {
            return;
        }

        if (Bundle.IsDestroyed)
        {
            Fail($"Bundle {Bundle.Name} was unloaded before scene {SceneName} loaded.");
            return;
        }

        var document = Bundle.FindScene(SceneName, out var error);
        if (document is null)
        {
            Fail(error ?? $"Bundle {Bundle.Name} holds no scene {SceneName}.");
            return;
        }

        Error = SceneDocumentLoader.Load(world, document, IsAdditive, Bundle);
        IsDone = true;
    }

    internal void Fail(string error)
    {
        Error = string.IsNullOrEmpty(error) ? "The scene did not load." : error;
        IsDone = true;
    }
}
