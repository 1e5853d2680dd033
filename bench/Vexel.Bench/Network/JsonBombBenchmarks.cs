using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Json;
using Vexel3D;
using Vexel3D.Network;

namespace Vexel.Bench.Network;

/// <summary>
/// How long the module takes to refuse a nesting bomb from the server (25,000 levels of arrays or objects): as a
/// configuration document read into its record type, and as an operation answer read as an envelope. The goal is well
/// under 100 ms; the reader stops at its depth limit, so the time is that of the first few levels.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class JsonBombBenchmarks
{
    private const int LEVELS = 25_000;

    private readonly string _arrays = new string('[', LEVELS) + new string(']', LEVELS);
    private readonly string _objects = string.Concat(Enumerable.Repeat("{\"a\":", LEVELS)) + "1" + new string('}', LEVELS);
    private readonly XHttpRecordType _page = XHttpRecordType.Of<QueryGroupAndProjectResponse>();

    [Benchmark]
    public object? Configuration_of_nested_arrays() => RecordJson.FromJson<GisConfig>(_arrays);

    [Benchmark]
    public object? Configuration_of_nested_objects() => RecordJson.FromJson<GisConfig>(_objects);

    [Benchmark]
    public bool Envelope_payload_of_nested_objects() => Refused(() => XHttpResponse.Parse("{\"state\":0,\"ext\":" + _objects + "}"));

    [Benchmark]
    public bool Payload_record_of_nested_arrays() => _page.TryCreate(_arrays, out _);

    private static bool Refused(Action read)
    {
        try
        {
            read();
            return false;
        }
        catch (System.Text.Json.JsonException)
        {
            return true;
        }
    }
}
