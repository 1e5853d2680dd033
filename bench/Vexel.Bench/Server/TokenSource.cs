using Vexel3D.Network;

namespace Vexel.Bench.Server;

/// <summary>
/// Tokens for a load run: made as the module makes them from a server's public key (many users and devices), or
/// read from a file of tokens already encrypted, one a line. Tokens are never printed.
/// </summary>
public static class TokenSource
{
    public const int USERS = 64;

    /// <summary>Tokens of <see cref="USERS"/> users, encrypted with the public key (SubjectPublicKeyInfo PEM).</summary>
    public static IReadOnlyList<string> FromPublicKey(string publicKeyPem) =>
        Enumerable.Range(0, USERS)
            .Select(i => RSAEncryptor.EncryptByPublicKey("userid=u-" + (1000 + i) + "&platform=4&dev=bench-" + i, publicKeyPem.Trim()))
            .ToArray();

    /// <summary>The tokens of a file, one a line (blank lines skipped).</summary>
    public static IReadOnlyList<string> FromFile(string path)
    {
        var tokens = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        return tokens.Length > 0 ? tokens : throw new ArgumentException("The token file " + path + " holds no token.");
    }
}
