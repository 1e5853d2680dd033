namespace Vexel.Runtime.Objects;

/// <summary>
/// The process-wide table of the 32 object layers and their names. Layer masks used by ray casts and cameras
/// set bit N for layer N.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>Every layer but "NoRaycast": what a ray cast hits when it names no mask.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static readonly object Gate = new();
    private static readonly string[] Names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[IgnoreRaycast] = "NoRaycast";
        names[UI] = "UI";
        return names;
    }

    /// <summary>Names a layer. Returns false (and changes nothing) for an index outside 0..31.</summary>
    public static bool Define(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            return false;
        }

        lock (Gate)
        {
            Names[layer] = name ?? string.Empty;
        }

        return true;
    }

    /// <summary>The layer's name, or an empty text for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= Count)
        {
            return string.Empty;
        }

        lock (Gate)
        {
            return Names[layer];
        }
    }

    /// <summary>The number of the layer with that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        lock (Gate)
        {
            return Array.IndexOf(Names, name);
        }
    }

    /// <summary>A mask with the bits of the named layers set; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
