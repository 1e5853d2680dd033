using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>Gives its object's mesh renderer and mesh collider the mesh to draw and hit.</summary>
public sealed class MeshFilter : Component
{
    [SavedField]
    private Mesh? _sharedMesh;
    private bool _ownsMesh;

    /// <summary>The mesh as assets share it; changing it changes every object that uses it.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This object's own copy of the mesh, made on first access; setting it is the same as setting <see cref="SharedMesh"/>.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_sharedMesh is not null && !_sharedMesh.IsDestroyed && !_ownsMesh)
            {
                var copy = (Mesh)_sharedMesh.CloneAsset();
                copy.Name = _sharedMesh.Name + " (Instance)";
                _sharedMesh = copy;
                _ownsMesh = true;
            }

            return _sharedMesh;
        }
        set => SharedMesh = value;
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        // A copied object shares the original's mesh until it asks for its own.
        _ownsMesh = false;
    }
}
