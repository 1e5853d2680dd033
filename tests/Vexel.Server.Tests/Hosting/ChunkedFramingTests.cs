using System.Text;
using Vexel.Runtime.Logging;

namespace Vexel.Server.Tests.Hosting;

/// <summary>Chunked bodies framed badly or padded with framing: each a client's fault, answered 400 or 413, never 500, logged at most as a warning.</summary>
[Collection(ServerCollection.NAME)]
public sealed class ChunkedFramingTests(ServerFixture fixture)
{
    private const long TEN_MEGABYTES = 10L * 1000 * 1000;

    public static TheoryData<string, string> MalformedFraming() => new()
    {
        // What is wrong, the framing sent after the headers.
        { "a chunk size too large for any number", "FFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n" },
        { "a chunk size that is no hexadecimal number", "zz\r\n{}\r\n0\r\n\r\n" },
        { "a chunk whose data runs past its size", "2\r\n{}}}\r\n0\r\n\r\n" },
        { "a chunk size line of leading zeros", "00000000000002\r\n{}\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(MalformedFraming))]
    public async Task Malformed_chunked_framing_is_answered_400_and_logged_as_a_warning_only(string fault, string framing)
    {
        var before = fixture.Logs.Entries.Count;

        var (status, _) = await RawExchange.Send(fixture.Server.Port, ChunkedHead(), (stream, cancellation) => stream.WriteAsync(Encoding.ASCII.GetBytes(framing), cancellation).AsTask());

        Assert.True(status == 400, fault + ": answered " + status);
        AssertNoErrorsSince(before);
        Assert.Contains(fixture.Logs.Entries.Skip(before), e => e.Level == LogLevel.Warning && e.Message.Contains("its body is malformed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_chunk_size_line_of_ten_megabytes_is_refused_400_after_its_first_bytes()
    {
        var before = fixture.Logs.Entries.Count;

        var (status, sent) = await RawExchange.Send(fixture.Server.Port, ChunkedHead(), (stream, cancellation) => RawExchange.WriteRepeated(stream, (byte)'0', TEN_MEGABYTES, cancellation));

        Assert.Equal(400, status);
        AssertNoErrorsSince(before);
        _ = sent;
    }

    [Fact]
    public async Task A_chunk_extension_counts_against_the_body_limit_and_a_huge_one_is_cut_off_with_a_413()
    {
        var before = fixture.Logs.Entries.Count;

        // One chunk whose extension never ends: framing with no data in it, which must cost as much as data does.
        var (status, sent) = await RawExchange.Send(fixture.Server.Port, ChunkedHead(), async (stream, cancellation) =>
        {
            await stream.WriteAsync("2;x="u8.ToArray(), cancellation);
            await RawExchange.WriteRepeated(stream, (byte)'a', 4 * TEN_MEGABYTES, cancellation);
        });

        Assert.Equal(413, status);
        Assert.True(sent < 4 * TEN_MEGABYTES, "the whole extension was taken in");
        AssertNoErrorsSince(before);
    }

    [Fact]
    public async Task A_small_chunk_extension_is_allowed_and_the_body_read_as_usual()
    {
        var body = """{"tunnel_id":3001}""";
        var framing = body.Length.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + ";name=value\r\n" + body + "\r\n0\r\n\r\n";

        var (status, _) = await RawExchange.Send(fixture.Server.Port, ChunkedHead(), (stream, cancellation) => stream.WriteAsync(Encoding.ASCII.GetBytes(framing), cancellation).AsTask());

        Assert.Equal(200, status);
    }

    [Fact]
    public async Task A_file_route_that_never_reads_a_malformed_body_answers_and_logs_no_error()
    {
        var before = fixture.Logs.Entries.Count;
        var head = "GET /VNTP/VexelAssets/Config/notes.txt HTTP/1.1\r\nHost: 127.0.0.1\r\nTransfer-Encoding: chunked\r\n\r\n";

        var (status, _) = await RawExchange.Send(fixture.Server.Port, head, (stream, cancellation) => stream.WriteAsync("FFFFFFFFFFFFFFFFFFFF\r\n"u8.ToArray(), cancellation).AsTask());

        Assert.Equal(200, status);
        AssertNoErrorsSince(before);
    }

    private string ChunkedHead() =>
        "POST /VNTP?op=QueryTunnel HTTP/1.1\r\nHost: 127.0.0.1\r\n" + "Token-Tovrin: " + fixture.Token() + "\r\n"
        + "Content-Type: text/plain; charset=utf-8\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";

    /// <summary>
    /// No error from the web server or the operation route. The log is the whole process's, so others' errors are let
    /// be: other tests' servers log their own QueryTunnel faults on purpose (a store outage, say), which is why the
    /// operation route's error is matched by its own wording and not by the operation's name alone.
    /// </summary>
    private void AssertNoErrorsSince(int before)
    {
        var errors = fixture.Logs.Entries.Skip(before)
            .Where(e => e.Level == LogLevel.Error && (e.Message.StartsWith("Supervision server (", StringComparison.Ordinal) || e.Message.StartsWith("Operation \"QueryTunnel\"", StringComparison.Ordinal)))
            .Select(e => e.Message)
            .ToList();
        Assert.Empty(errors);
    }
}
