/*
 * Keeps values by name in one dictionary per kind, so a name may hold a vector, a float and a
 * texture at once; Material and MaterialPropertyBlock wrap it and choose the fallback when a
 * lookup answers false.
 */
using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>Named shader values (colours, vectors, floats, textures) of a material or a property block.</summary>
internal sealed class PropertyTable
{
    /// <summary>
    /// Colours are stored here as vectors too, so SetColor and SetVector on the same name overwrite
    /// each other.
    /// </summary>
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _vectors.Count == 0 && _floats.Count == 0 && _textures.Count == 0;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    /// <summary>
    /// Null is stored as an entry, not a removal: afterwards Has and TryGetTexture answer true and
    /// IsEmpty false.
    /// </summary>
    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    public bool TryGetTexture(string name, out Texture2D? value) => _textures.TryGetValue(name, out value);

    public bool Has(string name) => _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void Clear()
    {
        _vectors.Clear();
        _floats.Clear();
        _textures.Clear();
    }

    public void CopyFrom(PropertyTable other)
    {
        // Clearing first makes this a replacement, not a merge: names missing from the other table
        // disappear. Textures are then shared by reference.
        Clear();
        foreach (var (k, v) in other._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in other._textures)
        {
            _textures[k] = v;
        }
    }
}
