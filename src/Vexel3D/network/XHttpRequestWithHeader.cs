using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Net;

namespace Vexel3D.Network;

/// <summary>
/// Base of the kinds that carry the authentication token and read the answer envelope. The token is made when the
/// request starts, from the manager's token-field table at that moment (shared by reference; a request never copies or
/// changes it): the fields joined as key=value with "&amp;", encrypted with <see cref="RSAPublicKey"/> when one is set,
/// sent as the header "Token-Tovrin". A token that cannot be encrypted fails the request: it never goes out carrying
/// the failure text in place of the token.
/// </summary>
public abstract class XHttpRequestWithHeader : XHttpRequest
{
    public const string TOKEN_HEADER = "Token-Tovrin";

    /// <summary>The token keys and the encryption switch of one world.</summary>
    internal sealed class TokenKeys
    {
        public string? PublicKey;
        public string? PrivateKey;
        public bool ApplyDataEncrypted;
        public string? TokenRefusal;
    }

    private static TokenKeys? Keys => WorldState.Current<TokenKeys>();

    protected IReadOnlyDictionary<string, string>? m_DictHeader;

    protected XHttpRequestWithHeader(string? url, IReadOnlyDictionary<string, string>? dictHeader, Action<object?>? success, Action? failure)
        : base(url, success, failure)
    {
        m_DictHeader = dictHeader;
    }

    /// <summary>The server's public key (PEM SubjectPublicKeyInfo); once set, every token is encrypted with it. Per world; outside any world empty, and nothing is kept.</summary>
    public static string RSAPublicKey
    {
        get => Keys?.PublicKey ?? string.Empty;
        set
        {
            if (Keys is not { } keys)
            {
                return;
            }

            if (!string.IsNullOrEmpty(keys.PublicKey))
            {
                Log.Warning("RSA public key has been replaced : " + value);
            }

            keys.PublicKey = value;
        }
    }

    /// <summary>The client's private key (PEM PKCS#1); decrypts answers when <see cref="ApplyDataEncrypted"/> is on. Never logged.</summary>
    public static string RSAPrivateKey
    {
        get => Keys?.PrivateKey ?? string.Empty;
        set
        {
            if (Keys is not { } keys)
            {
                return;
            }

            if (!string.IsNullOrEmpty(keys.PrivateKey))
            {
                Log.Warning("RSA private key has been replaced!");
            }

            keys.PrivateKey = value;
        }
    }

    /// <summary>Encrypt JSON bodies and decrypt answer texts. Off in this system.</summary>
    public static bool ApplyDataEncrypted
    {
        get => Keys?.ApplyDataEncrypted ?? false;
        set
        {
            if (Keys is { } keys)
            {
                keys.ApplyDataEncrypted = value;
            }
        }
    }

    /// <summary>
    /// Why no token can be made, or null. Set when the server's public key was named but is unusable: a token sent
    /// in plain text instead would only be refused, and would carry the user's identity in clear. While it is set every
    /// request with token fields fails before it is sent, with this reason. Per world.
    /// </summary>
    public static string? TokenRefusal
    {
        get => Keys?.TokenRefusal;
        set
        {
            if (Keys is { } keys)
            {
                keys.TokenRefusal = value;
            }
        }
    }

    /// <summary>Forgets the keys, the refusal and the encryption switch of the current world without a word.</summary>
    internal static void ResetSettings()
    {
        if (Keys is { } keys)
        {
            keys.PublicKey = null;
            keys.PrivateKey = null;
            keys.ApplyDataEncrypted = false;
            keys.TokenRefusal = null;
        }
    }

    /// <summary>The plain GET of the header-carrying kinds (<see cref="XHttpRequestGet"/>).</summary>
    public override IEnumerator StartRequest() => Run(WebRequest.Get(url ?? string.Empty));

