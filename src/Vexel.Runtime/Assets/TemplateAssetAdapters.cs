using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Lets template values name assets for members whose type is not an engine object: a facility registers how
/// to make its value (a UI texture, a font chain) from an asset of the bundle (a texture, a text asset with font
/// bytes). <c>{"$asset": "name"}</c> on such a member resolves the source asset and adapts it. Thread-safe.
/// </summary>
public static class TemplateAssetAdapters
{
    private static readonly object Gate = new();
    private static readonly List<(Type Target, Type Source, Func<EngineObject, object?> Adapt)> Adapters = new();

    /// <summary>
    /// Registers an adapter: members of <paramref name="target"/> (or a type it derives from or implements) take
    /// assets of <paramref name="source"/> made into values by <paramref name="adapt"/>. Later registrations win.
    /// </summary>
    public static void Register(Type target, Type source, Func<EngineObject, object?> adapt)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(adapt);
        lock (Gate)
        {
            Adapters.Insert(0, (target, source, adapt));
        }
    }

    /// <summary>Whether some adapter makes values for members of the type.</summary>
    internal static bool Serves(Type memberType)
    {
        lock (Gate)
        {
            return Adapters.Any(a => memberType.IsAssignableFrom(a.Target));
        }
    }

    internal static bool TryAdapt(string name, Type memberType, IAssetResolver assets, out object? value, out string? error)
    {
        (Type Target, Type Source, Func<EngineObject, object?> Adapt)[] candidates;
        lock (Gate)
        {
            candidates = Adapters.Where(a => memberType.IsAssignableFrom(a.Target)).ToArray();
        }

        foreach (var (_, source, adapt) in candidates)
        {
            var asset = assets.ResolveAsset(name, source);
            if (asset is null)
            {
                continue;
            }

            value = adapt(asset);
            if (value is not null && memberType.IsInstanceOfType(value))
            {
                error = null;
                return true;
            }
        }

        value = null;
        error = $"no asset named \"{name}\" makes a {memberType.Name}";
        return false;
    }
}
