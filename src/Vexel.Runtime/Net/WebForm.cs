namespace Vexel.Runtime.Net;

/// <summary>Fields of a form post, sent as application/x-www-form-urlencoded in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body: name=value pairs joined by "&amp;", both escaped, spaces as "+".</summary>
    public string Encode()
    {
        var builder = new System.Text.StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (builder.Length > 0)
            {
                builder.Append('&');
            }

            builder.Append(Escape(name)).Append('=').Append(Escape(value));
        }

        return builder.ToString();
    }

    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}
