using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Vexel.Server.Security;

/// <summary>
/// Reads the "Token-Tovrin" header: Base64 text of 128-byte RSA blocks (PKCS#1 v1.5) that decrypt, joined, to the
/// UTF-8 text userid=…&amp;platform=…&amp;dev=…. The token is accepted only when those three fields are present and not empty.
/// <para>PKCS#1 v1.5 is what the module and its peers speak, so the check gives a forger nothing to measure: every
/// refused token gets the one answer <see cref="REFUSED_MESSAGE"/>, the reason goes only to the server's log, and
/// every token takes the same steps whatever is wrong with it. Each block is decrypted even after an earlier one has
/// failed, and a token that is no cipher text at all (missing, too long, not Base64, cut off) is checked against one
/// stand-in block, so no check ends before a private-key operation.</para>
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

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private readonly byte[] _privateKey;

    // Decrypted in place of a token that is no cipher text at all; random, so it fails like a forged block does.
    private readonly byte[] _standIn = RandomNumberGenerator.GetBytes(CIPHER_BLOCK_SIZE);

    // Importing a key costs several times what one decryption does, and a key object is not promised to be safe
    // on several threads at once: requests borrow one from this pool and give it back.
    private readonly ConcurrentBag<RSA> _keys = new();
    private readonly int _maxPooledKeys = Math.Max(4, Environment.ProcessorCount * 2);

    private long _privateKeyOperations;

    /// <summary>Takes the server's private key (PKCS#1 PEM, 1024-bit); throws <see cref="CryptographicException"/> when it is not one.</summary>
    public TokenVerifier(string privateKeyPem)
    {
        var rsa = ServerKeys.ImportPrivateKey(privateKeyPem);
        _privateKey = rsa.ExportRSAPrivateKey();
        _keys.Add(rsa);
    }

    /// <summary>Blocks decrypted with the private key so far, stand-ins included (any thread).</summary>
    public long PrivateKeyOperations => Interlocked.Read(ref _privateKeyOperations);

    /// <summary>
    /// Checks a token. A refusal's <see cref="TokenCheck.Refusal"/> says what was wrong, for the server's log only;
    /// it never holds the token or its fields. Safe on several threads at once.
    /// </summary>
    public TokenCheck Check(string? token)
    {
        var (cipher, problem) = Unwrap(token);
        var (plain, decrypted) = Decrypt(cipher ?? _standIn);
        problem ??= decrypted ? null : "the token cannot be decrypted with the server's key";

        string text;
        try
        {
            text = StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            text = string.Empty;
            problem ??= "the decrypted token is not UTF-8 text";
        }

        var fields = Parse(text);
        var missing = RequiredFields.Where(name => !fields.Any(f => f.Key == name && f.Value.Length > 0)).ToList();
        if (missing.Count > 0)
        {
            problem ??= "the token lacks " + string.Join(", ", missing);
        }

        return problem is null ? TokenCheck.Accept(fields) : TokenCheck.Refuse(problem);
    }

    /// <summary>The cipher blocks of the header, or none and why.</summary>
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

        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(token);
        }
        catch (FormatException)
        {
            return (null, "the token is not Base64 text");
        }

        if (cipher.Length == 0 || cipher.Length % CIPHER_BLOCK_SIZE != 0)
        {
            return (null, "the token is not a whole number of " + CIPHER_BLOCK_SIZE + "-byte blocks");
        }

        return (cipher, null);
    }

    /// <summary>Every block decrypted, failed ones too; the bytes of those that decrypted and whether all did.</summary>
    private (byte[] Plain, bool AllDecrypted) Decrypt(byte[] cipher)
    {
        var rsa = Borrow();
        try
        {
            var plain = new List<byte>(cipher.Length);
            var block = new byte[CIPHER_BLOCK_SIZE];
            var all = true;
            for (var offset = 0; offset < cipher.Length; offset += CIPHER_BLOCK_SIZE)
            {
                Interlocked.Increment(ref _privateKeyOperations);
                try
                {
                    var written = rsa.Decrypt(cipher.AsSpan(offset, CIPHER_BLOCK_SIZE), block, RSAEncryptionPadding.Pkcs1);
                    plain.AddRange(block.AsSpan(0, written));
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
}
