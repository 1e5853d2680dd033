using System.Numerics;

namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// One unit of a generated bridge: its kind and number (the node path "kind code/number" under the bridge), its box
/// in the bridge's space, its material, and the order of construction that the demo progress follows.
/// </summary>
public sealed record BridgeUnit(BridgeUnitKind Kind, string Number, Vector3 Center, Vector3 Size, string Material, int Stage, int Place);
