/*
 * Pins down how RSAEncryptor turns text into Base64 cipher text and back, and what it returns when
 * the text, cipher or key cannot be used. One static key pair serves nearly all tests, and the
 * ContentsAndBlocks table drives both the length check and the round trip. Other tests read the
 * blocks with the platform's own RSA class, so the format is checked apart from the encryptor's
 * own decryption. Failures come back as a text and not as an exception, so those tests inspect the
 * returned string.
 */
using System.Security.Cryptography;
using System.Text;
using Vexel3D.Network;

namespace Vexel3D.Tests.Network;

public sealed class RSAEncryptorTests
{
    /// <summary>
    /// A 1024-bit key works on blocks of 128 bytes. PKCS#1 v1.5 padding needs at least 11 of them,
    /// which leaves 117 for the text.
    /// </summary>
    private static readonly (string PublicPem, string PrivatePem) Keys = CreateKeys(1024);

    /// <summary>
    /// The number is the count of 117-byte chunks, with a short last chunk counted as one. 1000
    /// bytes fill 8 chunks (936 bytes) and leave 64 for a ninth; empty text has no chunk at all.
    /// </summary>
    public static TheoryData<string, int> ContentsAndBlocks => new()
    {
        { string.Empty, 0 },
        { "a", 1 },
        { new string('x', 117), 1 },
        { new string('y', 118), 2 },
        { new string('z', 1000), 9 },
        { "userid=u-1001&platform=4&dev=" + new string('d', 60), 1 },
        // 39 three-byte characters make 117 bytes: one block; one more character spills into a second.
        { new string('桥', 39), 1 },
        { new string('隧', 40), 2 },
        { "Mixed 文本 with accents é and emoji 🚧 across the 117-byte border " + new string('é', 40), 2 },
    };

    [Theory]
    [MemberData(nameof(ContentsAndBlocks))]
    public void Encryption_cuts_the_utf8_text_into_117_byte_chunks_of_128_byte_blocks(string content, int blocks)
    {
        var cipher = RSAEncryptor.EncryptByPublicKey(content, Keys.PublicPem);

        var bytes = Convert.FromBase64String(cipher);
        Assert.Equal(blocks * 128, bytes.Length);
        // Adding 116 before the integer division rounds up: 117 bytes give 233 / 117 = 1, 118 give
        // 234 / 117 = 2, and 0 give 116 / 117 = 0. This checks the table's own number against the
        // byte count.
        Assert.Equal(blocks, (Encoding.UTF8.GetByteCount(content) + 116) / 117);
    }

    [Theory]
    [MemberData(nameof(ContentsAndBlocks))]
    public void Decrypting_with_the_matching_private_key_gives_back_the_text(string content, int blocks)
    {
        // Both theories share a two-column table, so the parameter must exist here although the
        // round trip has no use for it.
        _ = blocks;
        var cipher = RSAEncryptor.EncryptByPublicKey(content, Keys.PublicPem);

        Assert.Equal(content, RSAEncryptor.DecryptByPrivateKey(cipher, Keys.PrivatePem));
    }

    [Fact]
    public void Empty_content_encrypts_to_the_empty_string_and_117_and_118_bytes_give_172_and_344_characters()
    {
        Assert.Equal(string.Empty, RSAEncryptor.EncryptByPublicKey(string.Empty, Keys.PublicPem));
        // Base64 writes 4 characters for each started group of 3 bytes: 128 bytes make 43 groups
        // and 172 characters, and 256 bytes make 86 groups and 344.
        Assert.Equal(172, RSAEncryptor.EncryptByPublicKey(new string('a', 117), Keys.PublicPem).Length);
        Assert.Equal(344, RSAEncryptor.EncryptByPublicKey(new string('a', 118), Keys.PublicPem).Length);
    }

