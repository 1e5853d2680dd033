using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using Vexel.Server.Security;

namespace Vexel.Server.Tests.Answers;

/// <summary>The operation answers on the wire: compressed by what the client accepts, the same JSON underneath.</summary>
[Collection(ServerCollection.NAME)]
public sealed class CompressedAnswerTests(ServerFixture fixture)
{
    private const string BODY = """{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":1001,"bridge_id":0}""";

    [Theory]
    [InlineData(null, null)]
    [InlineData("identity", null)]
    [InlineData("gzip", "gzip")]
    [InlineData("gzip, deflate, br", "br")]
    [InlineData("br;q=0, gzip;q=0.5", "gzip")]
    [InlineData("gzip;q=0", null)]
    [InlineData("GZIP;Q=1.0", "gzip")]
    public async Task The_bridge_answer_comes_in_the_accepted_coding_and_decodes_to_the_plain_bytes(string? accepted, string? expectedCoding)
    {
        var (plain, _) = await Post(null);
        var (bytes, response) = await Post(accepted);

        Assert.Equal(expectedCoding, response.Content.Headers.ContentEncoding.SingleOrDefault());
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        var decoded = expectedCoding switch
        {
            "gzip" => Decode(bytes, s => new GZipStream(s, CompressionMode.Decompress)),
            "br" => Decode(bytes, s => new BrotliStream(s, CompressionMode.Decompress)),
            _ => bytes,
        };
        Assert.Equal(plain, decoded);
        Assert.StartsWith("{\"state\":0,\"message\":\"success\",\"ext\":{", Encoding.UTF8.GetString(plain), StringComparison.Ordinal);
        if (expectedCoding is not null)
        {
            Assert.True(bytes.Length * 4 < plain.Length, "a bridge answer of " + plain.Length + " bytes should compress well, got " + bytes.Length);
        }
    }

    private async Task<(byte[] Bytes, HttpResponseMessage Response)> Post(string? acceptEncoding)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.Server.BaseUrl + "?op=QueryBridgeBuild");
        request.Content = new StringContent(BODY, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, fixture.Token());
        if (acceptEncoding is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        }

        var response = await fixture.Client.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync(), response);
    }

    private static byte[] Decode(byte[] bytes, Func<Stream, Stream> decoder)
    {
        using var output = new MemoryStream();
        using (var decoding = decoder(new MemoryStream(bytes)))
        {
            decoding.CopyTo(output);
        }

        return output.ToArray();
    }
}
