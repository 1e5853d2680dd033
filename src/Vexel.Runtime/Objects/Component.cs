using System.Diagnostics.CodeAnalysis;

namespace Vexel.Runtime.Objects;

/// <summary>
/// A piece of behaviour or data attached to one scene object. Components are made only by
/// <see cref="SceneObject.AddComponent{T}"/> (or by instantiation and templates), never with <c>new</c> on their own.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add it with AddComponent.");
        internal set => _sceneObject = value;
    }

    internal bool IsAttached => _sceneObject is not null;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object this component is attached to.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set
        {
            if (_sceneObject is not null)
            {
                _sceneObject.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Runs right after the component is attached, before any behaviour creation hook. Runtime components
    /// use it to join the world's registries (renderers, colliders, cameras).
    /// </summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Runs once when the component (or its object) is destroyed, after the behaviour hooks.</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Runs when the object's active-in-hierarchy state changes.</summary>
    protected internal virtual void OnActiveInHierarchyChanged()
    {
    }

    /// <summary>
    /// Copies state that is not in public or <see cref="SavedFieldAttribute"/> fields from the original
    /// during instantiation. Object references that point into the copied tree are remapped through the context.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneContext context)
    {
    }

    private bool _destroyHooksRan;

    internal override void DestroyNow() => SceneObject.DestroyComponent(this);

    /// <summary>Runs the destruction hooks at most once, however the component goes.</summary>
    internal void RunDestroyHooksOnce()
    {
        if (_destroyHooksRan)
        {
            return;
        }

        _destroyHooksRan = true;
        RunBehaviourDestroyHooks();
        Loop.World.Guard(this, "OnDetached", static c => c.OnDetached());
    }

    private protected virtual void RunBehaviourDestroyHooks()
    {
    }
}
