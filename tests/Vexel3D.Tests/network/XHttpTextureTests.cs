using Vexel.Runtime.Net;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpTextureTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    // One red pixel.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly ScriptedServer _server;

    public XHttpTextureTests(ScriptedServer server)
    {
        _server = server;
    }

    [Fact]
    public void A_texture_download_hands_the_decoded_image_to_its_callback()
    {
        _server.AnswerBytes("/texture/red.png", 200, Png, "image/png");
        object? payload = null;

        Manager.GetTexture(_server.Url("/texture/red.png"), p => payload = p, null);

        PumpUntil(() => payload is not null, "the image");
        var image = Assert.IsType<DecodedImage>(payload);
        Assert.Equal((1, 1), (image.Width, image.Height));
    }

    [Fact]
    public void A_texture_download_that_does_not_decode_fails_with_the_missing_texture_error()
    {
        _server.AnswerBytes("/texture/broken.png", 200, [1, 2, 3, 4], "image/png");
        var failed = false;

        Manager.GetTexture(_server.Url("/texture/broken.png"), null, () => failed = true);

        PumpUntil(() => failed, "the failure");
        Assert.Contains("Request texture is null!", Errors);
    }
}
