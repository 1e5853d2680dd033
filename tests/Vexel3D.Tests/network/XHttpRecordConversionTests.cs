/*
 * Checks how an answer becomes the payload given to a success callback. GetText takes the whole
 * body as payload, while Post and Get take the "ext" part of the envelope. The manager then looks
 * up a record type under the request's url and converts the payload, or hands it on raw with a
 * warning when there is no type or the conversion fails. Tests register the type first, then
 * usually send through Fetch, which pumps until the callback has run.
 */
using System.Text.Json.Nodes;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpRecordConversionTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    /// <summary>
    /// xUnit shares this one server among the tests of the class, so each test uses paths of its
    /// own.
    /// </summary>
    private readonly ScriptedServer _server;

    public XHttpRecordConversionTests(ScriptedServer server)
    {
        _server = server;
    }

    /// <summary>
    /// The data sits in public fields named exactly like the JSON keys. System.Text.Json skips
    /// fields by default, so turning them into properties would test a different case.
    /// </summary>
    public sealed class Settings
    {
        public string name = string.Empty;
        public int count;
        public List<int> values = new();
    }

    /// <summary>
    /// Declares only the rows; total_count, asserted below, comes from the base class, so inherited
    /// members must be filled too.
    /// </summary>
    public sealed class Page : XHttpResponseDataSplit
    {
        public List<Row> result = new();
    }

    public sealed class Query
    {
        public int id;
    }

    public sealed class Row
    {
        public int tunnel_id;
        public string tunnel_part_name = string.Empty;
    }

    private object? Fetch(Func<Action<object?>, XHttpRequest> send)
    {
        object? payload = null;
        // A separate flag is needed because null is a valid payload. Callers pass no failure
        // callback, so a failed request never sets it.
        var done = false;
        send(p =>
        {
            payload = p;
            done = true;
        });
        PumpUntil(() => done, "the answer");
        return payload;
    }

    [Fact]
    public void A_text_answer_for_a_url_with_a_record_type_reaches_the_callback_as_that_record()
    {
        _server.Answer("/records/settings.json", 200, """{"name":"bridge","count":3,"values":[1,2]}""");
        var url = _server.Url("/records/settings.json");
        Manager.RegisterProtocalType(url, typeof(Settings));

        var payload = Fetch(cb => Manager.GetText(url, cb, null));

        var settings = Assert.IsType<Settings>(payload);
        Assert.Equal("bridge", settings.name);
        Assert.Equal(3, settings.count);
        Assert.Equal([1, 2], settings.values);
        // A conversion that fell back to raw data would have logged this warning.
        Assert.DoesNotContain(Warnings, w => w.StartsWith("Type not found!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_answer_without_a_record_type_is_handed_on_as_text_with_a_warning()
    {
        _server.Answer("/records/raw.txt", 200, "just text");
        var url = _server.Url("/records/raw.txt");

        var payload = Fetch(cb => Manager.GetText(url, cb, null));

        Assert.Equal("just text", payload);
        Assert.Contains("Type not found! Returning raw data. " + url, Warnings);
    }

    [Fact]
    public void An_envelope_payload_is_converted_into_the_paged_record_registered_for_the_operation()
    {
        _server.Answer("/records/op", 200,
            """{"state":0,"message":"success","ext":{"total_count":1,"total_pages":1,"page":1,"page_size":1,"result":[{"tunnel_id":3001,"tunnel_part_name":"左线"}]}}""");
        var url = _server.Url("/records/op");
        Manager.RegisterProtocalType<Page>(url);

        var page = Assert.IsType<Page>(Fetch(cb => Manager.Post(url, null, cb, null)));

        // total_count 1 and the row with tunnel_id 3001 both come from inside "ext"; the state and
        // message around it are not part of the record.
        Assert.Equal(1, page.total_count);
        Assert.Equal(3001, Assert.Single(page.result).tunnel_id);
        Assert.Equal("左线", page.result[0].tunnel_part_name);
    }

    [Fact]
    public void An_envelope_payload_without_a_record_type_reaches_the_callback_as_a_generic_json_value()
    {
        _server.Answer("/records/generic", 200, """{"state":0,"message":"success","ext":{"a":[1,2,{"b":null}]}}""");
        var url = _server.Url("/records/generic");

        var node = Assert.IsAssignableFrom<JsonNode>(Fetch(cb => Manager.Post(url, null, cb, null)));

        // The explicit null inside the array must survive, so the value is compared as JSON text.
        Assert.Equal("""{"a":[1,2,{"b":null}]}""", node.ToJsonString());
        Assert.Contains("Type not found! Returning raw data. " + url, Warnings);
    }

    [Fact]
    public void An_envelope_without_a_payload_hands_on_nothing_and_converts_nothing()
    {
        _server.Answer("/records/none", 200, """{"state":0,"message":"success"}""");
        var url = _server.Url("/records/none");
        Manager.RegisterProtocalType<Page>(url);

        // A record type is registered, yet a missing "ext" gives null and not an empty Page, and
        // no missing-type warning either.
        Assert.Null(Fetch(cb => Manager.Post(url, null, cb, null)));
        Assert.DoesNotContain(Warnings, w => w.StartsWith("Type not found!", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first body isn't JSON at all; the other two are valid JSON but not objects, so they fail
    /// at a later point of the conversion.
    /// </summary>
    public static TheoryData<string, string> Unconvertible => new()
    {
        { "/records/bad-text", "not json at all" },
        { "/records/bad-array", "[1,2,3]" },
        { "/records/bad-number", "42" },
    };

    [Theory]
    [MemberData(nameof(Unconvertible))]
    public void A_payload_that_is_no_record_of_the_registered_type_is_handed_on_raw_and_the_queue_goes_on(string path, string body)
    {
        _server.Answer(path, 200, body);
        _server.Answer(path + "-next", 200, "next");
        var url = _server.Url(path);
        Manager.RegisterProtocalType<Settings>(url);
        object? payload = null;
        var next = false;

        var request = Manager.GetText(url, p => payload = p, null);
        // A second request proves that the failed conversion did not block the queue.
        Manager.GetText(_server.Url(path + "-next"), _ => next = true, null);

        PumpUntil(() => next, "the next request");
        Assert.Equal(body, payload);
        // The text is the same as for an unregistered url, although a type is registered here.
        Assert.Contains("Type not found! Returning raw data. " + url, Warnings);
        Assert.Equal(XHttpRequestState.Dirty, request.State);
        Assert.Equal(0, Manager.RequestingCount);
    }

    [Fact]
    public void A_url_keeps_its_first_record_type_and_unregistering_removes_it()
    {
        Manager.RegisterProtocalType("u", typeof(Settings));
        Manager.RegisterProtocalType("u", typeof(Page));

        // The message names Settings, the type already in the table, not the refused Page.
        Assert.Contains("Type has been registered! Settings", Errors);
        Assert.True(Manager.UnregisterProtocalType("u"));
        // One removal empties the entry, so the refused second registration left nothing behind.
        Assert.False(Manager.UnregisterProtocalType("u"));
    }

    [Fact]
    public void A_get_with_query_fields_looks_its_record_type_up_under_the_url_with_its_query()
    {
        _server.Answer("/records/query", 200, """{"state":0,"message":"success","ext":{"name":"q","count":7}}""");
        var url = _server.Url("/records/query");
        // Get appends the query before the lookup, so the key must be the full url ending in
        // "?id=5"; a type registered under the bare url would not be found.
        Manager.RegisterProtocalType<Settings>(url + "?id=5");

        var settings = Assert.IsType<Settings>(Fetch(cb => Manager.Get(url, new Query { id = 5 }, cb, null)));

        Assert.Equal(7, settings.count);
    }
}
