using BenchmarkDotNet.Attributes;
using Vexel.Server.Security;
using Vexel3D.Network;

namespace Vexel.Bench.Server;

/// <summary>
/// The token check for one token of each kind a forger can send: accepted, well padded but lacking fields, forged
/// blocks, and no cipher text at all. Every kind should take about the time of one private-key operation: a kind
/// that answered much sooner would tell a forger how far his token got.
/// </summary>
public class TokenRefusalBenchmarks
{
    private TokenVerifier _verifier = null!;
    private string _accepted = null!;
    private string _lacksFields = null!;
    private string _forged = null!;

    [GlobalSetup]
    public void Setup()
    {
        var keys = ServerKeys.Generate();
        _verifier = new TokenVerifier(keys.PrivateKeyPem);
        _accepted = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=bench-device", keys.PublicKeyPem);
        _lacksFields = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4", keys.PublicKeyPem);
        _forged = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=bench-device", ServerKeys.Generate().PublicKeyPem);
    }

    [Benchmark(Baseline = true)]
    public bool Accepted() => _verifier.Check(_accepted).IsAccepted;

    [Benchmark]
    public bool LacksFields() => _verifier.Check(_lacksFields).IsAccepted;

    [Benchmark]
    public bool ForgedBlock() => _verifier.Check(_forged).IsAccepted;

    [Benchmark]
    public bool NotBase64() => _verifier.Check("not a token at all").IsAccepted;
}
