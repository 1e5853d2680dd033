/*
 * Theory rows pair the name of a mutation with a target type, and the test itself builds the JSON
 * through Body, scripts it on the loopback server and sends a request with Send. Send steps the
 * headless world until a callback has filled an Outcome, which the shared assertion then checks
 * together with the captured log before it sends a healthy request through the same manager. The
 * server is a class fixture shared by the cases, while the world, manager and log are new for each
 * one, so paths must differ between cases. A type has to be registered for its URL before the
 * request is sent.
 */
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

/// <summary>
/// Mutated JSON from the server into the module's own record types, through the HTTP manager as the module asks for
/// it: configuration documents by their registered type, and operation answers by their envelope and payload type.
/// Wrong types, missing members, cut texts, a nesting bomb of 25,000 levels and a 50 MB string: each answer is
/// logged or read with zero values and dropped, nothing escapes, and the next request goes through.
/// </summary>
public sealed class ServerJsonTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    private const int BOMB_LEVELS = 25_000;
    /// <summary>
    /// Counts UTF-8 bytes, not characters: HugeString divides it by 3 because its character takes
    /// three bytes, giving 17,476,266 characters or 52,428,798 bytes.
    /// </summary>
    private const int HUGE_CHARS = 50 * 1024 * 1024;

    private readonly ScriptedServer _server;

    public ServerJsonTests(ScriptedServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Gives well-formed JSON, so only its depth is hostile: the array bomb is 25,000 opening
    /// brackets, a 1 and 25,000 closing ones, 50,001 characters in all.
    /// </summary>
    private static string Nested(string open, string close, string inner) =>
        string.Concat(Enumerable.Repeat(open, BOMB_LEVELS)) + inner + string.Concat(Enumerable.Repeat(close, BOMB_LEVELS));

    /// <summary>
    /// Lazy, so the text is built once, on first use, and shared by the cases that need it.
    /// </summary>
    private static readonly Lazy<string> HugeString = new(() => new string('桥', HUGE_CHARS / 3));

    /// <summary>Bodies by name; the same names serve documents and payloads.</summary>
    private static string Body(string kind) => kind switch
    {
        "wrong types" => """{"urlGIS":5,"urlAssets":[1,2],"urlTAG":{"a":1},"arrayData":"none","cameraConfig":"far","assetName":7,"result":{"x":1},"minimapData":[]}""",
        "missing members" => "{}",
        "an array" => "[1,2,3]",
        "a number" => "42",
        "null" => "null",
        "cut" => """{"urlGIS":"http://a/b","cameraConfig":{"originalPitch":""",
        "garbage" => "\u0001\u0002<html>not json</html>\uFFFD",
        "array bomb" => Nested("[", "]", "1"),
        "object bomb" => Nested("{\"a\":", "}", "1"),
        "huge string" => "{\"urlGIS\":\"" + HugeString.Value + "\",\"assetName\":[\"" + HugeString.Value[..1000] + "\"]}",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static TheoryData<string, Type> Documents()
    {
        var data = new TheoryData<string, Type>();
        foreach (var kind in Kinds)
        {
            foreach (var type in new[] { typeof(SystemConfig), typeof(GisConfig), typeof(TagConfig), typeof(BIMBridgeConfig), typeof(BIMTunnelConfig) })
            {
                data.Add(kind, type);
            }
        }

        return data;
    }

    public static TheoryData<string, Type> Payloads()
    {
        var data = new TheoryData<string, Type>();
        foreach (var kind in Kinds)
        {
            foreach (var type in new[] { typeof(QueryGroupAndProjectResponse), typeof(QueryBridgeBuildResponse), typeof(QueryTunnelBuildSummaryResponse) })
            {
                data.Add(kind, type);
            }
        }

        return data;
    }

    /// <summary>
    /// Each name needs an arm in Body, which throws for an unknown one. A name added here adds five
    /// document cases and three payload cases.
    /// </summary>
    private static readonly string[] Kinds = ["wrong types", "missing members", "an array", "a number", "null", "cut", "garbage", "array bomb", "object bomb", "huge string"];

    private sealed class Outcome
    {
        public bool Succeeded;
        public bool Failed;
        public object? Payload;

        public bool Done => Succeeded || Failed;
    }

    /// <summary>
    /// The callbacks run while PumpUntil steps frames, so a request that calls neither of them
    /// fails the test at the frame or real-time limit instead of hanging it.
    /// </summary>
    private Outcome Send(Func<Action<object?>, Action, XHttpRequest> send, string what)
    {
        var outcome = new Outcome();
        send(p =>
        {
            outcome.Payload = p;
            outcome.Succeeded = true;
        }, () => outcome.Failed = true);
        PumpUntil(() => outcome.Done, what);
        return outcome;
    }

    // Nothing escaped (a guard logs an escaped exception whole, with its stack), and the queue moves on.
    private void AssertDroppedAndTheNextRequestGoesThrough(Outcome outcome, Type type, string kind)
    {
        Assert.DoesNotContain(Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));
        // The other kinds may legitimately yield an instance of the type, for example {} read with
        // zero values, so only these must give no such instance and leave a log entry.
        if (kind is "cut" or "garbage" or "array bomb" or "object bomb" or "an array" or "a number")
        {
            Assert.False(outcome.Payload is not null && type.IsInstanceOfType(outcome.Payload), kind + " gave a " + type.Name);
            Assert.NotEmpty(Errors.Concat(Warnings));
        }

        _server.Answer("/json/after", 200, """{"state":0,"message":"success","ext":null}""");
        var next = Send((ok, failed) => Manager.Post(_server.Url("/json/after"), null, ok, failed), "the next request");
        Assert.True(next.Succeeded);
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_mutated_configuration_document_is_dropped_without_an_escape(string kind, Type type)
    {
        // Type and kind together keep the path unique on the shared server: "wrong types" for
        // GisConfig becomes /json/doc/GisConfig/wrong-types.
        var path = "/json/doc/" + type.Name + "/" + kind.Replace(' ', '-');
        _server.Answer(path, 200, Body(kind));
        var url = _server.Url(path);
        Manager.RegisterProtocalType(url, type);

        var outcome = Send((ok, failed) => Manager.GetText(url, ok, failed), kind + " as " + type.Name);

        AssertDroppedAndTheNextRequestGoesThrough(outcome, type, kind);
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_mutated_operation_payload_is_dropped_without_an_escape(string kind, Type type)
    {
        var path = "/json/op/" + type.Name + "/" + kind.Replace(' ', '-');
        // The body is spliced in raw, so a broken payload breaks the envelope too: "cut" ends in
        // "originalPitch":} where a value is missing.
        _server.Answer(path, 200, "{\"state\":0,\"message\":\"success\",\"ext\":" + Body(kind) + "}");
        var url = _server.Url(path);
        Manager.RegisterProtocalType(url, type);

        var outcome = Send((ok, failed) => Manager.Post(url, null, ok, failed), kind + " as " + type.Name);

        // The prefix makes a kind miss the list in the shared assertion, which then checks only
        // for stack traces and the next request. Garbage and cut keep their names and get the
        // stricter checks.
        AssertDroppedAndTheNextRequestGoesThrough(outcome, type, kind is "garbage" or "cut" ? kind : "payload " + kind);
        if (kind is "garbage" or "cut" or "array bomb" or "object bomb")
        {
            // No envelope could be read: the request failed rather than succeed with nothing.
            Assert.True(outcome.Failed, kind);
        }
    }

    /// <summary>
    /// In order: state as a string, message as a number, no state, a number beyond the range of a
    /// double, and a string left open. The last is concatenated because a raw literal cannot end in
    /// a quote of its own.
    /// </summary>
    [Theory]
    [InlineData("""{"state":"0","message":"success"}""")]
    [InlineData("""{"state":0,"message":7}""")]
    [InlineData("""{"message":"success","ext":{}}""")]
    [InlineData("""{"state":1e999}""")]
    [InlineData("""{"state":0,"message":"success","ext":""" + "\"" + "x")]
    public void A_mutated_envelope_fails_the_request_and_is_logged(string body)
    {
        // String hashes differ between processes, which is harmless as the path is used only
        // within this run; the cast avoids a minus sign.
        var path = "/json/envelope/" + (uint)body.GetHashCode(StringComparison.Ordinal);
        _server.Answer(path, 200, body);

        var outcome = Send((ok, failed) => Manager.Post(_server.Url(path), null, ok, failed), "the envelope");

        Assert.True(outcome.Failed);
        Assert.Contains(Errors, e => e.StartsWith("Serialize error : ", StringComparison.Ordinal));
        AssertDroppedAndTheNextRequestGoesThrough(outcome, typeof(object), "envelope");
    }

    [Fact]
    public void A_huge_envelope_message_is_logged_cut_and_the_request_still_ends()
    {
        _server.Answer("/json/envelope/huge", 200, "{\"state\":1,\"message\":\"" + HugeString.Value + "\",\"ext\":null}");

        var outcome = Send((ok, failed) => Manager.Post(_server.Url("/json/envelope/huge"), null, ok, failed), "the huge envelope");

        Assert.True(outcome.Failed);
        // The message alone has over 17 million characters, so an entry below 65,536 proves that
        // it was not logged whole.
        Assert.All(Errors, e => Assert.True(e.Length < 64 * 1024, "a log entry of " + e.Length + " characters"));
    }
}
