using Vexel3D.Network;

namespace Vexel3D;

/// <summary>
/// Tries the module's keys the way requests will use them, before any request does: the server's public key must
/// encrypt a token, the client's private key must be readable as a 1024-bit RSA private key. The answers name the
/// problem and never hold key material.
/// </summary>
public static class SystemKeyCheck
{
    private const string PROBE = "userid=probe&platform=0&dev=probe";

    /// <summary>Why the PEM text cannot encrypt a token, or null when it can.</summary>
    public static string? PublicKeyProblem(string publicKeyPem) =>
        RSACipherText.TryEncrypt(PROBE, publicKeyPem, out _, out var failure) ? null : failure;

    /// <summary>Why the PEM text cannot decrypt answers, or null when it can.</summary>
    public static string? PrivateKeyProblem(string privateKeyPem)
    {
        // Decrypting no blocks reads and sizes the key and nothing else: the answer is empty exactly when the key is usable.
        var result = RSAEncryptor.DecryptByPrivateKey(string.Empty, privateKeyPem);
        return result.Length == 0 ? null : result;
    }
}
