using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vexel3D;
using Vexel3D.Network;

namespace Vexel.Bench.Network;

/// <summary>
/// The main-thread work the HTTP manager adds to one post, without the network: the body, the encrypted token, and
/// reading the envelope with its payload converted into a record. Set beside <see cref="QueueThroughputBenchmarks"/>
/// it tells the module's own cost from the transport's.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class QueueOverheadBenchmarks
{
    private const string ANSWER =
        """{"state":0,"message":"success","ext":{"total_count":1,"total_pages":1,"page":1,"page_size":1,"result":[{"tunnel_id":3001,"tunnel_part_name":"云岭隧道左线","sub_url_config":"bim_tunnel_yunling.json"}]}}""";

    private readonly OrderedDictionary<string, string> _headers = new() { ["userid"] = "u-1001", ["platform"] = "4", ["dev"] = "bench" };
    private readonly QueueThroughputBenchmarks.QueryTunnelRequest _record = new();
    private readonly XHttpRecordType _type = XHttpRecordType.Of<QueueThroughputBenchmarks.QueryTunnelResponse>();
    private string _publicKey = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        using var rsa = RSA.Create(1024);
        _publicKey = rsa.ExportSubjectPublicKeyInfoPem();
    }

    [Benchmark]
    public int Body() => new XHttpRequestBytes("http://127.0.0.1/VNTP?op=QueryTunnel", _record, _headers, null, null).arrayBytes.Length;

    [Benchmark]
    public string Token()
    {
        var text = XCommonUtility.JoinDictBySplit(_headers, "=", "&")!;
        return RSACipherText.TryEncrypt(text, _publicKey, out var cipher, out _) ? cipher : string.Empty;
    }

    [Benchmark]
    public object? Answer()
    {
        var response = XHttpResponse.Parse(ANSWER);
        return _type.TryCreate(response.ExtJson!, out var record) ? record : null;
    }
}
