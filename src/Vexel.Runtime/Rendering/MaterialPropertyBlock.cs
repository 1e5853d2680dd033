using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Values that override a renderer's materials for that renderer alone, without making material instances.
/// <see cref="Renderer.SetPropertyBlock"/> copies the block, so one block object can fill many renderers
/// without them sharing state. Drawing reads "_Color" (colour) and "_MainTex_ST" (tiling xy, offset zw) and
/// "_MainTex" (texture).
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertyTable Table { get; } = new();

    public bool IsEmpty => Table.IsEmpty;

    public void SetColor(string name, Color value) => Table.SetVector(name, value.ToVector4());

    public Color GetColor(string name) => Table.TryGetVector(name, out var v) ? Color.FromVector4(v) : default;

    public void SetVector(string name, Vector4 value) => Table.SetVector(name, value);

    public Vector4 GetVector(string name) => Table.TryGetVector(name, out var v) ? v : default;

    public void SetFloat(string name, float value) => Table.SetFloat(name, value);

    public float GetFloat(string name) => Table.TryGetFloat(name, out var v) ? v : 0f;

    public void SetTexture(string name, Texture2D? value) => Table.SetTexture(name, value);

    public Texture2D? GetTexture(string name) => Table.TryGetTexture(name, out var v) ? v : null;

    public bool HasProperty(string name) => Table.Has(name);

    public void Clear() => Table.Clear();
}
