using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace Vexel.Server.Security;

/// <summary>
/// Reads the "Token-Tovrin" header: Base64 text of 128-byte RSA blocks (PKCS#1 v1.5) that decrypt, joined, to the
/// UTF-8 text userid=…&amp;platform=…&amp;dev=…. The token is accepted only when those three fields are present and not empty.
/// <para>PKCS#1 v1.5 is what the module and its peers speak, so the check must give a forger nothing to measure:
/// every refused token gets the one answer <see cref="REFUSED_MESSAGE"/>, the reason goes only to the server's log,
/// and every token, accepted or refused for whatever reason, costs the same work:</para>
/// <list type="bullet">
/// <item>one private-key operation per block: a token that is no cipher text at all (missing, too long, not Base64,
/// cut off) is checked as one stand-in block, and a block not below the modulus (which the library would refuse before
/// any arithmetic) is replaced by the stand-in, so no check skips the expensive step;</item>
/// <item>no exception on any path: the operation is the bare RSA one and the padding is checked by
/// <see cref="Pkcs1Padding"/> in the same steps for every block, Base64 and UTF-8 are checked without throwing;</item>
/// <item>one token-shaped text parsed: the token's own when it decrypted to UTF-8, else the stand-in's.</item>
/// </list>
/// <para>Where the bare operation is not to be had (see <see cref="RawRsaKey"/>), the library's PKCS#1 decryption
/// is used instead; a broken padding then costs the exception the library raises for it.</para>
/// </summary>
public sealed class TokenVerifier
{
    public const string HEADER_NAME = "Token-Tovrin";
    public const int CIPHER_BLOCK_SIZE = 128;

    /// <summary>The answer to every refused token, whatever was wrong with it.</summary>
    public const string REFUSED_MESSAGE = "The request carries no valid \"" + HEADER_NAME + "\" token.";

    /// <summary>The fields every token must carry.</summary>
    public static readonly IReadOnlyList<string> RequiredFields = ["userid", "platform", "dev"];

    // A token of three short fields is one block; this bounds the work an unauthenticated caller can ask for.
    private const int MAX_TOKEN_CHARS = 8 * 1024;

    // Shaped and sized like a module's token, so parsing it costs what parsing a real one does.
    private const string STAND_IN_TEXT = "userid=stand-in-user&platform=0&dev=stand-in-device-00000000";

    private readonly byte[] _privateKey;
    private readonly byte[] _modulus;
    private readonly RawRsaKey? _raw;

    // The stand-in text encrypted with the server's own key: a block below the modulus, so its operation is a full one.
    private readonly byte[] _standInPlain = Encoding.UTF8.GetBytes(STAND_IN_TEXT);
    private readonly byte[] _standIn;

    // Only for the library's PKCS#1 decryption: importing a key costs several times what one decryption does, and a
    // key object is not promised to be safe on several threads at once, so requests borrow one and give it back.
    private readonly ConcurrentBag<RSA> _keys = new();
    private readonly int _maxPooledKeys = Math.Max(4, Environment.ProcessorCount * 2);

    private long _privateKeyOperations;

    /// <summary>Takes the server's private key (PKCS#1 PEM, 1024-bit); throws <see cref="CryptographicException"/> when it is not one.</summary>
    public TokenVerifier(string privateKeyPem)
    {
        var rsa = ServerKeys.ImportPrivateKey(privateKeyPem);
        _privateKey = rsa.ExportRSAPrivateKey();
        _modulus = rsa.ExportParameters(false).Modulus!;
        _standIn = rsa.Encrypt(_standInPlain, RSAEncryptionPadding.Pkcs1);
        _raw = RawRsaKey.TryCreate(_privateKey);
        _keys.Add(rsa);
    }

    /// <summary>Blocks decrypted with the private key so far, stand-ins included (any thread).</summary>
    public long PrivateKeyOperations => Interlocked.Read(ref _privateKeyOperations);

    /// <summary>Whether padding failures cost the same as good blocks here (the bare RSA operation is available).</summary>
    public bool ChecksPaddingInConstantSteps => _raw is not null;

    /// <summary>
    /// Checks a token. A refusal's <see cref="TokenCheck.Refusal"/> says what was wrong, for the server's log only;
    /// it never holds the token or its fields. Safe on several threads at once.
    /// </summary>
    public TokenCheck Check(string? token)
    {
        var (cipher, problem) = Unwrap(token);
        var (plain, decrypted) = cipher is null ? Decrypt(_standIn, mayPass: false) : Decrypt(cipher, mayPass: true);
        problem ??= decrypted ? null : "the token cannot be decrypted with the server's key";
        if (problem is null && !Utf8.IsValid(plain))
        {
            problem = "the decrypted token is not UTF-8 text";
        }

        var fields = Parse(Encoding.UTF8.GetString(problem is null ? plain : _standInPlain));
        var missing = RequiredFields.Where(name => !fields.Any(f => f.Key == name && f.Value.Length > 0)).ToList();
        if (problem is null && missing.Count > 0)
        {
            problem = "the token lacks " + string.Join(", ", missing);
        }

        return problem is null ? TokenCheck.Accept(fields) : TokenCheck.Refuse(problem);
    }

