using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The graphics side of a model: one mesh per glTF mesh (one sub-mesh per primitive), one material per glTF
/// material, named as in the file, with its base colour and base colour texture. They are made on first use,
/// shared by every object built from the model, and owned by the bundle that decoded the model.
/// </summary>
public sealed partial class ModelAsset
{
    private Mesh?[]? _meshes;
    private Material?[]? _materials;
    private Texture2D?[]? _textures;

    /// <summary>The model's mesh of that name (made on first use), or null.</summary>
    public Mesh? GetMesh(string name)
    {
        EnsureGraphics();
        return _meshes!.FirstOrDefault(m => m is not null && m.Name == name);
    }

    /// <summary>The model's material of that name (made on first use), or null.</summary>
    public Material? GetMaterial(string name)
    {
        EnsureGraphics();
        return _materials!.FirstOrDefault(m => m is not null && m.Name == name);
    }

    /// <summary>The base colour texture of the material of that name, or null.</summary>
    public Texture2D? GetTexture(string materialName)
    {
        EnsureGraphics();
        for (var i = 0; i < _materials!.Length; i++)
        {
            if (_materials[i]?.Name == materialName)
            {
                return _textures![i];
            }
        }

        return null;
    }

    /// <summary>A part of the model by name and type: a mesh, a material or a material's texture.</summary>
    internal EngineObject? GetPart(string name, Type type)
    {
        if (type.IsAssignableFrom(typeof(Mesh)) && GetMesh(name) is { } mesh)
        {
            return mesh;
        }

        if (type.IsAssignableFrom(typeof(Material)) && GetMaterial(name) is { } material)
        {
            return material;
        }

        if (type.IsAssignableFrom(typeof(Texture2D)) && GetTexture(name) is { } texture)
        {
            return texture;
        }

        return null;
    }

    partial void AddMeshComponents(SceneObject obj, int mesh, bool meshCollider)
    {
        EnsureGraphics();
        var shared = _meshes![mesh];
        if (shared is null)
        {
            return;
        }

        obj.AddComponentCore(typeof(MeshFilter), runHooks: false);
        obj.GetComponent<MeshFilter>()!.SharedMesh = shared;
        var renderer = (MeshRenderer)obj.AddComponentCore(typeof(MeshRenderer), runHooks: false)!;
        var subMeshes = Data.Meshes[mesh].SubMeshes;
        var slots = new Material?[subMeshes.Count];
        for (var i = 0; i < slots.Length; i++)
        {
            var index = subMeshes[i].Material;
            slots[i] = index >= 0 && index < _materials!.Length ? _materials[index] : Material.Default;
        }

        renderer.SharedMaterials = slots;
        if (meshCollider)
        {
            var collider = (MeshCollider)obj.AddComponentCore(typeof(MeshCollider), runHooks: false)!;
            collider.SharedMesh = shared;
        }
    }

    private void EnsureGraphics()
    {
        if (_meshes is not null && _meshes.All(m => m is null || !m.IsDestroyed) && _materials!.All(m => m is null || !m.IsDestroyed))
        {
            return;
        }

        _textures = new Texture2D?[Data.Materials.Count];
        _materials = new Material?[Data.Materials.Count];
        for (var i = 0; i < Data.Materials.Count; i++)
        {
            var source = Data.Materials[i];
            var material = new Material(source.Transparent ? Shader.TransparentDiffuse : Shader.Diffuse)
            {
                Name = source.Name,
                Color = Color.FromVector4(source.BaseColor),
            };
            if (source.BaseColorImage is { } image)
            {
                var texture = Texture2D.FromImage(image, source.Name);
                if (texture is not null)
                {
                    material.MainTexture = texture;
                    _textures[i] = texture;
                    Owner?.Own(texture);
                }
            }

            _materials[i] = material;
            Owner?.Own(material);
        }

        _meshes = new Mesh?[Data.Meshes.Count];
        for (var i = 0; i < Data.Meshes.Count; i++)
        {
            var source = Data.Meshes[i];
            if (source.SubMeshes.Count == 0)
            {
                continue;
            }

            // One vertex list for all sub-meshes: each primitive's vertices follow the previous ones.
            var positions = new List<System.Numerics.Vector3>();
            var normals = new List<System.Numerics.Vector3>();
            var uvs = new List<System.Numerics.Vector2>();
            var allNormals = source.SubMeshes.All(s => s.Normals.Length == s.Positions.Length);
            var allUvs = source.SubMeshes.All(s => s.Uvs.Length == s.Positions.Length);
            var indexLists = new List<int[]>();
            foreach (var sub in source.SubMeshes)
            {
                var offset = positions.Count;
                positions.AddRange(sub.Positions);
                if (allNormals)
                {
                    normals.AddRange(sub.Normals);
                }

                if (allUvs)
                {
                    uvs.AddRange(sub.Uvs);
                }

                indexLists.Add(sub.Indices.Select(index => index + offset).ToArray());
            }

            var mesh = new Mesh(source.Name.Length > 0 ? source.Name : $"{RootName}_{i}")
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uv = uvs.ToArray(),
            };
            mesh.SubMeshCount = indexLists.Count;
            for (var s = 0; s < indexLists.Count; s++)
            {
                var valid = indexLists[s].All(index => (uint)index < (uint)positions.Count);
                mesh.SetTriangles(valid ? indexLists[s] : [], s, indexLists.Count);
            }

            if (!allNormals)
            {
                mesh.RecalculateNormals();
            }

            _meshes[i] = mesh;
            Owner?.Own(mesh);
        }
    }
}
