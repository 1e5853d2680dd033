using System.Reflection;
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// Binding of component fields to template nodes, matchers for selectable controls, and a few shared helpers.
/// A class's public component fields name the nodes it needs: binding fills each with the component of the
/// field's type found on the node of the same name (or at the field's <see cref="ComponentPathAttribute"/> path).
/// Main thread only.
/// </summary>
public static class XCommonUtility
{
    /// <summary>The namespace of the module's own types; bare class names (panel names) resolve within it.</summary>
    public const string MODULE_NAMESPACE = "Vexel3D";

    public static readonly Type TYPE_COMPONENT_PATH = typeof(ComponentPathAttribute);
    public static readonly Type TYPE_COMPONENT_MATCHER = typeof(ComponentMatcherAttribute);
    public static readonly Type TYPE_COMPONENT = typeof(Component);
    public static readonly Type TYPE_SELECTABLE = typeof(Selectable);

    /// <summary>The <typeparamref name="T"/> behaviour on the object (added when missing), with its component fields bound.</summary>
    public static T? BindComponentAutomatically<T>(SceneObject? obj)
        where T : Component
    {
        if (!obj)
        {
            Log.Error("Target object is null!");
            return null;
        }

        var component = obj!.GetComponent<T>() ?? obj.AddComponent(typeof(T)) as T;
        if (component is null)
        {
            Log.Error($"Type {typeof(T).Name} is not found!", obj);
            return null;
        }

        BindFields(obj, component, typeof(T));
        return component;
    }

    /// <summary>Applies matchers to the component of the named class on the object (added when missing).</summary>
    public static Component? ApplyMatcherAttribute(SceneObject? obj, string typeName, string[]? arrayMatchers)
    {
        if (!obj)
        {
            Log.Error("Target object is null!");
            return null;
        }

        var type = ResolveType(typeName);
        if (type is null)
        {
            Log.Error("Type is not found! " + typeName, obj);
            return null;
        }

        return ApplyMatcherAttribute(obj, type, arrayMatchers);
    }

    /// <summary>
    /// Takes the component of the type on the object (attaching one when missing); then, for every selectable
    /// control field whose matcher is among <paramref name="arrayMatchers"/>, applies its state.
    /// </summary>
    public static Component? ApplyMatcherAttribute(SceneObject? obj, Type? type, string[]? arrayMatchers)
    {
        if (!obj)
        {
            Log.Error("Target object is null!");
            return null;
        }

        if (type is null)
        {
            Log.Error("Target type is null!", obj);
            return null;
        }

        var component = obj!.GetComponent(type) ?? (TYPE_COMPONENT.IsAssignableFrom(type) ? obj.AddComponent(type) : null);
        if (component is null)
        {
            Log.Error($"Type {type.Name} is not found!", obj);
            return null;
        }

        if (arrayMatchers is null)
        {
            return component;
        }

        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!TYPE_SELECTABLE.IsAssignableFrom(field.FieldType))
            {
                continue;
            }

            if (field.GetCustomAttribute<ComponentMatcherAttribute>() is not { } matcher)
            {
                continue;
            }

            if (Array.IndexOf(arrayMatchers, matcher.Matcher) < 0)
            {
                continue;
            }

            if (field.GetValue(component) is not Selectable control || control.IsDestroyed)
            {
                continue;
            }

            if (matcher.Type == MatcherApplyType.Interactive)
            {
                control.Interactable = matcher.Enabled;
            }
            else
            {
                control.SceneObject.SetActive(matcher.Enabled);
            }
        }

        return component;
    }

    /// <summary>
    /// The one <typeparamref name="T"/> behaviour of the world: the first found in the loaded scenes, or a new
    /// one on the object named like the class (made when there is none).
    /// </summary>
    public static T GetComponentSingleton<T>()
        where T : Behaviour, new()
    {
        var found = EngineObject.FindObjectOfType<T>(includeInactive: true);
        if (found is not null)
        {
            return found;
        }

        var name = typeof(T).Name;
        var host = SceneObject.Find(name) ?? new SceneObject(name);
        return host.AddComponent<T>();
    }

    /// <summary>
    /// Joins the entries in their enumeration order as key, connector, value, with the separator between
    /// entries; null for an empty (or absent) dictionary. With "=" and "&amp;" it gives a query string.
    /// </summary>
    public static string? JoinDictBySplit(IReadOnlyDictionary<string, string>? dict, string connector, string separator)
    {
        if (dict is null || dict.Count == 0)
        {
            return null;
        }

        var builder = new StringBuilder();
        var first = true;
        foreach (var pair in dict)
        {
            if (!first)
            {
                builder.Append(separator);
            }

            first = false;
            builder.Append(pair.Key).Append(connector).Append(pair.Value);
        }

        var result = builder.ToString();
        builder.Clear();
        return result;
    }

    /// <summary>
    /// Finds a class by name: in the module first (as given, then within the module's namespace), then by the
    /// bare name, then in every loaded assembly. Null when nothing matches.
    /// </summary>
    public static Type? ResolveType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var module = typeof(XCommonUtility).Assembly;
        var type = module.GetType(typeName, throwOnError: false) ?? module.GetType(MODULE_NAMESPACE + "." + typeName, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        try
        {
            type = Type.GetType(typeName, throwOnError: false);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
        {
            type = null;
        }

        if (type is not null)
        {
            return type;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            try
            {
                type = assembly.GetType(typeName, throwOnError: false);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
            {
                type = null;
            }

            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// Fills every public component field of <paramref name="type"/> on <paramref name="target"/> from the nodes
    /// under <paramref name="obj"/>: the node at the field's path, or else the first node in depth-first order
    /// (inactive nodes included, <paramref name="obj"/> itself first) named like the field. A missing node is
    /// logged and skipped; a node without the component leaves the field as it was.
    /// </summary>
    internal static void BindFields(SceneObject obj, object target, Type type)
    {
        List<Transform>? nodes = null;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!TYPE_COMPONENT.IsAssignableFrom(field.FieldType) || field.IsInitOnly)
            {
                continue;
            }

            Transform? node;
            if (field.GetCustomAttribute<ComponentPathAttribute>() is { } path)
            {
                node = obj.Transform.Find(path.Path);
            }
            else
            {
                nodes ??= obj.Transform.DepthFirst().ToList();
                node = null;
                foreach (var candidate in nodes)
                {
                    if (string.Equals(candidate.Name, field.Name, StringComparison.Ordinal))
                    {
                        node = candidate;
                        break;
                    }
                }
            }

            if (node is null)
            {
                Log.Error("Can not find component node : " + field.Name, obj);
                continue;
            }

            var component = node.SceneObject.GetComponent(field.FieldType);
            if (component is not null)
            {
                field.SetValue(target, component);
            }
        }
    }
}
