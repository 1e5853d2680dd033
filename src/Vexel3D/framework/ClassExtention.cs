using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>The standard null guard and node searches.</summary>
public static class ClassExtention
{
    /// <summary>
    /// True, with the error "&lt;type&gt; is null!" (and the note after one space), when the object is absent or
    /// destroyed; false when it is present.
    /// </summary>
    public static bool IsNull<T>(this T? obj, string? output = null)
        where T : class
    {
        if (!IsAbsent(obj))
        {
            return false;
        }

        Log.Error(Describe(typeof(T), " is null!", output));
        return true;
    }

    /// <summary>The mirror image of <see cref="IsNull{T}"/>: true, with "&lt;type&gt; is not null!", when the object is present.</summary>
    public static bool IsNotNull<T>(this T? obj, string? output = null)
        where T : class
    {
        if (IsAbsent(obj))
        {
            return false;
        }

        Log.Error(Describe(typeof(T), " is not null!", output));
        return true;
    }

    /// <summary>The root itself when named so, else the first descendant of the name, depth first (pre-order).</summary>
    public static Transform? FindRecursively(this Transform? root, string name)
    {
        if (root is null || root.IsDestroyed)
        {
            return null;
        }

        if (root.Name == name)
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            var found = FindRecursively(root.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> component of the node of the name under the root; null with an error when either is missing.</summary>
    public static T? FindComponent<T>(this Component? root, string name)
        where T : class
    {
        if (!root)
        {
            Log.Error(string.Format("root{0}下没有子物体{1}", string.Empty, name));
            return null;
        }

        var node = FindRecursively(root!.Transform, name);
        if (node is null)
        {
            Log.Error(string.Format("root{0}下没有子物体{1}", root.Name, name), root);
            return null;
        }

        var component = node.SceneObject.GetComponent<T>();
        if (component is null)
        {
            Log.Error(string.Format("root{0}下子物体{1}没有组件", root.Name, name), root);
        }

        return component;
    }

    private static bool IsAbsent(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

    /// <summary>The type's full name, without the module's namespace for the module's own types (as the log texts name them).</summary>
    internal static string TypeName(Type type)
    {
        var name = type.FullName ?? type.Name;
        var prefix = XCommonUtility.MODULE_NAMESPACE + ".";
        return name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;
    }

    private static string Describe(Type type, string what, string? output) =>
        string.IsNullOrEmpty(output) ? TypeName(type) + what : TypeName(type) + what + " " + output;
}
