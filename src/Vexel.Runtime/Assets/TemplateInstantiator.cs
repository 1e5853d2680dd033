/*
 * Turns parsed template and scene nodes into live objects of a world. Instantiate and BuildRoots
 * each make a Build, whose BuildNode recurses through children, nested templates and patches and
 * only queues the member values it meets. ApplyValues then works off that queue, the active state
 * is recomputed, and Awaken runs the creation hooks last. The order matters: references need the
 * whole tree, and hooks must see the values already set. Each queued entry keeps the Scope it was
 * written in, so that its references and asset names resolve in its own template.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Builds object trees from template nodes in three passes: structure (objects, transforms, components, nested
/// templates and models, patches), values (so that references find every object of the tree), then creation
/// hooks, parents before children. A fault in one node or value is logged and skipped; the rest is built.
/// </summary>
internal static class TemplateInstantiator
{
    internal const string NoNameOverride = "";
    /// <summary>
    /// Limits how many templates may be under construction inside each other: with 16 on the stack,
    /// a 17th becomes an empty object. BuildNode takes four times this, 64, as the deepest node
    /// level.
    /// </summary>
    private const int MaxNesting = 16;

    /// <summary>Instantiates a whole template under a parent (or as a root).</summary>
    public static SceneObject? Instantiate(World world, ObjectTemplate template, Transform? parent, string nameOverride)
    {
        var build = new Build(world);
        var root = build.BuildTemplate(template, nameOverride, 0);
        if (root is null)
        {
            return null;
        }

        Finish(build, root, parent);
        return root;
    }

    /// <summary>Builds the roots of a scene document into the world's active scene. Answers the roots built.</summary>
    public static List<SceneObject> BuildRoots(World world, IReadOnlyList<TemplateNode> nodes, IAssetResolver assets)
    {
        // The roots share this build and so one queue of values, but each gets its own scope, so a
        // reference in one root cannot reach objects of another.
        var build = new Build(world);
        var roots = new List<SceneObject>();
        foreach (var node in nodes)
        {
            var scope = new Scope(assets);
            var root = build.BuildNode(node, null, scope, 0, isScopeRoot: true);
            if (root is not null)
            {
                roots.Add(root);
            }
        }

        build.ApplyValues();
        foreach (var root in roots)
        {
            root.RecomputeActiveTree();
        }

        foreach (var root in roots)
        {
            Awaken(root);
        }

        return roots;
    }

    private static void Finish(Build build, SceneObject root, Transform? parent)
    {
        // Values go in while the root is still outside the parent, and the active state is worked
        // out only after attaching, since it may depend on the parent.
        build.ApplyValues();
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        root.RecomputeActiveTree();
        Awaken(root);
    }

    /// <summary>
    /// Walks the tree depth first: an object's own behaviours in list order, then each child's
    /// subtree. A hook can destroy objects, hence the checks, and the index loops read Count anew
    /// at each step, so a hook that adds to a list does not break an enumerator.
    /// </summary>
    private static void Awaken(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour && !behaviour.IsDestroyed)
            {
                behaviour.RunCreation();
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Awaken(children[i].SceneObject);
        }
    }

    /// <summary>Objects a template's references can reach: the tree below its root.</summary>
    private sealed class Scope : IValueScope
    {
        public Scope(IAssetResolver assets)
        {
            Assets = assets;
        }

        public SceneObject? Root { get; set; }

        public IAssetResolver Assets { get; }

        public SceneObject? FindObject(string path) => Root is null ? null : FindPath(Root, path);
    }

    /// <summary>The object at a slash path below a node (inactive ones too); the empty path is the node itself.</summary>
    internal static SceneObject? FindPath(SceneObject from, string path)
    {
        var node = from.Transform;
        if (string.IsNullOrEmpty(path))
        {
            return from;
        }

        // Takes the first child with the name at each step and does not go back: with two children
        // called "Panel", "Panel/Title" is looked for only under the first. Empty segments are
        // dropped, so "Panel//Title" is the same path, and "/" gives the start node.
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in node.ChildList)
            {
                if (child.SceneObject.Name == segment)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node.SceneObject;
    }

    private sealed class Build
    {
        private readonly World _world;
        /// <summary>
        /// Values waiting for ApplyValues, in the order they are to be set. A null Component stands
        /// for the target's transform, which is looked up late because a patch may have given the
        /// object another kind of transform meanwhile.
        /// </summary>
        private readonly List<(SceneObject Target, Component? Component, TemplateComponentEntry Entry, Scope Scope)> _pending = new();
        private readonly List<ObjectTemplate> _templateStack = new();

        public Build(World world)
        {
            _world = world;
        }

        public SceneObject? BuildTemplate(ObjectTemplate template, string nameOverride, int depth)
        {
            // Only templates still under construction count, so the same one may be used twice
            // side by side. If A holds B and B holds A, the inner A is met with A and B on the
            // stack and gives null, for which BuildNode puts in an empty object.
            if (_templateStack.Contains(template))
            {
                Log.Error($"Template {template.Name} contains itself; the inner instance is left out.");
                return null;
            }

            _templateStack.Add(template);
            // A fresh scope makes references in this template start at its own root and asset
            // names go to its own resolver, whoever instantiates it.
            var scope = new Scope(template.Assets);
            var root = BuildNode(template.Document.Root, null, scope, depth, isScopeRoot: true);
            _templateStack.RemoveAt(_templateStack.Count - 1);
            if (root is not null && nameOverride.Length > 0)
            {
                root.Name = nameOverride;
            }

            return root;
        }

        public SceneObject? BuildNode(TemplateNode node, Transform? parent, Scope scope, int depth, bool isScopeRoot)
        {
            // Both a child level and a step into a template add one to the depth, so level 64 is
            // still built and 65 is dropped with everything below it.
            if (depth > MaxNesting * 4)
            {
                Log.Error($"Template nodes are nested too deeply at {node.Name}; the rest is left out.");
                return null;
            }

            SceneObject? obj = null;
            // A failed template or model leaves obj null and falls through to the plain object
            // below, so the node's own components and children are still built and paths can still
            // find it by name.
            if (node.Template is { } templateName)
            {
                var template = scope.Assets.ResolveAsset(templateName, typeof(ObjectTemplate)) as ObjectTemplate;
                if (template is null || template.IsDestroyed)
                {
                    Log.Error($"Template {templateName} for {Describe(node)} is not loaded; an empty object stands in its place.");
                }
                else if (_templateStack.Count >= MaxNesting)
                {
                    Log.Error($"Templates are nested too deeply at {templateName}; an empty object stands in its place.");
                }
                else
                {
                    obj = BuildTemplate(template, node.Name, depth + 1);
                }
            }
            else if (node.Model is { } modelName)
            {
                var model = scope.Assets.ResolveAsset(modelName, typeof(ModelAsset)) as ModelAsset;
                if (model is null || model.IsDestroyed)
                {
                    Log.Error($"Model {modelName} for {Describe(node)} is not loaded; an empty object stands in its place.");
                }
                else
                {
                    obj = model.BuildTree(_world, node.MeshColliders);
                    if (obj is not null && node.Name.Length > 0)
                    {
                        obj.Name = node.Name;
                    }
                }
            }

            if (obj is null)
            {
                var transformType = ResolveTransformType(node.Transform, node);
                obj = new SceneObject(_world, node.Name, transformType);
            }
            else if (node.Transform is { } entry && ResolveTransformType(entry, node) is var kind && kind != obj.Transform.GetType())
            {
                // An instance comes with its root's transform, so another is added only when the
                // node asks for a different type. The types are compared exactly; a derived one
                // counts as different.
                obj.AddComponentCore(kind, runHooks: false);
            }

            if (parent is not null)
            {
                _world.ReleaseRoot(obj);
                parent.AddChildDirect(obj.Transform);
            }

            if (isScopeRoot)
            {
                scope.Root ??= obj;
            }

            // From here on the node's own data is laid over what the nested template or model
            // brought; flags left out of the node keep the inner setting.
            ApplyFlags(obj, node);
            if (node.Transform is { } transform)
            {
                _pending.Add((obj, null, transform, scope));
            }

            AddComponents(obj, node.Components, scope, mergeExisting: false);
            foreach (var child in node.Children)
            {
                BuildNode(child, obj.Transform, scope, depth + 1, isScopeRoot: false);
            }

            // Patches come last so that paths can also reach children added above, and so that
            // their values are queued behind the inner ones. If the inner template sets Color to
            // red and a patch to blue, both are set in turn and blue remains.
            foreach (var patch in node.Patches)
            {
                ApplyPatch(obj, patch, scope, depth);
            }

            return obj;
        }

        private void ApplyPatch(SceneObject node, TemplatePatch patch, Scope scope, int depth)
        {
            var target = FindPath(node, patch.Path);
            if (target is null)
            {
                Log.Error($"Patch of {node.Name}: no object at \"{patch.Path}\".");
                return;
            }

            ApplyFlags(target, patch);
            if (patch.Transform is { } transform)
            {
                if (ResolveTransformType(transform, null) is var kind && kind != target.Transform.GetType())
                {
                    target.AddComponentCore(kind, runHooks: false);
                }

                // The scope is that of the patching document, so its references start at the outer
                // root, not at the patched object.
                _pending.Add((target, null, transform, scope));
            }

            AddComponents(target, patch.Components, scope, mergeExisting: true);
            foreach (var child in patch.Children)
            {
                BuildNode(child, target.Transform, scope, depth + 1, isScopeRoot: false);
            }
        }

        private static void ApplyFlags(SceneObject obj, TemplateOverrides overrides)
        {
            if (overrides.Active is { } active)
            {
                obj.SetActiveSilently(active);
            }

            if (overrides.Layer is { } layer)
            {
                obj.Layer = layer;
            }

            if (overrides.Tag is { } tag)
            {
                obj.Tag = tag;
            }
        }

        private void AddComponents(SceneObject obj, List<TemplateComponentEntry> entries, Scope scope, bool mergeExisting)
        {
            foreach (var entry in entries)
            {
                var type = TemplateTypeRegistry.Resolve(entry.Type, out var error);
                if (type is null)
                {
                    Log.Error($"{obj.Name}: {error} The component is left out.", obj);
                    continue;
                }

                if (typeof(Transform).IsAssignableFrom(type))
                {
                    Log.Error($"{obj.Name}: a transform goes in \"transform\", not among the components.", obj);
                    continue;
                }

                // Only an exact type match is merged: if the lookup returns a subclass instance, a
                // component of the named type is added beside it. Nodes skip the lookup, so two
                // entries of one type each ask for a new component.
                var component = mergeExisting ? obj.GetComponent(type) : null;
                if (component is null || component.GetType() != type)
                {
                    component = obj.AddComponentCore(type, runHooks: false);
                }

                if (component is null)
                {
                    continue;
                }

                if (component is Behaviour behaviour)
                {
                    behaviour.SetEnabledSilently(entry.Enabled);
                }

                if (entry.Values.Count > 0)
                {
                    _pending.Add((obj, component, entry, scope));
                }
            }
        }

        private static Type ResolveTransformType(TemplateComponentEntry? entry, TemplateNode? node)
        {
            if (entry is null || entry.Type == nameof(Transform))
            {
                return typeof(Transform);
            }

            var type = TemplateTypeRegistry.Resolve(entry.Type, out var error);
            if (type is null || !typeof(Transform).IsAssignableFrom(type))
            {
                Log.Error($"{(node is null ? "patch" : Describe(node))}: {error ?? $"{entry.Type} is no kind of transform."} A plain transform is used.");
                return typeof(Transform);
            }

            return type;
        }

        public void ApplyValues()
        {
            // Values may add to the list (never do today), so walk by index.
            for (var i = 0; i < _pending.Count; i++)
            {
                // A setter run earlier in this loop may have destroyed the object or the
                // component, so both are checked before use.
                var (target, component, entry, scope) = _pending[i];
                if (target.IsDestroyed)
                {
                    continue;
                }

                object instance = component ?? target.Transform;
                if (component is { IsDestroyed: true })
                {
                    continue;
                }

                var type = instance.GetType();
                foreach (var (name, json) in entry.Values)
                {
                    var member = TemplateMember.Find(type, name);
                    if (member is null)
                    {
                        Log.Warning($"{target.Name}: {type.Name} has no settable member \"{name}\"; the value is ignored.", target);
                        continue;
                    }

                    // A bad value costs only its own member: the log names it, the member keeps
                    // what it had, and the loop goes on.
                    if (!TemplateValues.TryRead(json, member.Type, scope, out var value, out var error))
                    {
                        Log.Error($"{target.Name}: {type.Name}.{member.Name}: {error}.", target);
                        continue;
                    }

                    try
                    {
                        member.Set(instance, value);
                    }
                    catch (Exception ex)
                    {
                        Log.Error($"{target.Name}: setting {type.Name}.{member.Name} failed: {ex.InnerException?.Message ?? ex.Message}", target);
                    }
                }
            }

            _pending.Clear();
        }

        private static string Describe(TemplateNode node) => node.Name.Length > 0 ? $"node \"{node.Name}\"" : "a node";
    }
}
