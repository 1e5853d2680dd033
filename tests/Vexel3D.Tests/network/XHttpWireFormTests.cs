/*
 * Checks what XHttpManager really puts on the wire: method, content type, body, query and the
 * token header, with and without RSA encryption. Most tests go through Send, which scripts an
 * answer, sends one request, pumps until it succeeds or fails, and returns what the server
 * received. The token is built from the header table when a request starts, and is encrypted only
 * if a public key is set. Failed encryption must end in the failure callbacks with nothing
 * received by the server.
 */
using System.Security.Cryptography;
using Vexel3D.Network;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

public sealed class XHttpWireFormTests : HttpTestWorld, IClassFixture<ScriptedServer>
{
    /// <summary>
    /// State 0 makes the manager treat the answer as a success, and the null "ext" leaves nothing
    /// to convert.
    /// </summary>
    private const string SUCCESS = """{"state":0,"message":"ok","ext":null}""";

    /// <summary>
    /// Static, so the costly key pair is generated once and shared by the tests of this class.
    /// </summary>
    private static readonly (string Public, string Private) Keys = MakeKeys();

    private readonly ScriptedServer _server;

    public XHttpWireFormTests(ScriptedServer server)
    {
        _server = server;
    }

    /// <summary>
    /// The default values give the JSON {"a":1,"b":"x"}; the expected bodies and queries below rely
    /// on them and on the field order.
    /// </summary>
    public sealed class Small
    {
        public int a = 1;
        public string b = "x";
    }

    private static (string, string) MakeKeys()
    {
        // A 1024-bit key encrypts into blocks of 128 bytes, the figure the token length check
        // relies on.
        using var rsa = RSA.Create(1024);
        return (rsa.ExportSubjectPublicKeyInfoPem(), rsa.ExportRSAPrivateKeyPem());
    }

    /// <summary>
    /// Sends one request and returns it as the server saw it. Each path may be used only once,
    /// because Assert.Single rejects a second arrival. It also overwrites OnRequestFailedCommon, so
    /// a handler set by the caller is lost.
    /// </summary>
    private ReceivedRequest Send(string path, Func<string, XHttpRequest> send, int status = 200, string body = SUCCESS)
    {
        _server.Answer(path, status, body);
        var done = false;
        Manager.OnRequestFailedCommon = _ => done = true;
        // Subscribing after the request was queued is early enough, as answers are processed only
        // during the pumping below.
        send(_server.Url(path)).OnRequestSuccees += _ => done = true;
        PumpUntil(() => done, "the answer to " + path);
        return Assert.Single(_server.ReceivedFor(path));
    }

    /// <summary>
    /// The order of these calls is the order of the fields in the token text.
    /// </summary>
    private void RegisterTokenFields()
    {
        Manager.RegisterHeader("userid", "u-1001");
        Manager.RegisterHeader("platform", "4");
        Manager.RegisterHeader("dev", "dev-42");
    }

    [Fact]
    public void A_byte_post_sends_the_record_as_compact_utf8_json_with_the_plain_text_content_type()
    {
        var received = Send("/wire/bytes", url => Manager.Post(url, new Small(), null, null));

        Assert.Equal("POST", received.Method);
        Assert.Equal("""{"a":1,"b":"x"}""", received.Body);
        Assert.Equal("text/plain; charset=utf-8", received.Headers["Content-Type"]);
    }

    [Fact]
    public void A_byte_post_without_a_data_object_sends_an_empty_body()
    {
        var received = Send("/wire/bytes-empty", url => Manager.Post(url, null, null, null));

        Assert.Equal(string.Empty, received.Body);
    }

    [Fact]
    public void A_get_sends_the_record_fields_as_an_unescaped_query_in_declaration_order()
    {
        // The value contains an ampersand to show that nothing is escaped: it arrives as b=x&y,
        // not b=x%26y.
        var received = Send("/wire/get", url => Manager.Get(url, new Small { b = "x&y" }, null, null));

        Assert.Equal("GET", received.Method);
        Assert.Equal("?a=1&b=x&y", received.Query);
    }

