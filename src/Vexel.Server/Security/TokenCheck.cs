namespace Vexel.Server.Security;

/// <summary>What the token check found: the fields in the order the module wrote them, or why the token was refused.</summary>
public sealed class TokenCheck
{
    private TokenCheck(IReadOnlyList<KeyValuePair<string, string>> fields, string? refusal)
    {
        Fields = fields;
        Refusal = refusal;
    }

    public bool IsAccepted => Refusal is null;

    /// <summary>The decrypted fields, in token order (empty when the token was refused).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>Why the token was refused, for the server's log only (callers all get one answer); never holds the token or its fields.</summary>
    public string? Refusal { get; }

    public string? this[string key] => Fields.FirstOrDefault(f => f.Key == key).Value;

    internal static TokenCheck Accept(IReadOnlyList<KeyValuePair<string, string>> fields) => new(fields, null);

    internal static TokenCheck Refuse(string refusal) => new([], refusal);
}
