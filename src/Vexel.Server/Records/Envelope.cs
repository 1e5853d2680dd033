namespace Vexel.Server.Records;

/// <summary>The one JSON object every operation answers with: <c>state</c>, <c>message</c> and the payload <c>ext</c>.</summary>
public sealed class Envelope
{
    public EnvelopeState State { get; set; }

    public string Message { get; set; } = string.Empty;

    public object? Ext { get; set; }
}
