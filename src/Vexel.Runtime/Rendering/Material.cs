using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// How a surface looks: a shader and its named values. The main colour is "_Color", the main texture
/// "_MainTex" and its tiling and offset "_MainTex_ST" (x, y tiling; z, w offset). Copying a material
/// (<see cref="Material(Material)"/> or instantiation) keeps every value and the shader.
/// </summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string MainTextureStProperty = "_MainTex_ST";

    private static readonly Vector4 IdentitySt = new(1, 1, 0, 0);
    private Shader _shader;
    private int? _renderQueue;

    /// <summary>A white material drawn with the shader (the opaque diffuse shader when none is given).</summary>
    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.Diffuse;
        Name = "New Material";
        Table.SetVector(ColorProperty, Color.White.ToVector4());
    }

    /// <summary>A copy of another material with every value, the shader and the name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Name = source.Name;
        Table.CopyFrom(source.Table);
    }

    /// <summary>The white opaque diffuse material primitives start with.</summary>
    public static Material Default { get; } = new(Shader.Diffuse) { Name = "Default" };

    internal PropertyTable Table { get; } = new();

    /// <summary>The shader; setting null is ignored (a shader that was not found keeps the one there is).</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            if (value is null)
            {
                Logging.Log.Warning($"Material {Name}: no shader given; it keeps {_shader.Name}.");
                return;
            }

            _shader = value;
        }
    }

    /// <summary>Drawing order: the shader's queue unless set; queues of 3000 and up are sorted far to near.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set => _renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= Shader.TransparentQueue;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public void SetColor(string name, Color value) => Table.SetVector(name, value.ToVector4());

    /// <summary>The colour of that name; white for the main colour when never set, else transparent black.</summary>
    public Color GetColor(string name) => Table.TryGetVector(name, out var v) ? Color.FromVector4(v) : name == ColorProperty ? Color.White : default;

    public void SetVector(string name, Vector4 value) => Table.SetVector(name, value);

    /// <summary>The vector of that name; tiling-offset values ("..._ST") default to no tiling and no offset.</summary>
    public Vector4 GetVector(string name) => Table.TryGetVector(name, out var v) ? v : name.EndsWith("_ST", StringComparison.Ordinal) ? IdentitySt : default;

    public void SetFloat(string name, float value) => Table.SetFloat(name, value);

    public float GetFloat(string name) => Table.TryGetFloat(name, out var v) ? v : 0f;

    public void SetTexture(string name, Texture2D? value) => Table.SetTexture(name, value);

    public Texture2D? GetTexture(string name) => Table.TryGetTexture(name, out var v) ? v : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetVector(name + "_ST");
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetVector(name + "_ST");
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetVector(name + "_ST");
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetVector(name + "_ST");
        return new Vector2(st.Z, st.W);
    }

    public bool HasProperty(string name) => Table.Has(name) || name is ColorProperty or MainTextureProperty or MainTextureStProperty;

    /// <summary>Takes every value of another material; the shader and name stay.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Table.CopyFrom(source.Table);
    }

    public EngineObject CloneAsset() => new Material(this) { Name = Name + "(Clone)" };

    internal override void DestroyNow() => MarkDestroyed();
}
