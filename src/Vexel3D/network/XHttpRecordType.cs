using Vexel.Runtime.Json;

namespace Vexel3D.Network;

/// <summary>
/// A record type answers of a URL are converted into: a factory that fills a new record from JSON text, JSON members
/// mapping to the record's public fields by name (absent members keep their zero values).
/// </summary>
public sealed class XHttpRecordType
{
    private readonly Func<string, object?> m_Create;

    private XHttpRecordType(Type type, Func<string, object?> create)
    {
        Type = type;
        m_Create = create;
    }

    /// <summary>The record's class.</summary>
    public Type Type { get; }

    /// <summary>The record class's name, as log lines show it.</summary>
    public string Name => Type.Name;

    /// <summary>The factory of a record class known at compile time.</summary>
    public static XHttpRecordType Of<T>()
        where T : class, new() => new(typeof(T), static json => RecordJson.FromJson<T>(json));

    /// <summary>The factory of a record class given at run time.</summary>
    public static XHttpRecordType Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new XHttpRecordType(type, json => RecordJson.FromJson(json, type));
    }

    /// <summary>
    /// Fills a new record from JSON text. False when the text is no JSON object of the record's shape; nothing throws.
    /// </summary>
    public bool TryCreate(string json, out object? record)
    {
        record = null;
        if (!LooksLikeObject(json))
        {
            return false;
        }

        try
        {
            record = m_Create(json);
        }
        catch (Exception)
        {
            record = null;
        }

        return record is not null && Type.IsInstanceOfType(record);
    }

    private static bool LooksLikeObject(string json)
    {
        foreach (var c in json)
        {
            if (!char.IsWhiteSpace(c))
            {
                return c == '{';
            }
        }

        return false;
    }
}
