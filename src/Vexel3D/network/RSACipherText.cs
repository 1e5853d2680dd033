using System.Buffers.Text;

namespace Vexel3D.Network;

/// <summary>
/// Tells cipher text from failure text. <see cref="RSAEncryptor"/> never throws: on failure it hands back the failure's
/// message in place of the cipher text, so a caller that sends the result (a token, a body) must check it first. Good
/// cipher text is plain Base64 of whole 128-byte blocks; a failure message never is.
/// </summary>
internal static class RSACipherText
{
    /// <summary>
    /// Encrypts with the public key. True with the cipher text; false with the failure text (which never holds the key).
    /// Empty content encrypts to empty cipher text.
    /// </summary>
    public static bool TryEncrypt(string content, string publicKey, out string cipher, out string failure)
    {
        var result = RSAEncryptor.EncryptByPublicKey(content, publicKey);
        if (content.Length == 0 ? result.Length == 0 : IsCipherText(result))
        {
            cipher = result;
            failure = string.Empty;
            return true;
        }

        cipher = string.Empty;
        failure = string.IsNullOrEmpty(result) ? "the encryption gave no cipher text" : result;
        return false;
    }

    /// <summary>Strict Base64 (no white space, padded) whose decoded length is a positive multiple of the block size.</summary>
    public static bool IsCipherText(string text)
    {
        if (text.Length == 0 || text.Length % 4 != 0)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '='))
            {
                return false;
            }
        }

        if (!Base64.IsValid(text, out var decodedLength))
        {
            return false;
        }

        return decodedLength > 0 && decodedLength % RSAEncryptor.CIPHER_BLOCK_SIZE == 0;
    }
}
