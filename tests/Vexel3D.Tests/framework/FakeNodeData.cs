namespace Vexel3D.Tests;

/// <summary>A plain record for the null guard's texts.</summary>
public sealed class FakeNodeData
{
}
