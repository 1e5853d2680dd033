using System.Text;

namespace Vexel.Server.Security;

/// <summary>A key pair of the server: the private key in PKCS#1 PEM (kept by the server), the public key in SubjectPublicKeyInfo PEM (given to the module).</summary>
public sealed record ServerKeyPair(string PrivateKeyPem, string PublicKeyPem)
{
    // A record prints every member by default; the private key must never reach a log or a debugger's summary.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("PrivateKeyPem = (hidden), PublicKeyPem = ").Append(PublicKeyPem);
        return true;
    }
}
