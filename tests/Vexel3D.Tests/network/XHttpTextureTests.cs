/*
 * Checks GetTexture from the served bytes to the callback: a decodable image arrives as a
 * Texture2D, and undecodable bytes end in the failure callback. Both answers have status 200, so
 * the outcome depends on decoding alone.
 */
using Vexel.Runtime.Rendering;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpTextureTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    // One pixel wide, two high: red on top, blue below.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAYAAACZgbYnAAAAEUlEQVR4nGP4z8AARAz//wMAEfgD/XUCLkgAAAAASUVORK5CYII=");

    private readonly ScriptedServer _server;

    public XHttpTextureTests(ScriptedServer server)
    {
        _server = server;
    }

    [Fact]
    public void A_texture_download_hands_a_texture_the_right_way_up_to_its_callback()
    {
        _server.AnswerBytes("/texture/red.png", 200, Png, "image/png");
        object? payload = null;

        Manager.GetTexture(_server.Url("/texture/red.png"), p => payload = p, null);

        PumpUntil(() => payload is not null, "the image");
        var texture = Assert.IsType<Texture2D>(payload);
        Assert.Equal((1, 2), (texture.Width, texture.Height));
        // The name is the last url segment without its extension: "/texture/red.png" gives "red".
        Assert.Equal("red", texture.Name);

        // Pixel (0, 0) is the bottom-left corner: the image's lower (blue) pixel.
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(0, 0));
        // Image rows run from the top down and texture rows from the bottom up, so the red top
        // pixel has y = 1. A loader that didn't flip would swap the two colours.
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(0, 1));
    }

    [Fact]
    public void A_texture_download_that_does_not_decode_fails_with_the_missing_texture_error()
    {
        _server.AnswerBytes("/texture/broken.png", 200, [1, 2, 3, 4], "image/png");
        var failed = false;

        // The success callback may be null; the failure callback still runs.
        Manager.GetTexture(_server.Url("/texture/broken.png"), null, () => failed = true);

        PumpUntil(() => failed, "the failure");
        Assert.Contains("Request texture is null!", Errors);
    }
}
