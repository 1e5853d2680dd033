using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A glTF model asset. Building it makes an object named as the model (its asset name without extension) holding
/// the file's root nodes, with every node's name, placement and order kept.
/// </summary>
public sealed partial class ModelAsset : EngineObject
{
    public ModelAsset(string name, ModelData data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public ModelData Data { get; }

    /// <summary>The bundle that decoded the model; it owns the meshes, materials and textures the model makes.</summary>
    public Bundle? Owner { get; internal set; }

    /// <summary>Reads a glTF binary; null with the reason when the bytes are no model.</summary>
    public static ModelAsset? FromGlb(string name, byte[] glb, out string? error)
    {
        var data = GltfImport.Read(glb, out error);
        return data is null ? null : new ModelAsset(name, data);
    }

    /// <summary>The object name of a built model: the asset name without its extension.</summary>
    public string RootName => Path.GetFileNameWithoutExtension(Name);

    /// <summary>
    /// Builds the model as an object tree under a parent (or as a root of the active scene): an object named
    /// <see cref="RootName"/> holding the file's nodes with their names, placements, mesh filters and renderers,
    /// and mesh colliders when asked. Null (logged) without a world or once the model is unloaded.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, bool meshColliders = false)
    {
        var world = World.Current;
        if (world is null || IsDestroyed)
        {
            Logging.Log.Error($"Cannot build the model {Name}: {(IsDestroyed ? "it has been unloaded" : "no world runs on this thread")}.");
            return null;
        }

        var root = BuildTree(world, meshColliders);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        root.RecomputeActiveTree();
        return root;
    }

    /// <summary>Builds the model's tree as a root of the active scene; behaviours are not awoken (there are none).</summary>
    internal SceneObject BuildTree(World world, bool meshColliders)
    {
        var root = new SceneObject(world, RootName, typeof(Transform));
        var built = new Dictionary<int, object>();
        foreach (var node in Data.Roots)
        {
            BuildNode(world, node, root.Transform, meshColliders, built);
        }

        return root;
    }

    private void BuildNode(World world, ModelNode node, Transform parent, bool meshColliders, Dictionary<int, object> built)
    {
        var obj = new SceneObject(world, node.Name, typeof(Transform));
        world.ReleaseRoot(obj);
        parent.AddChildDirect(obj.Transform);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (node.Mesh >= 0 && node.Mesh < Data.Meshes.Count)
        {
            AddMeshComponents(obj, node.Mesh, meshColliders);
        }

        foreach (var child in node.Children)
        {
            BuildNode(world, child, obj.Transform, meshColliders, built);
        }
    }

    /// <summary>Gives a node its mesh filter, renderer and (when asked) mesh collider.</summary>
    partial void AddMeshComponents(SceneObject obj, int mesh, bool meshCollider);

    internal override void DestroyNow() => MarkDestroyed();
}
