using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Vexel.Server.Security;

/// <summary>
/// Reads the "Token-Tovrin" header: Base64 text of 128-byte RSA blocks (PKCS#1 v1.5) that decrypt, joined, to the
/// UTF-8 text userid=…&amp;platform=…&amp;dev=…. The token is accepted only when those three fields are present and not empty.
/// </summary>
public sealed class TokenVerifier
{
    public const string HEADER_NAME = "Token-Tovrin";
    public const int CIPHER_BLOCK_SIZE = 128;

    /// <summary>The fields every token must carry.</summary>
    public static readonly IReadOnlyList<string> RequiredFields = ["userid", "platform", "dev"];

    // A token of three short fields is one block; this bounds the work an unauthenticated caller can ask for.
    private const int MAX_TOKEN_CHARS = 8 * 1024;

    private readonly byte[] _privateKey;

    // Importing a key costs several times what one decryption does, and a key object is not promised to be safe
    // on several threads at once: requests borrow one from this pool and give it back.
    private readonly ConcurrentBag<RSA> _keys = new();
    private readonly int _maxPooledKeys = Math.Max(4, Environment.ProcessorCount * 2);

    /// <summary>Takes the server's private key (PKCS#1 PEM, 1024-bit); throws <see cref="CryptographicException"/> when it is not one.</summary>
    public TokenVerifier(string privateKeyPem)
    {
        var rsa = ServerKeys.ImportPrivateKey(privateKeyPem);
        _privateKey = rsa.ExportRSAPrivateKey();
        _keys.Add(rsa);
    }

    public TokenCheck Check(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return TokenCheck.Refuse("The request carries no \"" + HEADER_NAME + "\" token.");
        }

        if (token.Length > MAX_TOKEN_CHARS)
        {
            return TokenCheck.Refuse("The \"" + HEADER_NAME + "\" token is too long.");
        }

        string text;
        try
        {
            text = Decrypt(token);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return TokenCheck.Refuse("The \"" + HEADER_NAME + "\" token cannot be decrypted with the server's key.");
        }

        var fields = Parse(text);
        var missing = RequiredFields.Where(name => !fields.Any(f => f.Key == name && f.Value.Length > 0)).ToList();
        if (missing.Count > 0)
        {
            return TokenCheck.Refuse("The \"" + HEADER_NAME + "\" token lacks " + string.Join(", ", missing) + ".", fields);
        }

        return TokenCheck.Accept(fields);
    }

    private string Decrypt(string token)
    {
        var cipher = Convert.FromBase64String(token);
        if (cipher.Length == 0 || cipher.Length % CIPHER_BLOCK_SIZE != 0)
        {
            throw new CryptographicException("The token is not a whole number of RSA blocks.");
        }

        var rsa = Borrow();
        try
        {
            var plain = new List<byte>(cipher.Length);
            var block = new byte[CIPHER_BLOCK_SIZE];
            for (var offset = 0; offset < cipher.Length; offset += CIPHER_BLOCK_SIZE)
            {
                var written = rsa.Decrypt(cipher.AsSpan(offset, CIPHER_BLOCK_SIZE), block, RSAEncryptionPadding.Pkcs1);
                plain.AddRange(block.AsSpan(0, written));
            }

            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain.ToArray());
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
