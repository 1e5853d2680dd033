using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vexel.Runtime.Objects;

/// <summary>
/// The saved state of a component type: its public and <see cref="SavedFieldAttribute"/> instance fields of a
/// savable kind (numbers, texts, enumerations, structs, engine objects, arrays and lists of those, and classes
/// marked serializable). Instantiation copies them; templates set them by name.
/// </summary>
public static class SerializableFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>The saved fields of a type, base class fields first, in declaration order.</summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Whether values of the type are saved at all.</summary>
    public static bool IsSavable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
        {
            return true;
        }

        if (typeof(Delegate).IsAssignableFrom(type) || type.IsPointer || type.IsByRefLike)
        {
            return false;
        }

        if (type.IsValueType || typeof(EngineObject).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSavable(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSavable(type.GetGenericArguments()[0]);
        }

        return type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(IDictionary).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    private static FieldInfo[] Collect(Type type) =>
        CollectSaved(
            type,
            // The runtime's own bases keep their state in properties and copy it themselves.
            t => t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform),
            IsSavable);

    /// <summary>
    /// The public and <see cref="SavedFieldAttribute"/> instance fields of a type, base class first, in
    /// declaration order, leaving out read-only, constant, <see cref="NonSerializedAttribute"/> and compiler-made
    /// fields and fields whose type the caller cannot hold. The walk up the base classes ends at
    /// <paramref name="stopAt"/> (or at object).
    /// </summary>
    internal static FieldInfo[] CollectSaved(Type type, Func<Type, bool> stopAt, Func<Type, bool> isSupported)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (stopAt(t))
            {
                break;
            }

            chain.Push(t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (!field.IsPublic && !field.IsDefined(typeof(SavedFieldAttribute)))
                {
                    continue;
                }

                if (isSupported(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }
}
