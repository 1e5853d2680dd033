/*
 * Copies a scene object tree in passes whose order matters. CopyStructure first builds the objects
 * and components without creation hooks, filling a CloneContext with original-to-copy links and a
 * list of component pairs. Instantiate then walks the pairs to copy fields, since a field may
 * refer to an object built later, places the root, recomputes active flags and lets Awaken run the
 * creation hooks. CloneValue decides per value whether to remap, share or copy it, and
 * HoldsReferences spares plain structs the field walk. Assets skip these passes and copy
 * themselves through ICloneableAsset.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Objects;

/// <summary>
/// Deep copies of object trees. The copy gets the same objects, components and saved field values; references
/// to objects and components inside the copied tree point into the copy, references outside stay as they are.
/// Creation hooks run only once every field is copied, so a copy's <c>Awake</c> sees its final state.
/// </summary>
internal static class ObjectCloner
{
    private const int MaxNesting = 8;
    private static readonly ConcurrentDictionary<Type, bool> StructsWithReferences = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, bool hasPlacement, Vector3 position, Quaternion rotation)
        where T : EngineObject
    {
        if (!EngineObject.IsAlive(original))
        {
            Log.Error("Instantiate failed: the original is null or destroyed.");
            return null!;
        }

        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (source is null)
        {
            if (original is ICloneableAsset asset)
            {
                return (T)asset.CloneAsset();
            }

            Log.Error($"Instantiate failed: {original.GetType().Name} cannot be copied.");
            return null!;
        }

        var context = new CloneContext();
        var pairs = new List<(Component Original, Component Copy)>();
        // The copy is complete before it gets a parent, so a parent inside the original tree does
        // not draw the copy into its own walk.
        var copy = CopyStructure(source, null, context, pairs);
        copy.Name = source.Name + "(Clone)";

        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, context);
            Loop.World.Guard(to, "OnCloned", c => c.OnCloned(from, context));
        }

        var copyTransform = copy.Transform;
        if (hasPlacement)
        {
            if (parent is not null)
            {
                copyTransform.SetParent(parent, false);
            }

            // Set after parenting, so joining the parent cannot shift the requested placement.
            copyTransform.SetPositionAndRotation(position, rotation);
        }
        else if (parent is not null && worldPositionStays)
        {
            // Start from the original's world placement (scale included) and keep it through the reparenting.
            copyTransform.LocalPosition = source.Transform.Position;
            copyTransform.LocalRotation = source.Transform.Rotation;
            copyTransform.LocalScale = source.Transform.LossyScale;
            copyTransform.SetParent(parent, true);
        }
        else if (parent is not null)
        {
            copyTransform.SetParent(parent, false);
        }
        else
        {
            // A root's local values are its world values, so the copy of a child takes the
            // original's world placement: local x 1 under a plain parent at x 10 becomes local x
            // 11.
            copyTransform.LocalPosition = source.Transform.Position;
            copyTransform.LocalRotation = source.Transform.Rotation;
            copyTransform.LocalScale = source.Transform.LossyScale;
        }

        // Needs the final parent, whose active state feeds the flags, and must precede Awaken: the
        // constructor left ActiveInHierarchy true even on objects whose own flag is off.
        copy.RecomputeActiveTree();
        Awaken(copy);
        // For a component original this answers its counterpart on the copied object.
        return context.Remap(original);
    }

    private static SceneObject CopyStructure(SceneObject source, SceneObject? parentCopy, CloneContext context, List<(Component, Component)> pairs)
    {
        var world = source.World;
        var copy = new SceneObject(world, source.Name, source.Transform.GetType());
        if (parentCopy is not null)
        {
            // The constructor registers a new object as a root of the world, so a child must leave
            // the roots before it is linked to its parent.
            world.ReleaseRoot(copy);
            parentCopy.Transform.AddChildDirect(copy.Transform);
        }

        copy.SetActiveSilently(source.ActiveSelf);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        context.Add(source, copy);
        context.Add(source.Transform, copy.Transform);
        pairs.Add((source.Transform, copy.Transform));

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var added = copy.AddComponentCore(component.GetType(), runHooks: false);
            if (added is null)
            {
                // The component could not be added. It stays unmapped, so references to it keep
                // pointing at the original.
                continue;
            }

            if (component is Behaviour b && added is Behaviour ab)
            {
                ab.SetEnabledSilently(b.Enabled);
            }

            context.Add(component, added);
            pairs.Add((component, added));
        }

        foreach (var child in source.Transform.ChildList)
        {
            CopyStructure(child.SceneObject, copy, context, pairs);
        }

        return copy;
    }

    private static void Awaken(SceneObject obj)
    {
        // Snapshots: a creation hook may destroy its own component or object at once, which must not keep the
        // next one from being created.
        foreach (var component in obj.ComponentList.ToArray())
        {
            if (component is Behaviour behaviour && !behaviour.IsDestroyed)
            {
                behaviour.RunCreation();
            }
        }

        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            Awaken(child.SceneObject);
        }
    }

    /// <summary>Copies the saved fields of one component onto another of the same type.</summary>
    public static void CopyFields(object from, object to, CloneContext context)
    {
        foreach (var field in SerializableFields.Of(from.GetType()))
        {
            field.SetValue(to, CloneValue(field.GetValue(from), context, 0));
        }
    }

    /// <summary>Whether a struct's saved fields hold, at any depth, something that may need remapping or copying.</summary>
    private static bool HoldsReferences(Type type) => StructsWithReferences.GetOrAdd(type, static t => HoldsReferences(t, 0));

    private static bool HoldsReferences(Type type, int depth)
    {
        if (type.IsPrimitive || type.IsEnum || depth >= MaxNesting)
        {
            return false;
        }

        foreach (var field in SerializableFields.Of(type))
        {
            var fieldType = field.FieldType;
            if (fieldType == typeof(string) || fieldType.IsPrimitive || fieldType.IsEnum)
            {
                continue;
            }

            // A struct of an int and a string answers false and is copied as it is; with a List
            // field added it answers true, because the list needs its own copy.
            if (!fieldType.IsValueType || HoldsReferences(fieldType, depth + 1))
            {
                return true;
            }
        }

        return false;
    }

    private static object? CloneValue(object? value, CloneContext context, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            // Must come before the general cases: engine objects are remapped, not deep-copied, so
            // an asset or an object outside the tree stays shared.
            case EngineObject engineObject:
                return context.Remap(engineObject);
            case string:
                return value;
        }

        var type = value.GetType();
        // Ends cycles, as copied plain objects are not tracked. A serializable node whose saved
        // field points to itself yields eight chained copies, at depths 0 to 7, and the last
        // points at the original node. For the same reason, two fields sharing one list end up
        // with separate lists.
        if (depth >= MaxNesting)
        {
            return value;
        }

        if (type.IsValueType)
        {
            if (!HoldsReferences(type))
            {
                return value;
            }

            // The value is a boxed copy of its own, so its saved fields can be replaced in place.
            foreach (var field in SerializableFields.Of(type))
            {
                field.SetValue(value, CloneValue(field.GetValue(value), context, depth + 1));
            }

            return value;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CloneValue(array.GetValue(i), context, depth + 1), i);
            }

            return copy;
        }

        // Checked before the attribute test, because List itself is marked serializable. The
        // constructor argument below is only a capacity: three items give an empty list with room
        // for three, which Add then fills.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                copy.Add(CloneValue(item, context, depth + 1));
            }

            return copy;
        }

        // The attribute must be on the class itself, not on a base. A parameterless constructor of
        // any visibility is required, and fields outside the saved set keep what it assigned.
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var copy = Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, null, null)!;
            foreach (var field in SerializableFields.Of(type))
            {
                field.SetValue(copy, CloneValue(field.GetValue(value), context, depth + 1));
            }

            return copy;
        }

        // Other reference types are shared: original and copy hold the same instance.
        return value;
    }
}
