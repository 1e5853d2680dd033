namespace Vexel.Bench.Server;

/// <summary>What a load run posts: one operation of a deployment, with a body, tokens to rotate through and the codings the client takes.</summary>
/// <param name="BaseUrl">The server base URL the host would send the module (…/VNTP).</param>
/// <param name="Operation">The operation posted after "?op=".</param>
/// <param name="Body">The request record as JSON.</param>
/// <param name="Tokens">Encrypted tokens, used in turn, as a fleet of devices sends them.</param>
/// <param name="AcceptEncoding">The Accept-Encoding header, or null to take the plain bytes.</param>
public sealed record LoadTarget(string BaseUrl, string Operation, string Body, IReadOnlyList<string> Tokens, string? AcceptEncoding)
{
    public const string BRIDGE_OPERATION = "QueryBridgeBuild";
    public const string BRIDGE_BODY = """{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":1001,"bridge_id":0}""";

    public string Url => BaseUrl + "?op=" + Operation;
}
