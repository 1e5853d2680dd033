/*
 * Checks how the server judges the encrypted token of a request, both through HTTP calls on the
 * shared fixture and directly on TokenVerifier. Over HTTP a refusal must look the same whatever
 * its cause, while the specific reason is looked up in the fixture's log. Direct tests count
 * private key operations, try foreign and unsuitable keys and read back the decrypted fields.
 * Tokens are made by fixture.Token for the server's key or by RSAEncryptor for another key.
 */
using System.Security.Cryptography;
using Vexel.Server.Security;
using Vexel3D.Network;

namespace Vexel.Server.Tests;

/// <summary>
/// The fixture's log and operation list are shared by the tests of the collection and keep growing,
/// so a test has to look past earlier entries or search for a value of its own.
/// </summary>
[Collection(ServerCollection.NAME)]
public sealed class TokenTests(ServerFixture fixture)
{
    /// <summary>
    /// Each row is a label, the token and a fragment of the reason expected in the log. The method
    /// is static and cannot reach the fixture's key, so tokens for that key are written as plain
    /// text after "@" and encrypted inside the test.
    /// </summary>
    public static TheoryData<string, string?, string> RefusedTokens()
    {
        var otherKeys = ServerKeys.Generate();
        return new TheoryData<string, string?, string>
        {
            { "no header", null, "carries no" },
            { "an empty header", string.Empty, "carries no" },
            { "the plain text a module without a public key sends", "userid=u-1&platform=4&dev=d", "is not Base64" },
            { "a token encrypted for another server", RSAEncryptor.EncryptByPublicKey("userid=u-1&platform=4&dev=d", otherKeys.PublicKeyPem), "cannot be decrypted" },
            { "Base64 of random blocks", Convert.ToBase64String(RandomNumberGenerator.GetBytes(128)), "cannot be decrypted" },
            { "a block above any modulus", Convert.ToBase64String(Enumerable.Repeat((byte)0xFF, 128).ToArray()), "cannot be decrypted" },
            { "a cut-off block", Convert.ToBase64String(new byte[100]), "whole number" },
            { "an encryption failure text sent as the token", "The PEM text holds no RSA public key.", "is not Base64" },
            { "a token far too long", new string('A', 20_000), "too long" },
            { "no dev", "@userid=u-1&platform=4", "lacks dev" },
            { "no userid", "@platform=4&dev=d", "lacks userid" },
            { "an empty platform", "@userid=u-1&platform=&dev=d", "lacks platform" },
            { "nothing but separators", "@&&&", "lacks userid, platform, dev" },
            { "an empty text", "@", "carries no" },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task Every_missing_forged_or_incomplete_token_gets_the_same_forbidden_answer_and_the_reason_stays_in_the_server_log(string why, string? token, string reason)
    {
        // "@" marks a token text to encrypt with the server's own key, so only its fields are at fault.
        if (token is not null && token.StartsWith('@'))
        {
            // Drops the mark and encrypts the rest, so "@&&&" becomes the encrypted text "&&&"; a
            // lone "@" becomes an empty token.
            token = token.Length == 1 ? string.Empty : fixture.Token(token[1..]);
        }

        // Remembers the log's length so that only refusals written after this point are examined.
        var before = fixture.Logs.Entries.Count;
        var (status, envelope) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", token);

        // One state and one message whatever was wrong: a caller who could tell "cannot be decrypted" from "lacks
        // fields" would learn which forged blocks pass the padding check, the start of a padding oracle.
        Assert.Equal(200, status);
        Assert.Equal(5, envelope.GetProperty("state").GetInt32());
        Assert.Equal(TokenVerifier.REFUSED_MESSAGE, envelope.GetProperty("message").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, envelope.GetProperty("ext").ValueKind);
        // Exactly one new refusal line is expected, so a refusal logged twice fails as well.
        var refusal = Assert.Single(fixture.Logs.Entries.Skip(before), e => e.Message.StartsWith("Refused operation \"QueryTunnel\"", StringComparison.Ordinal));
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        // The label serves only to name the case in the test results; the discard marks it as
        // used.
        _ = why;
    }

    [Fact]
    public void A_refused_token_costs_one_private_key_operation_per_block_it_carries_however_early_it_is_wrong()
    {
        var verifier = new TokenVerifier(fixture.Keys.PrivateKeyPem);
        // 26 characters of fields plus 250 of padding make 276, which the encryptor spreads over
        // three blocks, as the check on the cipher length confirms.
        var good = fixture.Token("userid=u-1&platform=4&dev=" + new string('d', 250));
        var cipher = Convert.FromBase64String(good);
        Assert.Equal(3 * TokenVerifier.CIPHER_BLOCK_SIZE, cipher.Length);
        var firstBlockBroken = (byte[])cipher.Clone();
        // Damages one byte of the first block only. The expected cost stays 3, so the verifier
        // must go on through the remaining blocks instead of stopping at the failure.
        firstBlockBroken[5] ^= 0x5A;
        // Pairs each token with its expected cost. Tokens with no usable block, whether empty, not
        // Base64, cut off or far too long, still cost 1; the others cost one operation per block,
        // whether accepted or refused.
        var cases = new (string Token, long Operations)[]
        {
            (string.Empty, 1),
            ("not base64 at all", 1),
            (Convert.ToBase64String(new byte[100]), 1),
            (new string('A', 20_000), 1),
            (Convert.ToBase64String(firstBlockBroken), 3),
            (Convert.ToBase64String(Enumerable.Repeat((byte)0xFF, 2 * TokenVerifier.CIPHER_BLOCK_SIZE).ToArray()), 2),
            (fixture.Token("userid=u-1&platform=4"), 1),
            (good, 3),
        };

        foreach (var (token, operations) in cases)
        {
            // The counter adds up over the verifier's lifetime, so the cost of one check is the
            // difference around the call.
            var before = verifier.PrivateKeyOperations;
            verifier.Check(token);
            Assert.Equal(operations, verifier.PrivateKeyOperations - before);
        }
    }

    /// <summary>
    /// Compares with the running platform, so on systems other than Linux the test expects the
    /// property to be false.
    /// </summary>
    [Fact]
    public void On_linux_padding_failures_are_checked_in_the_same_steps_as_good_blocks()
    {
        // Should the bare RSA operation go missing, refusals would quietly fall back to the library's decryption,
        // whose exception for a broken padding is measurable.
        Assert.Equal(OperatingSystem.IsLinux(), new TokenVerifier(fixture.Keys.PrivateKeyPem).ChecksPaddingInConstantSteps);
    }

    [Fact]
    public async Task The_token_is_checked_before_the_operation_so_a_stranger_learns_nothing_about_operations()
    {
        // Operation name and body are both invalid as well; state 5 shows that the missing token
        // was judged before either of them.
        var (_, envelope) = await fixture.Post("NoSuchOperation", "not json", token: null);

        Assert.Equal(5, envelope.GetProperty("state").GetInt32());
    }

    [Fact]
    public void Tokens_encrypted_for_other_keys_are_always_refused_as_undecryptable()
    {
        var verifier = new TokenVerifier(fixture.Keys.PrivateKeyPem);
        var other = ServerKeys.Generate();

        // Decrypting with the wrong key gives unpredictable bytes, so a single refusal would prove
        // little; 200 different tokens are tried.
        for (var i = 0; i < 200; i++)
        {
            var check = verifier.Check(RSAEncryptor.EncryptByPublicKey("userid=u&platform=4&dev=d" + i, other.PublicKeyPem));
            Assert.False(check.IsAccepted);
        }
    }

    [Fact]
    public async Task A_token_longer_than_one_block_is_read_across_its_blocks()
    {
        // With the other fields the text has 326 characters, more than one 128-byte block can
        // carry, so accepting it requires joining the decrypted blocks.
        var longDevice = new string('d', 300);

        var (_, envelope) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token("userid=u-9&platform=4&dev=" + longDevice));

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
    }

    [Fact]
    public async Task Non_ascii_token_fields_survive_the_block_boundaries()
    {
        // 52 characters of three bytes each in UTF-8 make 156 bytes, so the name has to span
        // blocks, and a character may be cut at a boundary. Decoding each block by itself could
        // damage it.
        var user = "用户" + new string('桥', 50);
        var (_, envelope) = await fixture.Post("QueryTunnel", """{"tunnel_id":3001}""", fixture.Token("userid=" + user + "&platform=4&dev=dé"));

        Assert.Equal(0, envelope.GetProperty("state").GetInt32());
        // State 0 alone would not reveal a garbled name, so the recorded operation must hold the
        // user unchanged.
        Assert.Contains(fixture.Operations, o => o.TokenFields.Any(f => f.Key == "userid" && f.Value == user));
    }

    [Fact]
    public async Task Neither_tokens_nor_the_private_key_ever_reach_the_log()
    {
        // Lacks dev, so it is refused only after decryption, when the verifier has the user's name
        // at hand; the plain text sent next is refused without decryption.
        var token = fixture.Token("userid=u-secret-user&platform=4");
        await fixture.Post("QueryTunnel", "{}", token);
        await fixture.Post("QueryTunnel", "{}", "userid=plain-secret&platform=4&dev=d");

        var lines = fixture.Logs.Entries.Select(e => e.Message).ToList();
        // Makes sure the refusals were logged at all; with an empty log the absence checks below
        // would pass without meaning.
        Assert.Contains(lines, l => l.Contains("Refused operation \"QueryTunnel\"", StringComparison.Ordinal));
        // Element 1 is the first line of key data, since element 0 is the PEM header.
        var keyBody = fixture.Keys.PrivateKeyPem.Split('\n')[1];
        // Only the first 40 characters of the token are searched for, so a shortened token in the
        // log is caught too.
        Assert.DoesNotContain(lines, l => l.Contains(token[..40], StringComparison.Ordinal)
            || l.Contains("plain-secret", StringComparison.Ordinal)
            || l.Contains("u-secret-user", StringComparison.Ordinal)
            || l.Contains("PRIVATE KEY", StringComparison.Ordinal)
            || l.Contains(keyBody, StringComparison.Ordinal));
    }

    [Fact]
    public void The_verifier_reads_what_the_modules_encryptor_writes_and_keeps_the_field_order()
    {
        var verifier = new TokenVerifier(fixture.Keys.PrivateKeyPem);

        // The order differs from the usual one, "extra" is a field the server does not require,
        // and its value contains "=", so a field must be split at its first equals sign only.
        var check = verifier.Check(fixture.Token("dev=D&platform=4&userid=U&extra=a=b"));

        Assert.True(check.IsAccepted);
        Assert.Equal(["dev", "platform", "userid", "extra"], check.Fields.Select(f => f.Key));
        Assert.Equal("a=b", check["extra"]);
    }

    [Fact]
    public void A_private_key_that_does_not_fit_128_byte_blocks_or_is_no_private_key_is_refused_by_the_verifier()
    {
        // A 2048-bit key works on 256-byte blocks, twice the size the verifier accepts. The
        // constructor must throw for it, as for a public key and for text that is no PEM.
        using var big = RSA.Create(2048);

        Assert.Throws<CryptographicException>(() => new TokenVerifier(big.ExportRSAPrivateKeyPem()));
        Assert.Throws<CryptographicException>(() => new TokenVerifier(fixture.Keys.PublicKeyPem));
        Assert.Throws<CryptographicException>(() => new TokenVerifier("not a key"));
    }
}