    [Fact]
    public void A_form_post_sends_one_form_field_per_record_field()
    {
        var received = Send("/wire/form", url => Manager.Post(url, new Small(), null, null, toJson: false));

        Assert.Equal("POST", received.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.Equal("a=1&b=x", received.Body);
    }

    [Fact]
    public void Without_a_public_key_the_token_header_carries_the_fields_as_plain_query_text_in_table_order()
    {
        RegisterTokenFields();

        var received = Send("/wire/token-plain", url => Manager.Post(url, new Small(), null, null));

        Assert.Equal("userid=u-1001&platform=4&dev=dev-42", received.Headers["Token-Tovrin"]);
    }

    [Fact]
    public void With_a_public_key_the_token_is_base64_of_whole_128_byte_blocks_that_decrypt_to_the_fields()
    {
        RegisterTokenFields();
        Manager.RSAPublicKey = Keys.Public;

        var received = Send("/wire/token-rsa", url => Manager.Post(url, new Small(), null, null));

        var token = received.Headers["Token-Tovrin"];
        var length = Convert.FromBase64String(token).Length;
        // The plain text is 35 characters, so its length is no multiple of 128; whole blocks show
        // that real cipher text was sent.
        Assert.True(length > 0 && length % 128 == 0, "cipher length " + length);
        Assert.Equal("userid=u-1001&platform=4&dev=dev-42", RSAEncryptor.DecryptByPrivateKey(token, Keys.Private));
    }

    [Fact]
    public void An_empty_token_table_sends_no_token_header()
    {
        // Even with a key set, an empty table leaves the header out instead of sending an
        // encrypted empty text.
        Manager.RSAPublicKey = Keys.Public;

        var received = Send("/wire/token-none", url => Manager.Post(url, new Small(), null, null));

        Assert.False(received.Headers.ContainsKey("Token-Tovrin"));
    }

    [Fact]
    public void The_token_is_made_when_the_request_starts_and_disposing_requests_leaves_the_table_alone()
    {
        RegisterTokenFields();
        var gate = _server.Hold("/wire/token-held", 200, SUCCESS);
        _server.Answer("/wire/token-later", 200, SUCCESS);
        var done = 0;
        Manager.Post(_server.Url("/wire/token-held"), null, _ => done++, null);
        Manager.Post(_server.Url("/wire/token-later"), null, _ => done++, null);

        // The first request has already started with dev-42, while the second still waits behind
        // it and picks up dev-43. This needs the manager's default limit of one running request;
        // with two slots both would carry dev-42.
        Manager.RegisterHeader("dev", "dev-43");
        gate.Open();
        PumpUntil(() => done == 2, "both requests");

        Assert.Equal("userid=u-1001&platform=4&dev=dev-42", Assert.Single(_server.ReceivedFor("/wire/token-held")).Headers["Token-Tovrin"]);
        Assert.Equal("userid=u-1001&platform=4&dev=dev-43", Assert.Single(_server.ReceivedFor("/wire/token-later")).Headers["Token-Tovrin"]);
        // Finished requests must not clear the shared table, or later requests would go out
        // without a token.
        Assert.Equal(["userid", "platform", "dev"], Manager.Headers.Keys);
    }

    /// <summary>
    /// Three different ways to fail: no PEM at all, a PEM block with the wrong label, and the right
    /// label around content that is no key.
    /// </summary>
    public static TheoryData<string> KeysThatHoldNoKey => new()
    {
        "not a PEM text",
        "-----BEGIN CERTIFICATE-----\nTUlJQw==\n-----END CERTIFICATE-----",
        "-----BEGIN PUBLIC KEY-----\nbm90IGEga2V5\n-----END PUBLIC KEY-----",
    };

    [Theory]
    [MemberData(nameof(KeysThatHoldNoKey))]
    public void A_token_that_cannot_be_encrypted_fails_the_request_without_sending_it(string badKey)
    {
        RegisterTokenFields();
        Manager.RSAPrivateKey = Keys.Private;
        Manager.RSAPublicKey = badKey;
        // The cases share one server, so each needs its own path for the check that nothing was
        // received.
        var path = "/wire/token-fails/" + Math.Abs(badKey.GetHashCode());
        _server.Answer(path, 200, SUCCESS);
        var order = new List<string>();
        string? error = null;
        Manager.RegisterFailedCallback(_server.Url(path), () => order.Add("url"));
        Manager.OnRequestFailedCommon = request =>
        {
            order.Add("common");
            error = request.Error;
        };

        Manager.Post(_server.Url(path), new Small(), _ => order.Add("success"), () => order.Add("own"));
        // The failure is not reported inside Post; callers get the request back before any
        // callback runs.
        Assert.Empty(order);

        PumpUntil(() => order.Count == 3, "the failure");
        // Extra pumping gives a repeated callback or a late send the time to appear.
        PumpFor(TimeSpan.FromMilliseconds(50));
        // The callback registered for the url runs first, then the request's own, then the common
        // one.
        Assert.Equal(["url", "own", "common"], order);
        Assert.Empty(_server.ReceivedFor(path));
        Assert.StartsWith("Token encryption failed", error, StringComparison.Ordinal);
        Assert.Contains(Errors, e => e.StartsWith("Token encryption failed! The request is not sent. " + _server.Url(path), StringComparison.Ordinal));
        // Index 0 is the PEM header, so index 2 is a line from inside the key body. Searching for
        // one line also catches a log entry that holds only part of the key.
        var privateBody = Keys.Private.Split('\n')[2];
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(privateBody, StringComparison.Ordinal));
    }

