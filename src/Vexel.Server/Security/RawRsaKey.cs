using System.Security.Cryptography;

namespace Vexel.Server.Security;

/// <summary>
/// The bare RSA private-key operation (c^d mod n, the library's blinded, constant-time arithmetic) with no padding
/// check, so that a block with broken padding costs exactly what a good one does and raises no exception: the check
/// is then <see cref="Pkcs1Padding"/>'s, which takes the same steps for every block. Available where .NET runs on
/// OpenSSL 3 (see <see cref="LibCrypto"/>); <see cref="TryCreate"/> answers null elsewhere.
/// <para>Thread-safe: the key is only read, and every operation has a context of its own.</para>
/// </summary>
internal sealed class RawRsaKey : IDisposable
{
    private readonly SafeEvpPKeyHandle _key;

    private RawRsaKey(SafeEvpPKeyHandle key)
    {
        _key = key;
    }

    /// <summary>The key from a PKCS#1 RSAPrivateKey, or null where the raw operation is not to be had.</summary>
    public static RawRsaKey? TryCreate(byte[] pkcs1PrivateKey)
    {
        if (!OperatingSystem.IsLinux() || !LibCrypto.IsUsable)
        {
            return null;
        }

        try
        {
            using var rsa = new RSAOpenSsl();
            rsa.ImportRSAPrivateKey(pkcs1PrivateKey, out _);
            return new RawRsaKey(rsa.DuplicateKeyHandle());
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes block^d mod n into <paramref name="output"/> (as many bytes as the modulus, zeros in front). False when
    /// the library refuses the block, which the caller makes sure cannot happen for a block below the modulus.
    /// </summary>
    public bool PrivateOperation(byte[] block, byte[] output)
    {
        var context = LibCrypto.EVP_PKEY_CTX_new(_key, IntPtr.Zero);
        if (context == IntPtr.Zero)
        {
            LibCrypto.ERR_clear_error();
            return false;
        }

        try
        {
            var length = (nuint)output.Length;
            var done = LibCrypto.EVP_PKEY_decrypt_init(context) > 0
                && LibCrypto.EVP_PKEY_CTX_set_rsa_padding(context, LibCrypto.RSA_NO_PADDING) > 0
                && LibCrypto.EVP_PKEY_decrypt(context, output, ref length, block, (nuint)block.Length) > 0
                && length == (nuint)output.Length;
            if (!done)
            {
                LibCrypto.ERR_clear_error();
            }

            return done;
        }
        finally
        {
            LibCrypto.EVP_PKEY_CTX_free(context);
        }
    }

    public void Dispose() => _key.Dispose();
}
