using System.Security.Cryptography;
using System.Text;

namespace Vexel3D.Network;

/// <summary>
/// Turns a text into RSA cipher text with a PEM public key and back with a PEM private key, in the form the
/// supervision server reads: UTF-8 text cut into 117-byte chunks, each chunk encrypted with PKCS#1 v1.5 padding
/// into one 128-byte block (a 1024-bit key), the blocks joined and written as standard Base64.
/// Neither operation throws: a failure returns the failure's message text in place of the result, and
/// callers that must not send such a text check for it themselves.
/// </summary>
/// <remarks>
/// The key object read from the last PEM text is kept for the next call and used under a lock, so calls may
/// overlap safely (the server's tests and benchmarks encrypt from several threads).
/// </remarks>
public static class RSAEncryptor
{
    /// <summary>Bytes of plain text per block: the block size less the 11 bytes of PKCS#1 v1.5 padding.</summary>
    public const int PLAIN_CHUNK_SIZE = 117;

    /// <summary>Bytes of one cipher block: the modulus size of the 1024-bit keys this system uses.</summary>
    public const int CIPHER_BLOCK_SIZE = 128;

    private const int KEY_SIZE_BITS = CIPHER_BLOCK_SIZE * 8;

    // Reading a PEM key costs far more than encrypting a token with it, and every request uses the same key:
    // the key read last is kept, per direction, and used under its lock.
    private static readonly KeyCache m_PublicKeys = new();
    private static readonly KeyCache m_PrivateKeys = new();

    /// <summary>Encrypts <paramref name="content"/> with the PEM SubjectPublicKeyInfo key; Base64 cipher text, or the failure's message.</summary>
    public static string EncryptByPublicKey(string content, string keyString)
    {
        try
        {
            lock (m_PublicKeys)
            {
                return RSAEncript(content, m_PublicKeys.Get(keyString, GetAsymmetricKeyParameter));
            }
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>Decrypts Base64 cipher text with the PEM PKCS#1 private key; the plain text, or the failure's message.</summary>
    public static string DecryptByPrivateKey(string content, string keyString)
    {
        try
        {
            lock (m_PrivateKeys)
            {
                return RSADecript(content, m_PrivateKeys.Get(keyString, GetAsymmetricCipherKeyPair));
            }
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>The public key of the first PEM object in the text, or none when that object is no public key.</summary>
    private static RSA? GetAsymmetricKeyParameter(TextReader reader)
    {
        if (!TryReadPemObject(reader, out var label, out var der))
        {
            return null;
        }

        var key = RSA.Create();
        try
        {
            switch (label)
            {
                case "PUBLIC KEY":
                    key.ImportSubjectPublicKeyInfo(der, out _);
                    return key;
                case "RSA PUBLIC KEY":
                    key.ImportRSAPublicKey(der, out _);
                    return key;
                default:
                    key.Dispose();
                    return null;
            }
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The key pair of the first PEM object in the text, or none when that object is no private key. PKCS#1 is the
    /// form keys are handed out in; PKCS#8, which today's key tools write by default, is read as well.
    /// </summary>
    private static RSA? GetAsymmetricCipherKeyPair(TextReader reader)
    {
        if (!TryReadPemObject(reader, out var label, out var der) || label is not ("RSA PRIVATE KEY" or "PRIVATE KEY"))
        {
            return null;
        }

        var key = RSA.Create();
        try
        {
            if (label == "PRIVATE KEY")
            {
                key.ImportPkcs8PrivateKey(der, out _);
            }
            else
            {
                key.ImportRSAPrivateKey(der, out _);
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static string RSAEncript(string content, RSA? key)
    {
        RequireKey(key, "public");
        var plain = Encoding.UTF8.GetBytes(content);
        var count = plain.Length;
        var chunks = (count + PLAIN_CHUNK_SIZE - 1) / PLAIN_CHUNK_SIZE;
        var output = new byte[chunks * CIPHER_BLOCK_SIZE];
        for (var i = 0; i < chunks; i++)
        {
            var offset = i * PLAIN_CHUNK_SIZE;
            var length = Math.Min(count - offset, PLAIN_CHUNK_SIZE);
            var written = key.Encrypt(plain.AsSpan(offset, length), output.AsSpan(i * CIPHER_BLOCK_SIZE, CIPHER_BLOCK_SIZE), RSAEncryptionPadding.Pkcs1);
            if (written != CIPHER_BLOCK_SIZE)
            {
                throw new CryptographicException($"An RSA block came out {written} bytes long instead of {CIPHER_BLOCK_SIZE}.");
            }
        }

        return Convert.ToBase64String(output);
    }

    private static string RSADecript(string content, RSA? key)
    {
        RequireKey(key, "private");
        var cipher = Convert.FromBase64String(content);
        var count = cipher.Length;
        if (count % CIPHER_BLOCK_SIZE != 0)
        {
            throw new CryptographicException($"The cipher text is {count} bytes long, which is not a whole number of {CIPHER_BLOCK_SIZE}-byte blocks.");
        }

        var blocks = (int)Math.Ceiling(count * 0.0078125);
        var block = new byte[CIPHER_BLOCK_SIZE];
        var plainBlock = new byte[CIPHER_BLOCK_SIZE];
        var collected = new List<byte>(blocks * PLAIN_CHUNK_SIZE);
        for (var i = 0; i < blocks; i++)
        {
            Buffer.BlockCopy(cipher, i * CIPHER_BLOCK_SIZE, block, 0, CIPHER_BLOCK_SIZE);
            var written = key.Decrypt(block, plainBlock, RSAEncryptionPadding.Pkcs1);
            collected.AddRange(plainBlock.AsSpan(0, written));
        }

        return Encoding.UTF8.GetString(collected.ToArray());
    }

    /// <summary>The block geometry is fixed, so a missing key or a key of another size cannot be used.</summary>
    private static void RequireKey([System.Diagnostics.CodeAnalysis.NotNull] RSA? key, string kind)
    {
        if (key is null)
        {
            throw new CryptographicException($"The PEM text holds no RSA {kind} key.");
        }

        if (key.KeySize != KEY_SIZE_BITS)
        {
            throw new CryptographicException($"The RSA {kind} key has {key.KeySize} bits; {KEY_SIZE_BITS} bits are needed for {CIPHER_BLOCK_SIZE}-byte blocks.");
        }
    }

    /// <summary>Reads the first PEM object of the text: its label and its decoded contents.</summary>
    private static bool TryReadPemObject(TextReader reader, out string label, out byte[] der)
    {
        var text = reader.ReadToEnd();
        if (!PemEncoding.TryFind(text, out var fields))
        {
            label = string.Empty;
            der = [];
            return false;
        }

        label = text[fields.Label];
        der = Convert.FromBase64String(text[fields.Base64Data]);
        return true;
    }

    /// <summary>The key read from the PEM text given last; a different text replaces it. Used under its own lock.</summary>
    private sealed class KeyCache
    {
        private string? m_Pem;
        private RSA? m_Key;

        public RSA? Get(string pem, Func<TextReader, RSA?> read)
        {
            ArgumentNullException.ThrowIfNull(pem);
            if (m_Key is not null && string.Equals(pem, m_Pem, StringComparison.Ordinal))
            {
                return m_Key;
            }

            RSA? key;
            using (var reader = new StringReader(pem))
            {
                key = read(reader);
            }

            if (key is not null)
            {
                m_Key?.Dispose();
                m_Key = key;
                m_Pem = pem;
            }

            return key;
        }
    }
}
