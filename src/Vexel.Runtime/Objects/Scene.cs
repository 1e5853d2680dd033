namespace Vexel.Runtime.Objects;

/// <summary>
/// A set of root objects loaded together. Replacing the current scene destroys the roots of every scene but
/// the persistent one, which holds the objects marked to survive scene changes.
/// </summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    /// <summary>Name of the persistent scene, as objects surviving scene changes report it.</summary>
    public const string PersistentSceneName = "Persistent";

    public string Name { get; }

    public int Handle { get; }

    /// <summary>Whether this is the world's scene of objects that survive scene replacement.</summary>
    public bool IsPersistent { get; }

    /// <summary>False once the scene has been replaced and its objects destroyed.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects in creation order. A copy: changes after the call do not show in it.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots.Where(EngineObject.IsAlive).ToArray();

    public int RootCount => Roots.Count;

    public override string ToString() => Name;
}
