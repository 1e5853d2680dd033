using System.Net;
using Microsoft.AspNetCore.Routing;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server;

/// <summary>One operation as the server saw and answered it. The token fields are the decrypted ones, in token order.</summary>
public sealed record ReceivedOperation(
    string Operation,
    IReadOnlyList<KeyValuePair<string, string>> TokenFields,
    string Body,
    EnvelopeState State,
    string Message);