    /// <summary>Splits key=value pairs joined by "&amp;"; values are taken as they stand (the module does not escape them).</summary>
    internal static List<KeyValuePair<string, string>> Parse(string text)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in text.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0)
            {
                fields.Add(new KeyValuePair<string, string>(pair[..eq], pair[(eq + 1)..]));
            }
        }

        return fields;
    }

    /// <summary>The cipher blocks of the header, or none and why; never throws, so no refusal costs an exception.</summary>
    private static (byte[]? Cipher, string? Problem) Unwrap(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return (null, "the request carries no \"" + HEADER_NAME + "\" token");
        }

        if (token.Length > MAX_TOKEN_CHARS)
        {
            return (null, "the token is too long (" + token.Length + " characters)");
        }

        var cipher = new byte[token.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(token, cipher, out var length))
        {
            return (null, "the token is not Base64 text");
        }

        if (length == 0 || length % CIPHER_BLOCK_SIZE != 0)
        {
            return (null, "the token is not a whole number of " + CIPHER_BLOCK_SIZE + "-byte blocks");
        }

        return (cipher[..length], null);
    }

    /// <summary>
    /// Every block put through the private key, failed ones too; the bytes of the messages and whether every block
    /// held a well-padded one. With <paramref name="mayPass"/> false (the stand-in) the answer is a failure whatever
    /// the blocks hold.
    /// </summary>
    private (byte[] Plain, bool AllDecrypted) Decrypt(byte[] cipher, bool mayPass)
    {
        return _raw is null ? DecryptWithLibraryPadding(cipher, mayPass) : DecryptRaw(_raw, cipher, mayPass);
    }

    private (byte[] Plain, bool AllDecrypted) DecryptRaw(RawRsaKey raw, byte[] cipher, bool mayPass)
    {
        var plain = new byte[cipher.Length];
        var length = 0;
        var block = new byte[CIPHER_BLOCK_SIZE];
        var opened = new byte[CIPHER_BLOCK_SIZE];
        var good = mayPass ? -1 : 0;
        for (var offset = 0; offset < cipher.Length; offset += CIPHER_BLOCK_SIZE)
        {
            good &= NextBlock(cipher, offset, block);
            Interlocked.Increment(ref _privateKeyOperations);
            if (!raw.PrivateOperation(block, opened))
            {
                good = 0;
                continue;
            }

            var start = Pkcs1Padding.MessageOffset(opened);
            var blockGood = ~(start >> 31);
            good &= blockGood;

            // A broken block contributes nothing; the length copied is a good block's message length, which only an
            // accepted token's sender (who wrote it) could learn anything from.
            var from = (start & blockGood) | (CIPHER_BLOCK_SIZE & ~blockGood);
            opened.AsSpan(from).CopyTo(plain.AsSpan(length));
            length += CIPHER_BLOCK_SIZE - from;
        }

        return (plain[..length], good != 0);
    }

    private (byte[] Plain, bool AllDecrypted) DecryptWithLibraryPadding(byte[] cipher, bool mayPass)
    {
        var rsa = Borrow();
        try
        {
            var plain = new List<byte>(cipher.Length);
            var block = new byte[CIPHER_BLOCK_SIZE];
            var opened = new byte[CIPHER_BLOCK_SIZE];
            var all = mayPass;
            for (var offset = 0; offset < cipher.Length; offset += CIPHER_BLOCK_SIZE)
            {
                all &= NextBlock(cipher, offset, block) != 0;
                Interlocked.Increment(ref _privateKeyOperations);
                try
                {
                    var written = rsa.Decrypt(block, opened, RSAEncryptionPadding.Pkcs1);
                    plain.AddRange(opened.AsSpan(0, written));
                }
                catch (CryptographicException)
                {
                    all = false;
                }
            }

            return (plain.ToArray(), all);
        }
        finally
        {
            GiveBack(rsa);
        }
    }

    /// <summary>
    /// Copies the block at <paramref name="offset"/> into <paramref name="block"/>, or the stand-in when the block is
    /// not below the modulus; answers all ones, or zero when the stand-in took its place. The comparison is with the
    /// public modulus, so its timing tells nothing a forger could not work out for himself.
    /// </summary>
    private int NextBlock(byte[] cipher, int offset, byte[] block)
    {
        var source = cipher.AsSpan(offset, CIPHER_BLOCK_SIZE);
        if (source.SequenceCompareTo(_modulus) < 0)
        {
            source.CopyTo(block);
            return -1;
        }

        _standIn.CopyTo(block, 0);
        return 0;
    }

    private RSA Borrow()
    {
        if (_keys.TryTake(out var rsa))
        {
            return rsa;
        }

        rsa = RSA.Create();
        rsa.ImportRSAPrivateKey(_privateKey, out _);
        return rsa;
    }

    private void GiveBack(RSA rsa)
    {
        if (_keys.Count < _maxPooledKeys)
        {
            _keys.Add(rsa);
        }
        else
        {
            rsa.Dispose();
        }
    }
}
