using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Vexel3D.Network;

/// <summary>
/// The public instance fields of a request record, in declaration order (a base class's fields before its subclass's),
/// and their plain text forms, as queries and forms send them.
/// </summary>
internal static class XHttpRecordFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            chain.Add(current);
        }

        chain.Reverse();
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .ToArray();
    });

    /// <summary>The value's text form; empty for an absent value. Numbers are written culture-free.</summary>
    public static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
