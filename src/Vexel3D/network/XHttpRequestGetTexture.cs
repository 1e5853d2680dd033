using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;
using Vexel.Runtime.Rendering;

namespace Vexel3D.Network;

/// <summary>
/// A GET of an image (PNG or JPEG) decoded into a <see cref="Texture2D"/> the right way up, which is the answer's
/// payload (the decoded pixels stay readable as <see cref="XHttpRequest.Texture"/>).
/// </summary>
public sealed class XHttpRequestGetTexture : XHttpRequest
{
    public XHttpRequestGetTexture(string? url, Action<object?>? success, Action? failure)
        : base(url, success, failure)
    {
    }

    public override IEnumerator StartRequest()
    {
        m_WebRequest = WebRequest.GetTexture(url ?? string.Empty);
        m_State = XHttpRequestState.Requesting;
        yield return SendWebRequest();
    }

    public override bool IsRequestSuccees()
    {
        if (!base.IsRequestSuccees())
        {
            return false;
        }

        if (Texture is null)
        {
            Log.Error("Request texture is null!");
            return false;
        }

        return true;
    }

    protected override IEnumerator SendWebRequest()
    {
        yield return base.SendWebRequest();
        if (m_State == XHttpRequestState.Dirty || m_WebRequest is null)
        {
            yield break;
        }

        var image = m_WebRequest.Texture;
        m_Response = new XHttpResponse
        {
            state = XHttpResponseState.STATE_SUCCESS,
            message = SUCCEES_MESSAGE,
            ext = image is null ? null : Texture2D.FromDecoded(image, TextureName(url)),
        };
    }

    /// <summary>The texture's name: the file name of the URL's path without its extension.</summary>
    private static string TextureName(string? url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url ?? string.Empty;
        var name = Path.GetFileNameWithoutExtension(path);
        return string.IsNullOrEmpty(name) ? "Texture" : name;
    }
}
