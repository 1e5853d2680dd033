using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Objects;

/// <summary>
/// The loaded scenes of one world and their root objects: the persistent scene first, then the others in
/// loading order, one of them active (new objects go there). Main thread only.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<Scene> _scenes = new();

    internal SceneRegistry()
    {
        Persistent = new Scene(Scene.PersistentSceneName, persistent: true);
        Active = new Scene("Main", persistent: false);
        _scenes.Add(Persistent);
        _scenes.Add(Active);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene Active { get; private set; }

    /// <summary>The scene of the objects that survive scene replacement.</summary>
    public Scene Persistent { get; }

    /// <summary>The loaded scenes, persistent scene first.</summary>
    public IReadOnlyList<Scene> Loaded => _scenes;

    /// <summary>
    /// Replaces every loaded scene but the persistent one with a new empty scene, destroying their root objects
    /// now; with <paramref name="additive"/> the new scene is added beside them. The new scene becomes active.
    /// </summary>
    public Scene Load(string name, bool additive = false)
    {
        var replaced = additive ? [] : _scenes.Where(s => !s.IsPersistent).ToArray();
        foreach (var scene in replaced)
        {
            scene.IsLoaded = false;
            _scenes.Remove(scene);
        }

        // The new scene is active before the old roots go, so objects made by their destroy hooks land in it
        // rather than in a scene that is gone.
        var created = new Scene(name, persistent: false);
        _scenes.Add(created);
        Active = created;
        foreach (var scene in replaced)
        {
            DestroyRoots(scene);
        }

        return created;
    }

    /// <summary>Makes a loaded scene the one new objects go to. Answers false for an unloaded or persistent scene.</summary>
    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !_scenes.Contains(scene))
        {
            return false;
        }

        Active = scene;
        return true;
    }

    /// <summary>Destroys the root objects of a loaded scene and unloads it. The persistent scene cannot be unloaded.</summary>
    public bool Unload(Scene scene)
    {
        if (scene.IsPersistent || !_scenes.Contains(scene))
        {
            return false;
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(Active, scene))
        {
            Active = _scenes.LastOrDefault(s => !s.IsPersistent) ?? Load("Main", additive: true);
        }

        DestroyRoots(scene);
        return true;
    }

    /// <summary>Destroys the root objects of every loaded scene (the world is ending).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in _scenes.ToArray())
        {
            DestroyRoots(scene);
        }
    }

    internal void AdoptRoot(SceneObject obj, Scene? scene = null)
    {
        scene ??= Active;
        if (!scene.IsLoaded)
        {
            scene = Active;
        }

        scene.Roots.Add(obj);
        obj.Transform.AssignScene(scene);
    }

    internal static void ReleaseRoot(SceneObject obj) => obj.Scene?.Roots.Remove(obj);

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene.IsPersistent)
        {
            return;
        }

        ReleaseRoot(root);
        AdoptRoot(root, Persistent);
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
