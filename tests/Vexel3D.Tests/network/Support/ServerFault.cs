namespace Vexel3D.Tests.Network.Support;

/// <summary>How a broken server answers one exchange.</summary>
public enum ServerFault
{
    /// <summary>The connection is dropped without an answer, as a server that has gone down.</summary>
    Down,

    /// <summary>404 with a plain text.</summary>
    NotFound,

    /// <summary>500 carrying an answer envelope with a failure state.</summary>
    ServerErrorWithEnvelope,

    /// <summary>500 with an HTML page.</summary>
    ServerErrorWithoutEnvelope,

    /// <summary>200 with bytes that are neither text, JSON nor a bundle.</summary>
    Garbage,

    /// <summary>The real answer announces its whole length and stops half way.</summary>
    HalfBody,

    /// <summary>The answer is held back past the client's time limit.</summary>
    Slow,
}