    [Fact]
    public void A_public_key_with_its_whole_body_on_one_line_is_read_as_well_as_the_wrapped_form()
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Keys.PublicPem);
        // The usual PEM export breaks the body every 64 characters; here it stays whole. The 268
        // characters below are 26 for the header, 24 for the footer, 2 line breaks and 216 of
        // Base64.
        var oneLine = "-----BEGIN PUBLIC KEY-----\n" + Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) + "\n-----END PUBLIC KEY-----";
        Assert.Equal(268, oneLine.Length);

        var cipher = RSAEncryptor.EncryptByPublicKey("userid=1&platform=4&dev=d", oneLine);

        Assert.Equal("userid=1&platform=4&dev=d", RSAEncryptor.DecryptByPrivateKey(cipher, Keys.PrivatePem));
    }

    [Fact]
    public async Task Calls_from_several_threads_with_alternating_keys_each_get_their_own_right_answer()
    {
        var other = CreateKeys(1024);
        var work = Enumerable.Range(0, 64).Select(i => Task.Run(() =>
        {
            // Neighbouring tasks use different keys, so a key kept in shared state and picked up
            // by the wrong call would make the comparison false. The growing dev value also varies
            // the length from one block to two.
            var keys = i % 2 == 0 ? Keys : other;
            var content = $"userid=u{i}&platform=4&dev=" + new string('d', i * 3);
            return RSAEncryptor.DecryptByPrivateKey(RSAEncryptor.EncryptByPublicKey(content, keys.PublicPem), keys.PrivatePem) == content;
        }));

        var results = await Task.WhenAll(work);

        Assert.All(results, Assert.True);
    }

    [Fact]
    public void Two_encryptions_of_the_same_text_differ_because_the_padding_is_random()
    {
        var first = RSAEncryptor.EncryptByPublicKey("userid=7&platform=4&dev=abc", Keys.PublicPem);
        var second = RSAEncryptor.EncryptByPublicKey("userid=7&platform=4&dev=abc", Keys.PublicPem);

        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Each_block_is_plain_pkcs1_v15_so_any_rsa_implementation_can_read_it()
    {
        var content = new string('k', 200);
        var cipher = Convert.FromBase64String(RSAEncryptor.EncryptByPublicKey(content, Keys.PublicPem));
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Keys.PrivatePem);

        // RSA decrypts a single block per call, so the cipher is cut at 128 by hand. The 200
        // characters split into 117 in the first block and 83 in the second.
        var first = rsa.Decrypt(cipher.AsSpan(0, 128).ToArray(), RSAEncryptionPadding.Pkcs1);
        var second = rsa.Decrypt(cipher.AsSpan(128, 128).ToArray(), RSAEncryptionPadding.Pkcs1);

        Assert.Equal(117, first.Length);
        Assert.Equal(content, Encoding.UTF8.GetString([.. first, .. second]));
    }

    /// <summary>
    /// The first column only labels a failing row. The 2048-bit key is well formed but must be
    /// refused too: its 256-byte blocks are also a multiple of 128, so IsBase64OfBlocks would
    /// expose a cipher made with it.
    /// </summary>
    public static TheoryData<string, string> KeysThatAreNoPublicKey => new()
    {
        { "no PEM at all", "this text holds no key" },
        { "empty text", string.Empty },
        { "a certificate request label", "-----BEGIN CERTIFICATE REQUEST-----\nAAAA\n-----END CERTIFICATE REQUEST-----" },
        { "the private key instead", Keys.PrivatePem },
        { "a broken public key", "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----" },
        { "a 2048-bit key", CreateKeys(2048).PublicPem },
    };

    [Theory]
    [MemberData(nameof(KeysThatAreNoPublicKey))]
    public void A_pem_that_holds_no_usable_public_key_makes_encryption_return_a_failure_text(string why, string pem)
    {
        var result = RSAEncryptor.EncryptByPublicKey("userid=1&platform=4&dev=d", pem);

        Assert.False(string.IsNullOrEmpty(result), why);
        // A failure text must not be mistakable for cipher text, because the caller gets both
        // through the same return value.
        Assert.False(IsBase64OfBlocks(result), why + ": " + result);
    }

    [Fact]
    public void Absent_content_or_key_returns_a_failure_text_instead_of_throwing()
    {
        Assert.False(string.IsNullOrEmpty(RSAEncryptor.EncryptByPublicKey(null!, Keys.PublicPem)));
        Assert.False(string.IsNullOrEmpty(RSAEncryptor.EncryptByPublicKey("x", null!)));
        Assert.False(string.IsNullOrEmpty(RSAEncryptor.DecryptByPrivateKey(null!, Keys.PrivatePem)));
    }

    /// <summary>
    /// 100 bytes are less than one block and 129 are one block plus a byte, so neither divides into
    /// blocks of 128; the last row already fails at Base64 decoding.
    /// </summary>
    public static TheoryData<string, string> CipherTextsThatCannotBeDecrypted => new()
    {
        { "length not a multiple of 128", Convert.ToBase64String(new byte[100]) },
        { "one block and a bit", Convert.ToBase64String(new byte[129]) },
        { "not Base64", "%%% not base64 %%%" },
    };

    [Theory]
    [MemberData(nameof(CipherTextsThatCannotBeDecrypted))]
    public void Cipher_text_that_is_no_whole_set_of_blocks_makes_decryption_return_a_failure_text(string why, string cipher)
    {
        var result = RSAEncryptor.DecryptByPrivateKey(cipher, Keys.PrivatePem);

        Assert.False(string.IsNullOrEmpty(result), why);
    }

    [Fact]
    public void Decrypting_with_a_public_key_in_place_of_the_private_key_returns_a_failure_text()
    {
        var cipher = RSAEncryptor.EncryptByPublicKey("abc", Keys.PublicPem);

        var result = RSAEncryptor.DecryptByPrivateKey(cipher, Keys.PublicPem);

        Assert.NotEqual("abc", result);
        // The text has to name the private key, so the caller can tell a wrong kind of key from
        // damaged cipher text.
        Assert.Contains("private key", result, StringComparison.Ordinal);
    }

    private static bool IsBase64OfBlocks(string text)
    {
        // Decoded Base64 is shorter than its text, so this buffer is large enough and a false
        // result means malformed input. Requiring written > 0 keeps an empty text from counting as
        // blocks.
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out var written) && written > 0 && written % 128 == 0;
    }

    private static (string PublicPem, string PrivatePem) CreateKeys(int bits)
    {
        using var rsa = RSA.Create(bits);
        // The two halves use different PEM forms: SubjectPublicKeyInfo for the public key and
        // PKCS#1 for the private key.
        return (rsa.ExportSubjectPublicKeyInfoPem(), rsa.ExportRSAPrivateKeyPem());
    }
}
