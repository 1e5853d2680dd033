using System.Numerics;

namespace Vexel.Content.Generators.Bridge;

/// <summary>The named materials of the bridge models; names never end with the see-through suffix.</summary>
public static class BridgeMaterials
{
    public const string Concrete = "Concrete";
    public const string Pile = "PileConcrete";
    public const string CapBeam = "CapBeam";
    public const string Girder = "Girder";
    public const string Steel = "Steel";
    public const string WetJoint = "WetJoint";
    public const string Pavement = "Pavement";
    public const string Ground = "Ground";
    public const string Water = "Water";

    /// <summary>Every material with its base colour, in the order the model lists them.</summary>
    public static readonly (string Name, Vector4 Colour)[] All =
    [
        (Concrete, new Vector4(0.72f, 0.72f, 0.70f, 1f)),
        (Pile, new Vector4(0.55f, 0.47f, 0.40f, 1f)),
        (CapBeam, new Vector4(0.86f, 0.64f, 0.36f, 1f)),
        (Girder, new Vector4(0.88f, 0.88f, 0.84f, 1f)),
        (Steel, new Vector4(0.32f, 0.52f, 0.78f, 1f)),
        (WetJoint, new Vector4(0.62f, 0.66f, 0.60f, 1f)),
        (Pavement, new Vector4(0.26f, 0.27f, 0.30f, 1f)),
        (Ground, new Vector4(0.44f, 0.58f, 0.34f, 1f)),
        (Water, new Vector4(0.30f, 0.50f, 0.70f, 1f)),
    ];

    public static int IndexOf(string name) => Array.FindIndex(All, m => m.Name == name);
}
