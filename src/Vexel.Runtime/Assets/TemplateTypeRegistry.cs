using System.Reflection;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The component types that templates and scene documents may name. Only registered types can be built from a
/// document, so a document fetched from a server can never make the runtime create an arbitrary type. The
/// runtime's own components are registered on first use; a module registers its behaviours with
/// <see cref="RegisterAssembly"/> (or type by type with <see cref="Register(Type)"/>). Thread-safe.
/// </summary>
public static class TemplateTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> ScannedAssemblies = new();
    private static bool _runtimeScanned;

    /// <summary>Registers one concrete component type under its full and its short name. Answers false for other types.</summary>
    public static bool Register(Type type) => Register(type, alias: null);

    /// <summary>Registers a concrete component type, also under an extra alias (for renamed types kept readable in old documents).</summary>
    public static bool Register(Type type, string? alias)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsTemplateComponent(type))
        {
            return false;
        }

        lock (Gate)
        {
            AddLocked(type.FullName ?? type.Name, type);
            AddShortLocked(type.Name, type);
            if (!string.IsNullOrEmpty(alias))
            {
                AddShortLocked(alias, type);
            }
        }

        return true;
    }

    /// <summary>Registers every public concrete component type of an assembly. Answers how many were registered.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (ScannedAssemblies.Contains(assembly))
            {
                return 0;
            }
        }

        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t is not null).ToArray()!;
        }

        // The assembly counts as scanned only once its types are in, all under the gate: a second thread asking at
        // the same moment waits here rather than going on to resolve names that are not registered yet.
        lock (Gate)
        {
            if (!ScannedAssemblies.Add(assembly))
            {
                return 0;
            }

            var count = 0;
            foreach (var type in types)
            {
                if ((type.IsPublic || type.IsNestedPublic) && Register(type))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// The registered type with this full or short name. A short name shared by two registered types is
    /// ambiguous and answers null with <paramref name="error"/> saying so; the full name still works.
    /// </summary>
    public static Type? Resolve(string name, out string? error)
    {
        EnsureRuntimeTypes();
        error = null;
        if (string.IsNullOrEmpty(name))
        {
            error = "A component entry has no type name.";
            return null;
        }

        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var exact))
            {
                return exact;
            }

            if (ByShortName.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1)
                {
                    return candidates[0];
                }

                error = $"Component type name \"{name}\" is ambiguous: {string.Join(", ", candidates.Select(c => c.FullName))}.";
                return null;
            }
        }

        error = $"Component type \"{name}\" is not registered for templates.";
        return null;
    }

    /// <summary>The registered type with this name, or null.</summary>
    public static Type? Resolve(string name) => Resolve(name, out _);

    /// <summary>Whether the type has been registered.</summary>
    public static bool IsRegistered(Type type)
    {
        EnsureRuntimeTypes();
        lock (Gate)
        {
            return type.FullName is { } full && ByFullName.TryGetValue(full, out var found) && found == type;
        }
    }

    /// <summary>
    /// The name a writer puts in a document for the type: the short name when it is unique among the registered
    /// types, else the full name.
    /// </summary>
    public static string NameOf(Type type)
    {
        EnsureRuntimeTypes();
        lock (Gate)
        {
            return ByShortName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type ? type.Name : type.FullName ?? type.Name;
        }
    }

    private static bool IsTemplateComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters;

    private static void EnsureRuntimeTypes()
    {
        if (Volatile.Read(ref _runtimeScanned))
        {
            return;
        }

        RegisterAssembly(typeof(Transform).Assembly);
        Volatile.Write(ref _runtimeScanned, true);
    }

    private static void AddLocked(string fullName, Type type) => ByFullName[fullName] = type;

    private static void AddShortLocked(string name, Type type)
    {
        if (!ByShortName.TryGetValue(name, out var list))
        {
            list = new List<Type>(1);
            ByShortName[name] = list;
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }
}
