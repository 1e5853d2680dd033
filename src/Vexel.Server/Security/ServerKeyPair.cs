using System.Security.Cryptography;
using Vexel.Runtime.Logging;

namespace Vexel.Server.Security;

/// <summary>A key pair of the server: the private key in PKCS#1 PEM (kept by the server), the public key in SubjectPublicKeyInfo PEM (given to the module).</summary>
public sealed record ServerKeyPair(string PrivateKeyPem, string PublicKeyPem);
