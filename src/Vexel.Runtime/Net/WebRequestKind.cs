namespace Vexel.Runtime.Net;

/// <summary>What is done with an answer's body.</summary>
internal enum WebRequestKind
{
    Plain,
    Texture,
}
