/*
 * Looks up objects and components by walking the scene list passed in, scene by scene and root by
 * root, so the earliest match in that order wins. It holds no state of its own. Plain names
 * recurse through FindActiveByName, slash paths go to Transform.Find, tag lookups filter the lazy
 * AllObjects walk, and type lookups query each root. A single lookup without a match gives null.
 */
namespace Vexel.Runtime.Objects;

/// <summary>
/// Finding objects and components in the loaded scenes of a world: by name or slash path (active objects
/// only), by tag, by component type, and every object depth first. Main thread only.
/// </summary>
internal static class SceneSearch
{
    public static SceneObject? FindObject(IReadOnlyList<Scene> scenes, string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        if (nameOrPath.Contains('/'))
        {
            // Leading slashes are dropped and the first remaining one splits off the root:
            // "/Level/Model/Door" gives root "Level" and rest "Model/Door", while "Level/" leaves
            // an empty rest.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var scene in scenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy)
                    {
                        continue;
                    }

                    // Transform.Find answers null for an empty path, so an empty rest must select
                    // the root itself here.
                    var found = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    // Transform.Find also matches inactive children, so the result is checked
                    // again; on failure the loop goes on to later roots of the same name.
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActiveByName(root.Transform, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The walk is lazy and stops at the first match.
    /// </summary>
    public static SceneObject? FindWithTag(IReadOnlyList<Scene> scenes, string tag) =>
        AllObjects(scenes, includeInactive: false).FirstOrDefault(o => o.CompareTag(tag));

    public static SceneObject[] FindAllWithTag(IReadOnlyList<Scene> scenes, string tag) =>
        AllObjects(scenes, includeInactive: false).Where(o => o.CompareTag(tag)).ToArray();

    /// <summary>Every live object of every loaded scene, depth first; scenes and roots are copied first, so the walk may destroy.</summary>
    public static IEnumerable<SceneObject> AllObjects(IReadOnlyList<Scene> scenes, bool includeInactive)
    {
        foreach (var scene in scenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var node in root.Transform.DepthFirst())
                {
                    // The copied roots may include one the caller destroyed since the walk began,
                    // hence the IsDestroyed test.
                    if (node.IsDestroyed || (!includeInactive && !node.SceneObject.ActiveInHierarchy))
                    {
                        continue;
                    }

                    yield return node.SceneObject;
                }
            }
        }
    }

    public static T? FindObjectOfType<T>(IReadOnlyList<Scene> scenes, bool includeInactive)
        where T : class
    {
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// One list is handed to each root in turn; it is never null, even with no scenes.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(IReadOnlyList<Scene> scenes, bool includeInactive)
        where T : class
    {
        var results = new List<T>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    /// <summary>
    /// Checks the node before its children, and an inactive node ends the search of its whole
    /// subtree.
    /// </summary>
    private static SceneObject? FindActiveByName(Transform node, string name)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node.SceneObject;
        }

        foreach (var child in node.ChildList)
        {
            var found = FindActiveByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