    /// <summary>The base test, then an envelope must have come back with <see cref="XHttpResponseState.STATE_SUCCESS"/>.</summary>
    public override bool IsRequestSuccees()
    {
        if (m_Failure is not null || m_WebRequest is null || IsError)
        {
            return false;
        }

        if (m_Response is null)
        {
            Log.Error("Request failed! Http response is null. " + url);
            return false;
        }

        if (m_Response.state == XHttpResponseState.STATE_SUCCESS)
        {
            return true;
        }

        Log.Error(string.Format(null, "Request failed! Http response state is {0} : {1}. {2}", m_Response.state, OutsideText.ForLog(m_Response.message), url));
        return false;
    }

    /// <summary>Sends the request, then reads the envelope from the answer, whatever its HTTP status.</summary>
    protected override IEnumerator SendWebRequest()
    {
        if (m_WebRequest is null)
        {
            yield break;
        }

        yield return m_WebRequest.Send();
        if (m_State == XHttpRequestState.Dirty || m_WebRequest is null)
        {
            yield break;
        }

        var text = m_WebRequest.Text ?? string.Empty;
        if (ApplyDataEncrypted)
        {
            text = RSADecrypt(text);
        }

        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Http response text is null or empty! " + m_WebRequest.Url);
            yield break;
        }

        try
        {
            m_Response = XHttpResponse.Parse(text);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(null, "Serialize error : {0}.\n{1}\nReceive text :\n{2}", m_WebRequest.Url, OutsideText.ForLog(e.Message), OutsideText.ForLog(text)));
        }
    }

    /// <summary>
    /// Puts the token on an engine request made for this request and sends it; when the token cannot be made the engine
    /// request is released unsent and the request fails.
    /// </summary>
    protected IEnumerator Run(WebRequest webRequest)
    {
        m_WebRequest = webRequest;
        webRequest.IsIdempotent |= IsQueryOperation(url);
        if (!SetRequestHeader(out var failure))
        {
            Log.Error("Token encryption failed! The request is not sent. " + url + "\n" + failure);
            return FailBeforeSending("Token encryption failed: " + failure);
        }

        m_State = XHttpRequestState.Requesting;
        return SendWebRequest();
    }

    /// <summary>
    /// Whether the URL names one of the server's query operations (every operation the module posts is one): they
    /// only read, so one whose connection broke before its answer may safely go again.
    /// </summary>
    internal static bool IsQueryOperation(string? url)
    {
        var at = url?.IndexOf(XHttpManager.REQUEST_OPERATION_KEY, StringComparison.Ordinal) ?? -1;
        return at >= 0 && url.AsSpan(at + XHttpManager.REQUEST_OPERATION_KEY.Length).StartsWith("Query", StringComparison.Ordinal);
    }

    /// <summary>Sets the token header from the token-field table; false, with the failure, when it cannot be encrypted.</summary>
    protected bool SetRequestHeader(out string failure)
    {
        failure = string.Empty;
        var token = XCommonUtility.JoinDictBySplit(m_DictHeader, "=", "&");
        if (string.IsNullOrEmpty(token))
        {
            return true;
        }

        if (TokenRefusal is { } refusal)
        {
            failure = refusal;
            return false;
        }

        var publicKey = RSAPublicKey;
        if (publicKey.Length > 0)
        {
            if (!RSACipherText.TryEncrypt(token, publicKey, out var cipher, out failure))
            {
                return false;
            }

            token = cipher;
        }

        m_WebRequest?.SetRequestHeader(TOKEN_HEADER, token);
        return true;
    }

    /// <summary>
    /// Encrypts a body with the public key; with no key set the text stays. False, with the failure, when encryption fails.
    /// </summary>
    protected static bool TryRSAEncrypt(string content, out string result, out string failure)
    {
        failure = string.Empty;
        var publicKey = RSAPublicKey;
        if (publicKey.Length == 0)
        {
            result = content;
            return true;
        }

        return RSACipherText.TryEncrypt(content, publicKey, out result, out failure);
    }

    /// <summary>Decrypts an answer with the private key; with no key set the text stays.</summary>
    protected static string RSADecrypt(string content)
    {
        var privateKey = RSAPrivateKey;
        return privateKey.Length == 0 ? content : RSAEncryptor.DecryptByPrivateKey(content, privateKey);
    }
}
