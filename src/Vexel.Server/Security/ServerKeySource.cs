using System.Security.Cryptography;
using Vexel.Runtime.Logging;

namespace Vexel.Server.Security;

/// <summary>Where the server's private key came from, and where the module's copy of the public key is.</summary>
public sealed record ServerKeySource(string PrivateKeyPem, string Origin, string PublicKeyFile);
