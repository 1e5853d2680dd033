/*
 * Exercises web requests against a real HTTP server on the loopback address, driven by a world
 * whose clock moves a fixed step per frame. xUnit builds a new instance per test, so each test has
 * its own world, server and queue of received requests. A test sends a request, a background
 * exchange talks to the server, and World.Step brings the outcome onto the request, which is why
 * tests step frames before they read results. Two clocks matter: a request's time limit counts
 * game time, while the waiting loops are bounded by wall time.
 */
using System.Diagnostics;
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Net;

public sealed class HttpFacilityTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs. Requests are sent without naming a world, so one
    /// has to exist before a test calls Send.
    /// </summary>
    private readonly World _world = new(new SteppingClock());
    private readonly LoopbackHttpServer _server;

    public HttpFacilityTests()
    {
        _server = new LoopbackHttpServer(Answer);
    }

    public void Dispose()
    {
        // The world goes first, while the server is still up; disposing the server then releases
        // the connections that /silent holds open.
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Runs on the server's threads, so it keeps no state. The null for /silent makes the server
    /// hold the connection without sending a byte, which the abort and time limit tests rely on. An
    /// unlisted path gets a 404 with an empty body.
    /// </summary>
    private static CannedResponse? Answer(ReceivedRequest request) => request.Path switch
    {
        "/text" => CannedResponse.Text(200, "OK", "héllo 桥"),
        "/missing" => CannedResponse.Text(404, "Not Found", "no such file"),
        "/broken" => CannedResponse.Text(500, "Internal Server Error", "{\"state\":0}"),
        "/echo" => CannedResponse.Text(200, "OK", request.BodyText),
        "/image.png" => new CannedResponse(200, "OK", TestImages.Png(3, 2), "image/png"),
        "/image.jpg" => new CannedResponse(200, "OK", TestImages.Jpeg(8, 4), "image/jpeg"),
        "/silent" => null,
        _ => CannedResponse.Text(404, "Not Found", string.Empty),
    };

    /// <summary>Steps frames, giving the exchange threads a moment between them, until the request is done; bounded by wall time.</summary>
    private void StepUntilDone(WebRequest request, double wallSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < wallSeconds)
        {
            // Each pass moves the world's clock by 1/60 s, however little wall time it takes. A
            // default limit of 60 s is used up after about 3600 passes, so game time can run ahead
            // of wall time here.
            _world.Step();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, $"The request to {request.Url} did not finish within {wallSeconds} s.");
    }

    /// <summary>
    /// Waits without stepping, so no game time passes and the request's time limit is not used up
    /// meanwhile. The server records a request before choosing its answer, so this works for
    /// /silent too.
    /// </summary>
    private void WaitForServerToReceive(int count)
    {
        var watch = Stopwatch.StartNew();
        while (_server.Received.Count < count && watch.Elapsed.TotalSeconds < 15)
        {
            Thread.Sleep(1);
        }

        Assert.True(_server.Received.Count >= count, "The server never saw the request.");
    }

    [Fact]
    public void A_text_get_answers_status_200_with_bytes_and_text()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/text").Send();
        // Still open even if the server has already answered, because no frame has run since Send.
        Assert.False(request.IsDone);
        StepUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.False(request.IsTransportError);
        Assert.Equal("héllo 桥", request.Text);
        // Seven characters but ten bytes in UTF-8 (é takes two, 桥 three), so a wrong charset or a
        // length counted in characters would show up.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 桥"), request.Bytes);
        Assert.Equal(0, HttpFacility.Get(_world).InFlightCount);
    }

    [Fact]
    public void The_result_is_taken_over_only_by_a_frame_on_the_main_thread()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/text").Send();
        WaitForServerToReceive(1);
        var watch = Stopwatch.StartNew();
        // PendingOutcome is filled by the background exchange. Polling must not step the world, or
        // the state between arrival and takeover could no longer be observed.
        while (request.PendingOutcome is null && watch.Elapsed.TotalSeconds < 15)
        {
            Thread.Sleep(1);
        }

        // The answer is in, but nothing changes on the request until a frame takes it.
        Assert.NotNull(request.PendingOutcome);
        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);
        _world.Step();
        Assert.True(request.IsDone);
        Assert.Equal(200, request.ResponseCode);
    }

    /// <summary>
    /// The expected error is the status line, built from the code and the reason phrase. The server
    /// did answer, so this is not a transport error and the body stays readable.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found", "no such file")]
    [InlineData("/broken", 500, "HTTP/1.1 500 Internal Server Error", "{\"state\":0}")]
    public void A_status_outside_2xx_is_a_protocol_error_that_keeps_the_body(string path, int status, string error, string body)
    {
        var request = WebRequest.Get(_server.BaseUrl + path).Send();
        StepUntilDone(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.False(request.IsTransportError);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_closed_port_is_a_transport_error_without_status()
    {
        var request = WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/text").Send();
        StepUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsTransportError);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // With no answer there are no bytes, so Bytes is null, while Text is an empty string
        // rather than null.
        Assert.Null(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public void Aborting_in_flight_ends_the_request_at_once_and_a_late_answer_changes_nothing()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/silent").Send();
        // The abort has to hit a request the server already holds, otherwise it might only cancel
        // a connection attempt.
        WaitForServerToReceive(1);
        _world.StepFrames(3);
        Assert.False(request.IsDone);

        request.Abort();
        // No frame runs between the abort and this check: Abort completes the request itself,
        // unlike an answer, which waits for a step.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.True(request.IsTransportError);
        // Gives anything the ended exchange still delivers a chance to be taken over; the abort
        // error must survive it.
        _world.StepFrames(3);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(0, HttpFacility.Get(_world).InFlightCount);
    }

    [Fact]
    public void A_form_post_arrives_url_encoded_in_field_order()
    {
        var form = new WebForm().AddField("a", 1).AddField("b", "x y&z").AddField("名", "桥");
        var request = WebRequest.PostForm(_server.BaseUrl + "/echo", form).Send();
        StepUntilDone(request);

        var received = Assert.Single(_server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // A space becomes a plus, the ampersand inside the value becomes %26 so it does not split
        // the field, and non-ASCII names and values are escaped as UTF-8 bytes: 名 is E5 90 8D.
        Assert.Equal("a=1&b=x+y%26z&%E5%90%8D=%E6%A1%A5", received.BodyText);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_raw_post_arrives_with_its_body_and_headers_as_given()
    {
        var body = Encoding.UTF8.GetBytes("{\"a\":1,\"b\":\"x\"}");
        var request = WebRequest.Post(_server.BaseUrl + "/echo", body);
        // Written in capitals and read back below as Content-Type: header names ignore case, and
        // the caller's value has to be the one that arrives.
        request.SetRequestHeader("CONTENT-TYPE", "text/plain; charset=utf-8");
        request.SetRequestHeader("Token-Tovrin", "userid=u1&platform=4&dev=abc");
        request.Send();
        StepUntilDone(request);

        var received = Assert.Single(_server.Received);
        Assert.Equal(body, received.Body);
        Assert.Equal("text/plain; charset=utf-8", received.Headers["Content-Type"]);
        Assert.Equal("userid=u1&platform=4&dev=abc", received.Headers["Token-Tovrin"]);
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", request.Text);
    }

    /// <summary>
    /// A line break would end the header and let the rest pass as a header of its own, here "Evil:
    /// 1". Only the header is dropped, with an error in the log; the request itself still goes out
    /// and gets its 200.
    /// </summary>
    [Theory]
    [InlineData("Token-Tovrin", "a\r\nEvil: 1")]
    [InlineData("Token-Tovrin", "a\nb")]
    [InlineData("X-Bad\r\nEvil", "1")]
    public void A_header_with_a_line_break_is_refused_and_never_sent(string name, string value)
    {
        using var log = LogCapture.Begin();
        var request = WebRequest.Post(_server.BaseUrl + "/echo", [1]);
        request.SetRequestHeader(name, value);
        request.Send();
        StepUntilDone(request);

        Assert.True(log.Contains("refused", LogLevel.Error));
        var received = Assert.Single(_server.Received);
        Assert.False(received.Headers.ContainsKey("Evil"));
        Assert.False(received.Headers.ContainsKey("Token-Tovrin"));
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_peer_that_never_answers_ends_with_a_timeout_error_at_the_request_limit()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/silent");
        request.TimeoutSeconds = 0.5;
        request.Send();
        WaitForServerToReceive(1);

        // The limit runs on the world's clock: 1/60 s per frame.
        _world.StepFrames(28);
        // 28 frames make 0.467 s, under the limit of 0.5 s; four more make 0.533 s. Two frames of
        // margin on either side keep rounding of the clock out of the result.
        Assert.False(request.IsDone);
        _world.StepFrames(4);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
    }

    [Fact]
    public void Without_a_limit_of_its_own_a_request_uses_the_facility_default()
    {
        var facility = HttpFacility.Get(_world);
        Assert.Equal(60, facility.DefaultTimeoutSeconds);
        facility.DefaultTimeoutSeconds = 0.25;
        var request = WebRequest.Get(_server.BaseUrl + "/silent").Send();
        // 20 frames are 0.333 s, past the 0.25 s that is reached at frame 15. The test does not
        // wait for the server, so the limit has to hold however far the exchange has come.
        _world.StepFrames(20);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_time_limit_of_zero_or_less_is_refused(double seconds)
    {
        using var log = LogCapture.Begin();
        var facility = HttpFacility.Get(_world);
        facility.DefaultTimeoutSeconds = seconds;
        // The setter does not throw: it logs an error and the former value, 60, stays in force.
        Assert.Equal(60, facility.DefaultTimeoutSeconds);
        Assert.True(log.Contains("Set failed!", LogLevel.Error));
    }

    [Theory]
    [InlineData("/image.png", 3, 2)]
    [InlineData("/image.jpg", 8, 4)]
    public void A_texture_get_decodes_png_and_jpeg_into_rgba_pixels(string path, int width, int height)
    {
        var request = WebRequest.GetTexture(_server.BaseUrl + path).Send();
        StepUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var image = Assert.IsType<DecodedImage>(request.Texture);
        Assert.Equal((width, height), (image.Width, image.Height));
        // Four bytes per pixel: 3 x 2 gives 24 bytes and 8 x 4 gives 128, also for the JPEG, which
        // stores no alpha.
        Assert.Equal(width * height * 4, image.Rgba.Length);
        // PNG is lossless, so its pixel can be compared exactly; JPEG may shift colours, so there
        // only the size is checked.
        if (path.EndsWith(".png", StringComparison.Ordinal))
        {
            // Top-left pixel of the test image is pure red, opaque.
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Rgba[..4]);
        }
    }

    [Fact]
    public void A_texture_get_of_something_that_is_no_image_fails_without_a_texture()
    {
        var request = WebRequest.GetTexture(_server.BaseUrl + "/text").Send();
        StepUntilDone(request);
        // The HTTP exchange succeeded, hence the 200 below; it is the decoding afterwards that
        // fails, which has a result of its own.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Texture);
        Assert.Equal(200, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_per_frame_task_can_wait_on_a_request_and_resumes_with_the_result()
    {
        string? seen = null;
        var host = new SceneObject("Host").AddComponent<Host>();
        host.StartTask(Fetch());
        var watch = Stopwatch.StartNew();
        // The task sets seen only after its yield, so a non-null value proves it was resumed. A
        // failed request would leave a different text and fail the comparison below.
        while (seen is null && watch.Elapsed.TotalSeconds < 15)
        {
            _world.Step();
            Thread.Sleep(1);
        }

        Assert.Equal("héllo 桥", seen);

        System.Collections.IEnumerator Fetch()
        {
            var request = WebRequest.Get(_server.BaseUrl + "/text");
            // The yielded value is what Send returns; the task stays suspended here until the
            // request is done, so Text is complete on the next line.
            yield return request.Send();
            seen = request.Text;
        }
    }

    [Fact]
    public void An_invalid_url_fails_as_a_transport_error()
    {
        // Send does not throw on a malformed address; the failure is reported on the request like
        // any other.
        var request = WebRequest.Get("not a url").Send();
        StepUntilDone(request);
        Assert.True(request.IsTransportError);
        Assert.StartsWith("Invalid URL", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Reachability_can_be_overridden_per_world_and_otherwise_reads_the_machine()
    {
        Network.SetReachabilityOverride(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, Network.InternetReachability);
        Assert.False(Network.IsReachable);

        // Null removes the override. The machine's own value is compared with itself rather than
        // with a constant, so the test passes with or without a network.
        Network.SetReachabilityOverride(null);
        Assert.Equal(Network.MachineReachability, Network.InternetReachability);
    }

    /// <summary>
    /// Empty on purpose: StartTask is called on a component, and this is the least one that can
    /// carry the task.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}