    [Fact]
    public void Replacing_the_keys_warns_and_the_private_key_never_reaches_the_log()
    {
        Manager.RSAPublicKey = Keys.Public;
        // Setting the same value again counts as a replacement too, so the two keys give two
        // warnings in total.
        Manager.RSAPublicKey = Keys.Public;
        Manager.RSAPrivateKey = Keys.Private;
        Manager.RSAPrivateKey = Keys.Private;

        Assert.Contains("RSA public key has been replaced : " + Keys.Public, Warnings);
        Assert.Equal(2, Warnings.Count);
        var privateBody = Keys.Private.Split('\n')[2];
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(privateBody, StringComparison.Ordinal));
    }

    [Fact]
    public void With_data_encryption_on_the_body_goes_encrypted_and_the_answer_is_decrypted()
    {
        Manager.RSAPublicKey = Keys.Public;
        Manager.RSAPrivateKey = Keys.Private;
        // This switch is static while the keys belong to the manager, so both places have to be
        // set.
        XHttpManager.ApplyDataEncrypted = true;
        // One key pair plays both sides here: the answer is encrypted with the same public key the
        // manager uses for its body.
        var answer = RSAEncryptor.EncryptByPublicKey("""{"state":0,"message":"ok","ext":{"n":2}}""", Keys.Public);
        object? payload = null;

        var received = Send("/wire/encrypted", url => Manager.Post(url, new Small(), p => payload = p, null), body: answer);

        Assert.Equal("""{"a":1,"b":"x"}""", RSAEncryptor.DecryptByPrivateKey(received.Body, Keys.Private));
        // The payload is readable only if the answer was decrypted before its envelope was parsed.
        Assert.Equal("""{"n":2}""", Assert.IsAssignableFrom<System.Text.Json.Nodes.JsonNode>(payload).ToJsonString());
    }

    [Fact]
    public void With_data_encryption_on_a_body_that_cannot_be_encrypted_is_not_sent()
    {
        // No token fields are registered, so no token is made and the bad key can fail only on the
        // body.
        Manager.RSAPublicKey = "not a PEM text";
        XHttpManager.ApplyDataEncrypted = true;
        _server.Answer("/wire/encrypt-fails", 200, SUCCESS);
        string? error = null;
        Manager.OnRequestFailedCommon = r => error = r.Error;

        Manager.Post(_server.Url("/wire/encrypt-fails"), new Small(), null, null);

        PumpUntil(() => error is not null, "the failure");
        PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.StartsWith("Body encryption failed", error, StringComparison.Ordinal);
        Assert.Empty(_server.ReceivedFor("/wire/encrypt-fails"));
    }
}
