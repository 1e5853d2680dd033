using System.Reflection;
using System.Text.Json.Nodes;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Writes a live object tree as a template document: every object's name, active flag, layer and tag, its
/// transform's placement (and the saved values of a kind of transform), and its registered components with
/// their saved fields. References into the tree become paths; references to assets become names given by the
/// caller's namer (or null when it knows none).
/// </summary>
public static class TemplateWriter
{
    public static TemplateDocument Capture(SceneObject root, Func<EngineObject, string?>? assetNameOf = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        assetNameOf ??= static _ => null;
        string? PathOf(SceneObject target) => RelativePath(root, target);
        return new TemplateDocument(CaptureNode(root, PathOf, assetNameOf, isRoot: true));
    }

    private static TemplateNode CaptureNode(SceneObject obj, Func<SceneObject, string?> pathOf, Func<EngineObject, string?> assetNameOf, bool isRoot)
    {
        var node = new TemplateNode(isRoot ? StripClone(obj.Name) : obj.Name)
        {
            Active = obj.ActiveSelf,
            Layer = obj.Layer,
            Tag = obj.Tag,
        };
        node.Transform = CaptureTransform(obj.Transform, pathOf, assetNameOf);
        foreach (var component in obj.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var type = component.GetType();
            if (!TemplateTypeRegistry.IsRegistered(type))
            {
                Log.Warning($"{obj.Name}: {type.FullName} is not registered for templates and is not written.", obj);
                continue;
            }

            var entry = new TemplateComponentEntry(TemplateTypeRegistry.NameOf(type));
            if (component is Behaviour behaviour)
            {
                entry.Enabled = behaviour.Enabled;
            }

            WriteFields(component, entry, pathOf, assetNameOf);
            node.Components.Add(entry);
        }

        foreach (var child in obj.Transform.ChildList)
        {
            if (!child.IsDestroyed)
            {
                node.Children.Add(CaptureNode(child.SceneObject, pathOf, assetNameOf, isRoot: false));
            }
        }

        return node;
    }

    private static TemplateComponentEntry CaptureTransform(Transform transform, Func<SceneObject, string?> pathOf, Func<EngineObject, string?> assetNameOf)
    {
        var type = transform.GetType();
        var entry = new TemplateComponentEntry(type == typeof(Transform) ? nameof(Transform) : TemplateTypeRegistry.NameOf(type));
        entry.Set(nameof(Transform.LocalPosition), TemplateValues.Write(transform.LocalPosition, pathOf, assetNameOf));
        entry.Set(nameof(Transform.LocalRotation), TemplateValues.Write(transform.LocalRotation, pathOf, assetNameOf));
        entry.Set(nameof(Transform.LocalScale), TemplateValues.Write(transform.LocalScale, pathOf, assetNameOf));
        if (type != typeof(Transform))
        {
            // Kinds of transform keep their own placement values in properties as often as in fields.
            for (var t = type; t is not null && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (property.CanRead && property.CanWrite && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0
                        && SerializableFields.IsSavable(property.PropertyType) && !typeof(EngineObject).IsAssignableFrom(property.PropertyType))
                    {
                        entry.Set(property.Name, TemplateValues.Write(property.GetValue(transform), pathOf, assetNameOf));
                    }
                }
            }

            // A field behind a property just written (_anchorMin behind AnchorMin) would only say the same again.
            WriteFields(transform, entry, pathOf, assetNameOf, skip: field => entry.Values.Any(v => string.Equals(v.Key, BareName(field), StringComparison.OrdinalIgnoreCase)));
        }

        return entry;
    }

    private static void WriteFields(Component component, TemplateComponentEntry entry, Func<SceneObject, string?> pathOf, Func<EngineObject, string?> assetNameOf, Func<string, bool>? skip = null)
    {
        foreach (var field in SerializableFields.Of(component.GetType()))
        {
            if (skip is not null && skip(field.Name))
            {
                continue;
            }

            JsonNode? json;
            try
            {
                json = TemplateValues.Write(field.GetValue(component), pathOf, assetNameOf);
            }
            catch (Exception ex)
            {
                Log.Warning($"{component.Name}: {field.Name} cannot be written: {ex.Message}", component);
                continue;
            }

            entry.Set(field.Name, json);
        }
    }

    /// <summary>The slash path of an object below the root ("" for the root), or null when it lies outside the tree.</summary>
    public static string? RelativePath(SceneObject root, SceneObject target)
    {
        var names = new List<string>();
        for (var node = target.Transform; node is not null; node = node.Parent)
        {
            if (ReferenceEquals(node, root.Transform))
            {
                names.Reverse();
                return string.Join('/', names);
            }

            names.Add(node.SceneObject.Name);
        }

        return null;
    }

    private static string BareName(string field) =>
        field.StartsWith("m_", StringComparison.Ordinal) ? field[2..] : field.TrimStart('_');

    private static string StripClone(string name)
    {
        var index = name.LastIndexOf("(Clone)", StringComparison.Ordinal);
        return index >= 0 ? name[..index] : name;
    }
}
