using System.Collections;
using Vexel.Runtime.Logging;

namespace Vexel3D.Network;

/// <summary>A plain GET of a text document (a configuration file, say). Its answer is the downloaded text; no envelope is read.</summary>
public sealed class XHttpRequestGetText : XHttpRequest
{
    public XHttpRequestGetText(string? url, Action<object?>? success, Action? failure)
        : base(url, success, failure)
    {
    }

    public override bool IsRequestSuccees()
    {
        if (!base.IsRequestSuccees())
        {
            return false;
        }

        if (m_Response?.ext is not string)
        {
            Log.Error("Request text is null!");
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

        m_Response = new XHttpResponse { state = XHttpResponseState.STATE_SUCCESS, message = SUCCEES_MESSAGE, ext = m_WebRequest.Text };
    }
}
