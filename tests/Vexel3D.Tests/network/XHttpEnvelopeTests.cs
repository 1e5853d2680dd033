/*
 * Checks how the request manager turns a server answer into success or failure, and what it writes
 * to the log for each kind of bad answer. Most tests go through `Post`, which scripts the answer,
 * sends the request, pumps until one of its callbacks has run and hands back an `Outcome`; the
 * assertions then compare that outcome and the collected `Errors`. A posted request needs both a
 * good HTTP status and an envelope whose state is 0, while the text requests at the end skip the
 * envelope altogether. Each case has its own path because the scripted server is shared by the
 * class.
 */
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpEnvelopeTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    private readonly ScriptedServer _server;

    public XHttpEnvelopeTests(ScriptedServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Collects what the callbacks saw. Response and Error are filled by the common failure
    /// callback only, so both stay null after a success.
    /// </summary>
    private sealed class Outcome
    {
        public bool Succeeded;
        public bool Failed;
        public XHttpResponse? Response;
        public string? Error;

        public bool Done => Succeeded || Failed;
    }

    /// <summary>
    /// Scripts the path before sending, because a path without a script is answered with 404. It
    /// replaces the manager's common failure callback on each call, so the captured values belong
    /// to the latest request.
    /// </summary>
    private Outcome Post(string path, int status, string body)
    {
        _server.Answer(path, status, body);
        var outcome = new Outcome();
        Manager.OnRequestFailedCommon = request =>
        {
            outcome.Response = request.Response;
            outcome.Error = request.Error;
        };
        Manager.Post(_server.Url(path), null, _ => outcome.Succeeded = true, () => outcome.Failed = true);
        PumpUntil(() => outcome.Done, "the answer to " + path);
        return outcome;
    }

    [Fact]
    public void An_envelope_with_state_0_succeeds()
    {
        var outcome = Post("/envelope/0", 200, """{"state":0,"message":"success","ext":{}}""");

        Assert.True(outcome.Succeeded);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// States 3 and 17 have no name in the enum, so the log shows the bare number; the named ones
    /// show their name.
    /// </summary>
    [Theory]
    [InlineData(1, "STATE_INTERNAL")]
    [InlineData(2, "STATE_BAD_REQUEST")]
    [InlineData(4, "STATE_ACCESS_DB")]
    [InlineData(5, "STATE_FORBIDDEN")]
    [InlineData(3, "3")]
    [InlineData(17, "17")]
    public void An_envelope_with_any_other_state_fails_and_names_the_state(int state, string name)
    {
        var path = "/envelope/" + state;
        var outcome = Post(path, 200, "{\"state\":" + state + ",\"message\":\"server says no\",\"ext\":null}");

        Assert.True(outcome.Failed);
        Assert.Equal((XHttpResponseState)state, outcome.Response!.state);
        // A failed state leaves two entries: this one with the reason and the server's message,
        // and the general request error checked next.
        Assert.Contains("Request failed! Http response state is " + name + " : server says no. " + _server.Url(path), Errors);
        Assert.Contains(Errors, e => e.StartsWith("Http request error : " + _server.Url(path) + ".\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both conditions count: state 0 does not rescue a 500. The body is parsed all the same, so
    /// the failure handler can read the server's envelope.
    /// </summary>
    [Fact]
    public void An_http_500_fails_even_with_a_successful_envelope_which_is_still_read()
    {
        var outcome = Post("/envelope/500", 500, """{"state":0,"message":"success","ext":{}}""");

        Assert.True(outcome.Failed);
        Assert.NotNull(outcome.Response);
        Assert.Equal(XHttpResponseState.STATE_SUCCESS, outcome.Response!.state);
        Assert.DoesNotContain(Errors, e => e.StartsWith("Serialize error", StringComparison.Ordinal));
    }

    [Fact]
    public void An_http_500_whose_body_is_no_envelope_logs_the_parse_error_as_well()
    {
        var outcome = Post("/envelope/500-html", 500, "<html>Internal Server Error</html>");

        Assert.True(outcome.Failed);
        Assert.Null(outcome.Response);
        Assert.Contains(Errors, e => e.StartsWith("Serialize error : " + _server.Url("/envelope/500-html") + ".\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Four ways to miss the envelope: no JSON at all, JSON that is not an object, an object
    /// without state, and a state given as the text "0" instead of a number. Each leaves the
    /// response null.
    /// </summary>
    [Theory]
    [InlineData("/envelope/not-json", "<html>not json</html>")]
    [InlineData("/envelope/array", "[1,2]")]
    [InlineData("/envelope/no-state", """{"message":"hello","ext":{}}""")]
    [InlineData("/envelope/text-state", """{"state":"0","message":"hello"}""")]
    public void A_body_that_is_no_envelope_logs_the_serialize_error_with_the_received_text_and_fails(string path, string body)
    {
        var url = _server.Url(path);

        var outcome = Post(path, 200, body);

        Assert.True(outcome.Failed);
        Assert.Null(outcome.Response);
        // The full body can be matched at the end of the entry because these bodies are short and
        // hold no characters that the log escapes.
        Assert.Contains(Errors, e => e.StartsWith("Serialize error : " + url + ".\n", StringComparison.Ordinal) && e.EndsWith("\nReceive text :\n" + body, StringComparison.Ordinal));
        Assert.Contains("Request failed! Http response is null. " + url, Errors);
    }

    /// <summary>
    /// Covers both routes by which server text enters the log: the raw body of an unreadable
    /// answer, and the message of a readable envelope.
    /// </summary>
    [Fact]
    public void A_server_answer_reaches_the_log_escaped_and_cut_however_much_it_holds()
    {
        var url = _server.Url("/envelope/hostile");
        // The line break would start a new log line and the escape character would begin a
        // terminal sequence; the 200,000 letters test the length cut.
        var forged = "\n12:00:00.000 ERROR forged entry \u001b[8m" + new string('z', 200_000);

        var outcome = Post("/envelope/hostile", 200, "<html>" + forged);
        // The escapes here are JSON ones, so the parser first turns them into a real line break
        // and a real U+202E before the message is logged.
        var message = Post("/envelope/hostile-message", 200, "{\"state\":2,\"message\":\"no\\n12:00:00.000 ERROR forged \\u202E\",\"ext\":null}");

        Assert.True(outcome.Failed && message.Failed);
        var serialize = Assert.Single(Errors, e => e.StartsWith("Serialize error : " + url + ".\n", StringComparison.Ordinal));
        // The doubled backslashes expect visible text in the log: a backslash and n for the line
        // break, and \x1B for the escape character.
        Assert.Contains("\nReceive text :\n<html>\\n12:00:00.000 ERROR forged entry \\x1B[8mzzz", serialize, StringComparison.Ordinal);
        Assert.True(serialize.Length < 5000, "the entry holds " + serialize.Length + " characters");
        Assert.Contains("Request failed! Http response state is STATE_BAD_REQUEST : no\\n12:00:00.000 ERROR forged \\u202E. " + _server.Url("/envelope/hostile-message"), Errors);
    }

    /// <summary>
    /// An empty body has an entry of its own instead of the serialize error, but ends in the same
    /// null response.
    /// </summary>
    [Fact]
    public void An_empty_answer_logs_that_the_text_is_empty_and_fails()
    {
        var url = _server.Url("/envelope/empty");

        var outcome = Post("/envelope/empty", 200, string.Empty);

        Assert.True(outcome.Failed);
        Assert.Contains("Http response text is null or empty! " + url, Errors);
        Assert.Contains("Request failed! Http response is null. " + url, Errors);
    }

    /// <summary>
    /// The body looks like a failed envelope with state 5 on purpose: a text request must still
    /// succeed and pass the raw text through as `ext`.
    /// </summary>
    [Fact]
    public void A_text_request_yields_a_succees_response_without_looking_for_an_envelope()
    {
        _server.Answer("/envelope/text", 200, """{"state":5,"message":"looks like an envelope"}""");
        XHttpResponse? response = null;
        XHttpRequest? request = null;
        // The callback reads `request`, which is assigned only when GetText returns. This works
        // because callbacks run later, while pumping, and never inside the call that queues the
        // request.
        request = Manager.GetText(_server.Url("/envelope/text"), _ => response = CopyOf(request!.Response), null);

        PumpUntil(() => response is not null, "the text");
        Assert.Equal(XHttpResponseState.STATE_SUCCESS, response!.state);
        Assert.Equal("Succees", response.message);
        Assert.Equal("""{"state":5,"message":"looks like an envelope"}""", response.ext);
    }

    [Fact]
    public void A_text_request_answered_with_404_fails_with_the_engine_error()
    {
        _server.Answer("/envelope/missing.json", 404, "gone");
        string? error = null;
        Manager.OnRequestFailedCommon = r => error = r.Error;

        Manager.GetText(_server.Url("/envelope/missing.json"), null, null);

        PumpUntil(() => error is not null, "the failure");
        Assert.NotEmpty(error!);
    }

    /// <summary>
    /// Copies the members into a new object so that assertions made after pumping do not depend on
    /// what becomes of the request's own response.
    /// </summary>
    private static XHttpResponse? CopyOf(XHttpResponse? response) =>
        response is null ? null : new XHttpResponse { state = response.state, message = response.message, ext = response.ext };
}
