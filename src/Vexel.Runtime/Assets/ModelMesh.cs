using System.Numerics;

namespace Vexel.Runtime.Assets;

/// <summary>One glTF mesh: one vertex list per sub-mesh (a glTF primitive), each with its own material slot.</summary>
public sealed class ModelMesh
{
    public string Name { get; set; } = string.Empty;

    public List<ModelSubMesh> SubMeshes { get; } = new();
}
