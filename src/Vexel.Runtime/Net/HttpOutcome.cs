namespace Vexel.Runtime.Net;

/// <summary>What one exchange produced, built off the main thread and handed over whole.</summary>
internal sealed record HttpOutcome(
    WebRequestResult Result,
    long StatusCode,
    string? Error,
    byte[]? Body,
    DecodedImage? Image,
    IReadOnlyDictionary<string, string>? Headers);
