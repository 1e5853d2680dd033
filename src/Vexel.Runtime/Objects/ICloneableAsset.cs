namespace Vexel.Runtime.Objects;

/// <summary>An asset (material, mesh, texture) that instantiation can copy on its own.</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
