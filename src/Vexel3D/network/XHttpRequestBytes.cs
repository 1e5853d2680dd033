using System.Collections;
using System.Text;
using Vexel.Runtime.Json;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;

namespace Vexel3D.Network;

/// <summary>
/// A POST of the data object as compact JSON (one member per public field, named as the field), UTF-8 encoded, with
/// "CONTENT-TYPE" "text/plain; charset=utf-8" and the token. With data encryption on, the JSON is sent encrypted.
/// </summary>
public sealed class XHttpRequestBytes : XHttpRequestWithHeader
{
    public const string CONTENT_TYPE_HEADER = "CONTENT-TYPE";
    public const string CONTENT_TYPE = "text/plain; charset=utf-8";

    /// <summary>The body.</summary>
    public byte[] arrayBytes;

    public XHttpRequestBytes(string? url, object? dataObj, IReadOnlyDictionary<string, string>? dictHeader, Action<object?>? success, Action? failure)
        : base(url, dictHeader, success, failure)
    {
        arrayBytes = [];
        if (dataObj is null)
        {
            return;
        }

        var json = RecordJson.ToJson(dataObj);
        if (ApplyDataEncrypted)
        {
            if (!TryRSAEncrypt(json, out var cipher, out var reason))
            {
                // Sending the failure text as the body would be worse than not sending at all.
                Log.Error("Body encryption failed! The request is not sent. " + url + "\n" + reason);
                m_Failure = "Body encryption failed: " + reason;
                return;
            }

            json = cipher;
        }

        arrayBytes = Encoding.UTF8.GetBytes(json);
    }

    public override IEnumerator StartRequest()
    {
        if (m_Failure is not null)
        {
            return FailBeforeSending(m_Failure);
        }

        var webRequest = WebRequest.Post(url ?? string.Empty, arrayBytes);
        webRequest.SetRequestHeader(CONTENT_TYPE_HEADER, CONTENT_TYPE);
        return Run(webRequest);
    }
}
