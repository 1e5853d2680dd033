using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Draws its object with one material per slot. <see cref="SharedMaterials"/> are the materials as assets
/// share them; <see cref="Materials"/> and <see cref="Material"/> hand out this renderer's own copies, made on
/// first access and named "&lt;name&gt; (Instance)", so changing them changes this renderer only. A property
/// block overrides values for this renderer without any copy.
/// </summary>
public abstract class Renderer : Component
{
    [SavedField]
    private Material?[] _materials = [];

    [SavedField]
    private bool _enabled = true;

    private bool[] _ownsSlot = [];
    private PropertyTable? _block;

    internal int RegistrySlot { get; set; } = -1;

    /// <summary>Whether the renderer draws (and its object must be active in the hierarchy too).</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Whether it would be drawn now: enabled, alive and on an active object.</summary>
    public bool IsDrawn => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The shared materials, one per slot. Setting replaces every slot.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _ownsSlot = new bool[_materials.Length];
        }
    }

    /// <summary>The material of the first slot as assets share it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
            }

            SyncOwnership();
            _materials[0] = value;
            _ownsSlot[0] = false;
        }
    }

    /// <summary>
    /// Puts a shared material into one slot without copying the slot array, so a pass that recolours thousands of
    /// renderers allocates nothing. A slot past the end is ignored.
    /// </summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        if ((uint)slot >= (uint)_materials.Length)
        {
            return;
        }

        SyncOwnership();
        _materials[slot] = material;
        _ownsSlot[slot] = false;
    }

    /// <summary>The shared material of one slot, or null past the end; nothing is copied.</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    /// <summary>This renderer's own copy of every slot's material, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                EnsureInstance(i);
            }

            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>This renderer's own copy of the first slot's material, made on first access.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? EnsureInstance(0) : null;
        set => SharedMaterial = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The world-space box around what the renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether a property block is set.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Sets this renderer's overrides to a copy of the block's values; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }

        _block ??= new PropertyTable();
        _block.CopyFrom(block.Table);
    }

    /// <summary>Fills the block with this renderer's overrides (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null)
        {
            block.Clear();
            return;
        }

        block.Table.CopyFrom(_block);
    }

    internal Material? SlotMaterial(int slot) => slot < _materials.Length ? _materials[slot] : null;

    internal PropertyTable? Block => _block;

    /// <summary>The slots may have been set straight into the saved field (by a template): nothing new is owned yet.</summary>
    private void SyncOwnership()
    {
        if (_ownsSlot.Length != _materials.Length)
        {
            Array.Resize(ref _ownsSlot, _materials.Length);
        }
    }

    private Material? EnsureInstance(int slot)
    {
        SyncOwnership();
        var material = _materials[slot];
        if (material is null || material.IsDestroyed || _ownsSlot[slot])
        {
            return material;
        }

        var copy = new Material(material) { Name = material.Name + " (Instance)" };
        _materials[slot] = copy;
        _ownsSlot[slot] = true;
        return copy;
    }

    protected internal override void OnAttached() => RenderWorld.For(SceneObject).AddRenderer(this);

    protected internal override void OnDetached() => RenderWorld.For(SceneObject).RemoveRenderer(this);

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        // The copy shares the original's materials, instances included, until it asks for its own.
        _ownsSlot = new bool[_materials.Length];
        if (original is Renderer source && source._block is not null)
        {
            _block = new PropertyTable();
            _block.CopyFrom(source._block);
        }
    }

    /// <summary>The world box of a local box under a matrix.</summary>
    protected static Bounds TransformBounds(Bounds local, Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(local.Center, localToWorld);
        var e = local.Extents;
        var x = Vector3.TransformNormal(new Vector3(e.X, 0, 0), localToWorld);
        var y = Vector3.TransformNormal(new Vector3(0, e.Y, 0), localToWorld);
        var z = Vector3.TransformNormal(new Vector3(0, 0, e.Z), localToWorld);
        var extents = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(center, extents * 2f);
    }
}
