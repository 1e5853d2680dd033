/*
 * Walks the object graph by reflection, starting at the fields of live components, and returns the
 * assets it meets. Collect seeds a stack through ScanFields, then pops items and decides by their
 * kind whether to record, expand or drop them. ScanFields reads the fields that FieldsOf lists for
 * a type, and Push keeps out values that lead nowhere. The explicit stack spares long reference
 * chains from deep recursion.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Finds the assets the live scene can reach: from every component of every live scene object, through all
/// instance fields (saved or not), arrays, standard collections and other assets. Scene objects and components
/// met on the way are not followed (they are roots themselves, or gone); neither are bundles, worlds and
/// documents, which hold assets only as caches. Bounded, so a huge graph cannot stall the frame for ever.
/// </summary>
internal static class AssetReachability
{
    /// <summary>
    /// Counts distinct objects visited; on reaching it the walk ends with what has been reached so
    /// far.
    /// </summary>
    private const int MaxVisits = 2_000_000;
    /// <summary>
    /// Keyed by runtime type, with inherited fields included in each entry; touched only under the
    /// lock in FieldsOf.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static HashSet<EngineObject> Collect(World world)
    {
        var reached = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        // Compared by reference, so equal but separate objects are both walked and no overridden
        // Equals runs.
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        foreach (var obj in world.AllObjects(includeInactive: true))
        {
            foreach (var component in obj.ComponentList)
            {
                if (!component.IsDestroyed)
                {
                    ScanFields(component, stack);
                }
            }
        }

        while (stack.Count > 0 && visited.Count < MaxVisits)
        {
            var item = stack.Pop();
            // Push does not check for duplicates, so shared objects and cycles (a to b to a) are
            // stopped here.
            if (!visited.Add(item))
            {
                continue;
            }

            switch (item)
            {
                // Must precede the EngineObject case: a Bundle is one too, and scanning its fields
                // would make everything it has decoded count as reached.
                case SceneObject or Component or Bundle or World or Scene or JsonNode or IFrameSystem:
                    continue;
                case EngineObject asset:
                    if (!asset.IsDestroyed)
                    {
                        reached.Add(asset);
                        ScanFields(asset, stack);
                    }

                    continue;
                case Array array:
                    if (!array.GetType().GetElementType()!.IsPrimitive)
                    {
                        foreach (var element in array)
                        {
                            Push(element, stack);
                        }
                    }

                    continue;
                case Delegate d:
                    // A lambda's captured variables are fields of its target, so assets held only
                    // by a closure are found this way.
                    Push(d.Target, stack);
                    continue;
            }

            var type = item.GetType();
            // Enumerating a dictionary yields KeyValuePair values, which are no ICollection and so
            // go on to ScanFields, where key and value are pushed.
            if (item is ICollection collection && type.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal))
            {
                foreach (var element in collection)
                {
                    Push(element, stack);
                }

                continue;
            }

            // Generic types pass because they can carry assets: HashSet<T>, for one, is not an
            // ICollection and is walked through its internal fields.
            if (type.Namespace is { } space && space.StartsWith("System", StringComparison.Ordinal) && !type.IsGenericType)
            {
                // Framework objects (types, streams, tasks) hold no assets of ours.
                continue;
            }

            ScanFields(item, stack);
        }

        return reached;
    }

    private static void ScanFields(object target, Stack<object> stack)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            object? value;
            try
            {
                value = field.GetValue(target);
            }
            catch (Exception)
            {
                // One unreadable field is skipped and the remaining ones are still scanned.
                continue;
            }

            Push(value, stack);
        }
    }

    private static void Push(object? value, Stack<object> stack)
    {
        if (value is null or string || value.GetType().IsPrimitive || value.GetType().IsEnum || value is Type)
        {
            return;
        }

        stack.Push(value);
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            // Reflection on a derived type leaves out private fields of its bases, so each level
            // is asked in turn; DeclaredOnly keeps inherited fields from being listed twice.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var fieldType = field.FieldType;
                    // Judges the declared type only; a field declared as object may still hold a
                    // number or string, which Push drops by its actual value.
                    if (fieldType.IsPrimitive || fieldType.IsEnum || fieldType == typeof(string) || fieldType.IsPointer || fieldType.IsByRefLike)
                    {
                        continue;
                    }

                    fields.Add(field);
                }
            }

            cached = fields.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
