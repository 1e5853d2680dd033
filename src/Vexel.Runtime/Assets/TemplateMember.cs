using System.Collections.Concurrent;
using System.Reflection;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A member a document may set on a component: a saved field (public, or marked <see cref="SavedFieldAttribute"/>)
/// or a public property with a public setter. Looked up by exact name first, then ignoring case.
/// </summary>
internal sealed class TemplateMember
{
    private static readonly ConcurrentDictionary<(Type, string), TemplateMember?> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private TemplateMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private TemplateMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    public static TemplateMember? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    private static TemplateMember? Lookup(Type type, string name)
    {
        var fields = SerializableFields.Of(type);
        var properties = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanWrite && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            .ToArray();
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            // A field hidden by a derived type's field of the same name: the most derived one wins.
            var field = fields.LastOrDefault(f => string.Equals(f.Name, name, comparison));
            if (field is not null)
            {
                return new TemplateMember(field);
            }

            var property = properties.Where(p => string.Equals(p.Name, name, comparison))
                .OrderByDescending(p => Depth(p.DeclaringType))
                .FirstOrDefault();
            if (property is not null)
            {
                return new TemplateMember(property);
            }
        }

        return null;
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
