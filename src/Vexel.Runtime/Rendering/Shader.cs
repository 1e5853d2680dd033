namespace Vexel.Runtime.Rendering;

/// <summary>
/// A way of drawing that materials refer to, found by name. The runtime knows "Vexel/Diffuse" (opaque, lit),
/// "Vexel/Transparent Diffuse" (alpha blended, lit) and "Vexel/Unlit" (opaque, no lighting); use the name
/// constants rather than spelling them out.
/// </summary>
public sealed class Shader
{
    /// <summary>Render queue of opaque geometry.</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Render queue of transparent geometry; queues from here on are sorted far to near.</summary>
    public const int TransparentQueue = 3000;

    public const string DiffuseName = "Vexel/Diffuse";
    public const string TransparentDiffuseName = "Vexel/Transparent Diffuse";
    public const string UnlitName = "Vexel/Unlit";

    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal)
    {
        [DiffuseName] = new Shader(DiffuseName, ShaderKind.OpaqueDiffuse, OpaqueQueue),
        [TransparentDiffuseName] = new Shader(TransparentDiffuseName, ShaderKind.TransparentDiffuse, TransparentQueue),
        [UnlitName] = new Shader(UnlitName, ShaderKind.Unlit, OpaqueQueue),
    };

    private Shader(string name, ShaderKind kind, int renderQueue)
    {
        Name = name;
        Kind = kind;
        RenderQueue = renderQueue;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    /// <summary>Default render queue of materials using the shader.</summary>
    public int RenderQueue { get; }

    public static Shader Diffuse => ByName[DiffuseName];

    public static Shader TransparentDiffuse => ByName[TransparentDiffuseName];

    /// <summary>The shader with that name, or null when there is none.</summary>
    public static Shader? Find(string name) => name is not null && ByName.TryGetValue(name, out var shader) ? shader : null;

    public override string ToString() => Name;
}
