namespace Vexel.Runtime.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the directional light, depth tested and written, drawn first.</summary>
    OpaqueDiffuse,

    /// <summary>Lit like the opaque kind, alpha blended, no depth writes, drawn after opaque objects from far to near.</summary>
    TransparentDiffuse,

    /// <summary>Flat colour and texture without lighting, opaque.</summary>
    Unlit,
}
