using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Objects;

/// <summary>
/// Base of everything the world can destroy: scene objects, components and assets. A destroyed object
/// compares equal to null, so the ordinary <c>obj == null</c> (or <c>if (obj)</c>) guard also catches
/// objects destroyed behind the holder's back. Use <c>is null</c> only to test the reference itself.
/// </summary>
public abstract class EngineObject : Logging.ILogContext
{
    private static int _nextInstanceId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>Unique for the lifetime of the process.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; components answer their scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private protected set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Whether the reference is set and the object not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after a delay in game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        RequireWorld().Destruction.Queue(obj, delaySeconds);
    }

    /// <summary>Destroys the object now: its hooks run and every holder sees it gone before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Keeps the object (its root, for a child) alive when a scene replaces the current one.</summary>
    public static void MarkPersistent(EngineObject? obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (!IsAlive(sceneObject))
        {
            return;
        }

        sceneObject.World.MoveToPersistent(sceneObject.Transform.Root.SceneObject);
    }

    /// <summary>Copies an object tree (or the tree of a component's object and answers the copied component).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject => ObjectCloner.Instantiate(original, parent, worldPositionStays, hasPlacement: false, default, default);

    /// <summary>Copies an object tree and places the copy's root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject => ObjectCloner.Instantiate(original, parent, true, hasPlacement: true, position, rotation);

    /// <summary>The first live component of the type in the world's scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.Current?.FindObjectOfType<T>(includeInactive);

    /// <summary>Every live component of the type in the world's scenes (active objects only unless asked).</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => World.Current?.FindObjectsOfType<T>(includeInactive) ?? new List<T>();

    internal abstract void DestroyNow();

    internal void MarkDestroyed() => IsDestroyed = true;

    internal static World RequireWorld() =>
        World.Current ?? throw new InvalidOperationException("No world runs on this thread; create a World before making scene objects.");

    string Logging.ILogContext.LogName => Name;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null)
        {
            return b!.IsDestroyed;
        }

        if (b is null)
        {
            return a.IsDestroyed;
        }

        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);
}
