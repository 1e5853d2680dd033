/*
 * Walks a tree of template nodes and gathers either the asset names or the template names it
 * mentions. Both entry points hand a fresh set to one recursive walk, whose flag picks the kind of
 * name; children and patches are followed in both modes, but component values are searched only
 * for assets. Named templates are not opened, so names inside them need a walk of their own.
 */
using System.Text.Json.Nodes;

namespace Vexel.Runtime.Assets;

/// <summary>Collects the asset names inside node trees (for the content builder's embedding and dependencies).</summary>
internal static class DocumentWalk
{
    public static IEnumerable<string> Assets(TemplateNode node)
    {
        // Ordinal sorting drops repeats and gives the same sequence whatever the culture or the
        // order of the nodes.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        Collect(node, names, assets: true);
        return names;
    }

    public static IEnumerable<string> Templates(TemplateNode node)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        Collect(node, names, assets: false);
        return names;
    }

    private static void Collect(TemplateNode node, SortedSet<string> names, bool assets)
    {
        if (!assets && node.Template is { } template)
        {
            names.Add(template);
        }

        if (assets && node.Model is { } model)
        {
            names.Add(model);
        }

        if (assets)
        {
            CollectEntry(node.Transform, names);
            foreach (var component in node.Components)
            {
                CollectEntry(component, names);
            }
        }

        foreach (var child in node.Children)
        {
            Collect(child, names, assets);
        }

        // A patch can bring whole child nodes, so those take the full walk in both modes.
        foreach (var patch in node.Patches)
        {
            if (assets)
            {
                CollectEntry(patch.Transform, names);
                foreach (var component in patch.Components)
                {
                    CollectEntry(component, names);
                }
            }

            foreach (var child in patch.Children)
            {
                Collect(child, names, assets);
            }
        }
    }

    private static void CollectEntry(TemplateComponentEntry? entry, SortedSet<string> names)
    {
        if (entry is null)
        {
            return;
        }

        foreach (var (_, value) in entry.Values)
        {
            CollectValue(value, names);
        }
    }

    private static void CollectValue(JsonNode? value, SortedSet<string> names)
    {
        switch (value)
        {
            // Only an object whose single member is a string $asset counts as a reference:
            // {"$asset":"rock"} adds rock, while {"$asset":"rock","x":1} falls to the next case,
            // where rock is a bare string and is ignored.
            case JsonObject obj when obj.Count == 1 && obj["$asset"] is JsonValue v && v.TryGetValue<string>(out var name):
                names.Add(name);
                break;
            case JsonObject obj:
                foreach (var (_, member) in obj)
                {
                    CollectValue(member, names);
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    CollectValue(item, names);
                }

                break;
        }
    }
}
