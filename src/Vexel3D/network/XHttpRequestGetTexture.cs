using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;

namespace Vexel3D.Network;

/// <summary>A GET of an image (PNG or JPEG) decoded into a texture, which is the answer's payload.</summary>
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

        m_Response = new XHttpResponse { state = XHttpResponseState.STATE_SUCCESS, message = SUCCEES_MESSAGE, ext = m_WebRequest.Texture };
    }
}
