using System.Diagnostics.CodeAnalysis;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Objects;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a transform and a list of components.
/// New objects are root objects of the world's active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Tags.Untagged;

    /// <summary>Makes an active root object in the active scene of the world running on this thread.</summary>
    public SceneObject(string name = "New Object")
        : this(RequireWorld(), name, typeof(Transform))
    {
    }

    /// <summary>Makes an object and adds components of the given types to it, in order.</summary>
    public SceneObject(string name, params Type[] componentTypes)
        : this(RequireWorld(), name, typeof(Transform))
    {
        foreach (var type in componentTypes)
        {
            AddComponent(type);
        }
    }

    internal SceneObject(World world, string name, Type transformType)
    {
        World = world;
        Name = name;
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.SceneObject = this;
        Transform = transform;
        _components.Add(transform);
        ActiveInHierarchy = true;
        world.AdoptRoot(this);
        transform.OnAttached();
    }

    /// <summary>The world the object lives in (the current world when it was made).</summary>
    public World World { get; }

    /// <summary>The transform: position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene holding this object's root.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Whether the object is in the scene of objects that survive scene changes.</summary>
    public bool IsPersistent => Scene.IsPersistent;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Layer number 0..31; values outside are refused with an error.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
            {
                Log.Error($"Set failed! Layer {value} is outside 0..31.", this);
                return;
            }

            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The attached components, transform first. A copy.</summary>
    public IReadOnlyList<Component> Components => _components.ToArray();

    internal List<Component> ComponentList => _components;

    /// <summary>Activates or deactivates the object. Deactivating stops the per-frame tasks of its behaviours and their children's.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>Recomputes the active-in-hierarchy flags of a freshly built tree whose behaviours are not awake yet.</summary>
    internal void RecomputeActiveTree()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.RecomputeActiveTree();
        }
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy) && !IsDestroyed;
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;

        // Snapshots: an enable or disable hook may destroy a component, a sibling or its own object at once,
        // which must not make the walk skip the next one.
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component is Behaviour behaviour)
            {
                if (!active)
                {
                    behaviour.StopAllTasks();
                }

                behaviour.RefreshRunningState();
            }

            World.Guard(component, "OnActiveInHierarchyChanged", static c => c.OnActiveInHierarchyChanged());
        }

        var children = Transform.ChildList;
        if (children.Count > 0)
        {
            foreach (var child in children.ToArray())
            {
                child.SceneObject.RefreshActiveInHierarchy();
            }
        }
    }

    // ---- Adding components ----

    /// <summary>Adds a component. A behaviour's creation hook runs before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T))!;

    /// <summary>
    /// Adds a component of the type, or logs an error and answers null when the type is no concrete component.
    /// Adding a kind of transform replaces the plain transform and keeps its placement and children.
    /// </summary>
    public Component? AddComponent(Type type)
    {
        var component = AddComponentCore(type, runHooks: true);
        return component;
    }

    internal Component? AddComponentCore(Type type, bool runHooks)
    {
        if (IsDestroyed)
        {
            Log.Error($"Cannot add {type.Name}: the object has been destroyed.", this);
            return null;
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
        {
            Log.Error($"Cannot add {type.FullName}: it is not a concrete component type.", this);
            return null;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex)
        {
            Log.Error($"Cannot add {type.FullName}: its constructor failed: {ex.InnerException?.Message ?? ex.Message}", this);
            return null;
        }

        component.SceneObject = this;
        _components.Add(component);
        World.Guard(component, "OnAttached", static c => c.OnAttached());
        if (runHooks && component is Behaviour behaviour)
        {
            behaviour.RunCreation();
        }

        return component;
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = Transform;
        if (type.IsInstanceOfType(old))
        {
            return old;
        }

        if (!type.IsSubclassOf(old.GetType()))
        {
            Log.Error($"Cannot replace {old.GetType().Name} with {type.Name}.", this);
            return old;
        }

        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.SceneObject = this;
        replacement.TakeOver(old);
        _components[0] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
        World.Guard(replacement, "OnAttached", static c => c.OnAttached());
        return replacement;
    }

    // ---- Getting components ----

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T typed && !component.IsDestroyed)
            {
                return typed;
            }
        }

        return null;
    }

    /// <summary>The first component that is of the type, derives from it or implements it.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of the type to a list (no allocation when the list has room).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T typed && !component.IsDestroyed)
            {
                results.Add(typed);
            }
        }
    }

    public Component[] GetComponents(Type type) =>
        _components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    /// <summary>The first component of the type on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent(type);
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends the components of the type on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(type, includeInactive, list);
        return list.ToArray();
    }

    private void CollectInChildren(Type type, bool includeInactive, List<Component> results)
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                results.Add(component);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(type, includeInactive, results);
        }
    }

    /// <summary>The first component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var node = Transform; node is not null; node = node.Parent)
        {
            if (!includeInactive && !node.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = node.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var node = Transform; node is not null; node = node.Parent)
        {
            if (!includeInactive && !node.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = node.SceneObject.GetComponent(type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- Finding objects ----

    /// <summary>
    /// Finds an active object by name, or by a slash path from a root ("Canvas/UICamera"; a leading slash
    /// insists on a root). Answers null when nothing matches.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Current?.FindObject(nameOrPath);

    /// <summary>The first active object with the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    /// <summary>Every active object with the tag.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => World.Current?.FindAllWithTag(tag) ?? [];

    // ---- Destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        RunDestroyHooks();
        var parent = Transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChild(Transform);
        }
        else
        {
            World.ReleaseRoot(this);
        }

        MarkTreeDestroyed();
    }

    private void RunDestroyHooks()
    {
        ActiveInHierarchy = false;

        // Snapshots: a hook may destroy a component, a sibling or its own object at once, which must not make
        // the walk skip the next one.
        foreach (var component in _components.ToArray())
        {
            component.RunDestroyHooksOnce();
        }

        foreach (var child in Transform.ChildList.ToArray())
        {
            child.SceneObject.RunDestroyHooks();
        }
    }

    private void MarkTreeDestroyed()
    {
        foreach (var component in _components)
        {
            component.MarkDestroyed();
        }

        MarkDestroyed();
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.MarkTreeDestroyed();
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.", this);
            return;
        }

        component.RunDestroyHooksOnce();
        _components.Remove(component);
        component.MarkDestroyed();
    }
}
