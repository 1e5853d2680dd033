using BenchmarkDotNet.Attributes;
using Vexel.Server.Security;
using Vexel3D.Network;

namespace Vexel.Bench.Server;

/// <summary>
/// The token check for one token of each kind a forger can send, side by side: accepted, well padded but lacking a
/// field, a broken padding (a token for another key), blocks above the modulus, and no cipher text at all (missing,
/// empty, not Base64, cut off). Every kind should take the time of an accepted token (ratios within 1.05): a kind that
/// answered sooner or later would tell a forger how far his token got, and a padding failure that differed from a
/// good padding would be an oracle for decrypting other people's tokens.
/// </summary>
public class TokenRefusalBenchmarks
{
    private const string FIELDS = "userid=u-1001&platform=4&dev=bench-device-0001";

    private TokenVerifier _verifier = null!;
    private string _accepted = null!;
    private string _lacksField = null!;
    private string _brokenPadding = null!;
    private string _aboveModulus = null!;
    private string _cutOff = null!;

    [GlobalSetup]
    public void Setup()
    {
        var keys = ServerKeys.Generate();
        _verifier = new TokenVerifier(keys.PrivateKeyPem);
        _accepted = RSAEncryptor.EncryptByPublicKey(FIELDS, keys.PublicKeyPem);
        _lacksField = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&device=bench-device-01", keys.PublicKeyPem);
        _brokenPadding = RSAEncryptor.EncryptByPublicKey(FIELDS, ServerKeys.Generate().PublicKeyPem);
        _aboveModulus = Convert.ToBase64String(Enumerable.Repeat((byte)0xFF, TokenVerifier.CIPHER_BLOCK_SIZE).ToArray());
        _cutOff = _accepted[..100];
    }

    [Benchmark(Baseline = true)]
    public bool Accepted() => _verifier.Check(_accepted).IsAccepted;

    [Benchmark]
    public bool LacksField() => _verifier.Check(_lacksField).IsAccepted;

    [Benchmark]
    public bool BrokenPadding() => _verifier.Check(_brokenPadding).IsAccepted;

    [Benchmark]
    public bool AboveModulus() => _verifier.Check(_aboveModulus).IsAccepted;

    [Benchmark]
    public bool Missing() => _verifier.Check(null).IsAccepted;

    [Benchmark]
    public bool Empty() => _verifier.Check(string.Empty).IsAccepted;

    [Benchmark]
    public bool NotBase64() => _verifier.Check("not a token at all").IsAccepted;

    [Benchmark]
    public bool CutOff() => _verifier.Check(_cutOff).IsAccepted;
}
