/*
 * Hands the renderer ready-to-draw device copies of the runtime's meshes and textures. Lookups
 * compare the stored version with the asset's: a match answers from the dictionary, a mismatch
 * frees the stale copy and uploads again. Mesh uploads run from Upload through UploadSubMesh,
 * which renumbers vertices and cuts parts, to UploadPart, which fills raylib's arrays and sends
 * them. The first upload of an asset also subscribes to its Destroyed event, so OnAssetDestroyed
 * can release the copy. Dispose undoes both the subscriptions and the uploads, and has to run
 * while the graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Logging;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using VMesh = Vexel.Runtime.Rendering.Mesh;
using VTexture = Vexel.Runtime.Rendering.Texture2D;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Device copies of meshes and textures, made on first use, remade when the asset's version moves on and
/// freed when the asset is destroyed or the cache disposed. raylib meshes index with 16 bits, so a sub-mesh
/// with more vertices is split into parts. Main thread only, with the window's context current.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>
    /// Local indices are stored as ushort, so a full part uses indices 0 to 65534 and the cast in
    /// UploadPart cannot wrap.
    /// </summary>
    private const int MaxVerticesPerPart = 65535;

    /// <summary>
    /// Keys compare by reference: two assets with equal content keep separate copies, and changing
    /// an asset's content cannot lose its entry.
    /// </summary>
    private readonly Dictionary<VMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<VTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Held in a field so that subscribing and unsubscribing use the same delegate.
    /// </summary>
    private readonly Action<Runtime.Rendering.GraphicsAsset> _onDestroyed;

    public GpuCache()
    {
        _onDestroyed = OnAssetDestroyed;
    }

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>The device parts of one sub-mesh (empty when it has no triangles).</summary>
    public RMesh[] MeshParts(VMesh mesh, int subMesh)
    {
        if (mesh.IsDestroyed)
        {
            // Its device copy is gone with it; uploading it again would leak.
            return [];
        }

        // After this test gpu is null only when the mesh was not cached; a stale entry leaves it
        // set, which is how the next branch tells a re-upload from a first upload.
        if (!_meshes.TryGetValue(mesh, out var gpu) || gpu.Version != mesh.Version)
        {
            if (gpu is not null)
            {
                gpu.Free();
            }
            else
            {
                // Subscribed on the first upload only; a re-upload keeps the handler that is
                // already attached.
                mesh.Destroyed += _onDestroyed;
            }

            gpu = Upload(mesh);
            _meshes[mesh] = gpu;
        }

        // An index past the last sub-mesh answers no parts, so the caller simply draws nothing.
        return subMesh < gpu.SubMeshes.Length ? gpu.SubMeshes[subMesh] : [];
    }

    /// <summary>The device copy of a texture, or <paramref name="fallback"/> for none or a destroyed one.</summary>
    public RTexture Texture(VTexture? texture, RTexture fallback)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return fallback;
        }

        // A stale entry fails this test but stays in gpu, so its texture is unloaded below before
        // the new one replaces it.
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version)
        {
            return gpu.Texture;
        }

        if (gpu is not null)
        {
            global::Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        }
        else
        {
            texture.Destroyed += _onDestroyed;
        }

        gpu = new GpuTexture(texture.Version, UploadTexture(texture));
        _textures[texture] = gpu;
        return gpu.Texture;
    }

    /// <summary>
    /// Removing the entry and freeing the copy go together, so a later Dispose does not free it
    /// again. An asset without an entry matches neither case and is ignored.
    /// </summary>
    private void OnAssetDestroyed(Runtime.Rendering.GraphicsAsset asset)
    {
        switch (asset)
        {
            case VMesh mesh when _meshes.Remove(mesh, out var gpu):
                gpu.Free();
                break;
            case VTexture texture when _textures.Remove(texture, out var gpu):
                global::Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
                break;
        }
    }

    private static unsafe RTexture UploadTexture(VTexture texture)
    {
        var pixels = texture.PixelBytes;
        RTexture uploaded;
        // The pixels stay pinned only while raylib copies them to the device. The image is not
        // unloaded afterwards, because its data belongs to the managed side and not to raylib's
        // allocator.
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = global::Raylib_cs.Raylib.LoadTextureFromImage(image);
        }

        var filter = texture.FilterMode switch
        {
            Runtime.Rendering.FilterMode.Point => TextureFilter.Point,
            Runtime.Rendering.FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => TextureFilter.Trilinear,
        };
        // Trilinear filtering needs mipmaps, which are made only when both sides exceed one pixel:
        // 256x256 gets them, while 256x1 drops to bilinear. They must exist before the filter is
        // set, since raylib looks at the mipmap count when it applies trilinear.
        if (filter == TextureFilter.Trilinear && texture.Width > 1 && texture.Height > 1)
        {
            global::Raylib_cs.Raylib.GenTextureMipmaps(ref uploaded);
        }
        else if (filter == TextureFilter.Trilinear)
        {
            filter = TextureFilter.Bilinear;
        }

        global::Raylib_cs.Raylib.SetTextureFilter(uploaded, filter);
        global::Raylib_cs.Raylib.SetTextureWrap(uploaded, texture.WrapMode == Runtime.Rendering.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return uploaded;
    }

    private static GpuMesh Upload(VMesh mesh)
    {
        // One entry per sub-mesh, even an empty one, so that positions here match the sub-mesh
        // indices callers pass.
        var subMeshes = new RMesh[mesh.SubMeshCount][];
        for (var sub = 0; sub < subMeshes.Length; sub++)
        {
            subMeshes[sub] = UploadSubMesh(mesh, sub);
        }

        return new GpuMesh(mesh.Version, subMeshes);
    }

    /// <summary>Copies the vertices a sub-mesh uses into parts of at most 65535 vertices each.</summary>
    private static RMesh[] UploadSubMesh(VMesh mesh, int subMesh)
    {
        var indices = mesh.TriangleSpan(subMesh);
        if (indices.Length < 3)
        {
            return [];
        }

        var parts = new List<RMesh>();
        var remap = new Dictionary<int, int>();
        var partVertices = new List<int>();
        var partIndices = new List<int>();
        // Whole triangles only: with 7 indices the loop takes 0-2 and 3-5 and ignores the last
        // one.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            // Counts what this triangle would add before any of it is stored, so a triangle is
            // never divided between parts. With 65534 vertices held, one new vertex still fits
            // (65535), but two would make 65536 and start a new part.
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(indices[i + k]))
                {
                    fresh++;
                }
            }

            if (partVertices.Count + fresh > MaxVerticesPerPart)
            {
                parts.Add(UploadPart(mesh, partVertices, partIndices));
                // Local numbering restarts at 0 in each part, so a vertex used on both sides of a
                // cut is copied into both.
                remap.Clear();
                partVertices.Clear();
                partIndices.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var source = indices[i + k];
                // The first use of a source vertex gives it the next local index; later uses in
                // the same part share it.
                if (!remap.TryGetValue(source, out var local))
                {
                    local = partVertices.Count;
                    remap[source] = local;
                    partVertices.Add(source);
                }

                partIndices.Add(local);
            }
        }

        if (partIndices.Count > 0)
        {
            parts.Add(UploadPart(mesh, partVertices, partIndices));
        }

        return parts.ToArray();
    }

    private static RMesh UploadPart(VMesh mesh, List<int> sourceVertices, List<int> partIndices)
    {
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        // Normals and uvs count only when there is one per position; otherwise zeros are uploaded,
        // which keeps the attribute arrays the same length as the vertices.
        var hasNormals = normals.Length == positions.Length;
        var hasUvs = uvs.Length == positions.Length;

        // The counts come first because the Alloc calls size their arrays from them.
        var part = new RMesh(sourceVertices.Count, partIndices.Count / 3);
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        part.AllocIndices();
        var v = part.VerticesAs<Vector3>();
        var n = part.NormalsAs<Vector3>();
        var t = part.TexCoordsAs<Vector2>();
        var idx = part.IndicesAs<ushort>();
        for (var i = 0; i < sourceVertices.Count; i++)
        {
            var s = sourceVertices[i];
            v[i] = positions[s];
            n[i] = hasNormals ? normals[s] : Vector3.Zero;
            t[i] = hasUvs ? uvs[s] : Vector2.Zero;
        }

        for (var i = 0; i < partIndices.Count; i++)
        {
            idx[i] = (ushort)partIndices[i];
        }

        // Passed by reference because raylib writes the buffer ids into the struct, and drawing
        // and unloading need them. The false asks for static buffers: a changed mesh is uploaded
        // anew, not updated in place.
        global::Raylib_cs.Raylib.UploadMesh(ref part, false);
        return part;
    }

    /// <summary>
    /// Handlers are detached first so that an asset destroyed later no longer calls into this
    /// cache. Clearing the dictionaries makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            mesh.Destroyed -= _onDestroyed;
            gpu.Free();
        }

        foreach (var (texture, gpu) in _textures)
        {
            texture.Destroyed -= _onDestroyed;
            global::Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// The parts of every sub-mesh, with the mesh version they were built from.
    /// </summary>
    private sealed class GpuMesh(int version, RMesh[][] subMeshes)
    {
        public int Version { get; } = version;

        public RMesh[][] SubMeshes { get; } = subMeshes;

        /// <summary>
        /// UnloadMesh releases the device buffers and also the arrays UploadPart allocated, so the
        /// parts must not be drawn afterwards.
        /// </summary>
        public void Free()
        {
            foreach (var parts in SubMeshes)
            {
                foreach (var part in parts)
                {
                    global::Raylib_cs.Raylib.UnloadMesh(part);
                }
            }
        }
    }

    private sealed record GpuTexture(int Version, RTexture Texture);
}
