using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Vexel.Server.Security;

/// <summary>
/// The few functions of the platform's OpenSSL 3 that the raw RSA operation needs. .NET already loads this library
/// for its own RSA on Linux; <see cref="IsUsable"/> says whether the one .NET loaded is the one named here, since a
/// key handle from one copy of the library must never be handed to another.
/// </summary>
internal static class LibCrypto
{
    public const int RSA_NO_PADDING = 3;

    private const string LIBRARY = "libcrypto.so.3";

    // OpenSSL's version numbers put the major version in the top nibble: 0x30000000 and up is 3.x, whose library is
    // always named libcrypto.so.3.
    private const long FIRST_VERSION_3 = 0x3000_0000;

    /// <summary>Whether the raw operation can be done here (Linux, with .NET on OpenSSL 3, whose functions are found).</summary>
    public static bool IsUsable { get; } = Probe();

    [DllImport(LIBRARY)]
    public static extern IntPtr EVP_PKEY_CTX_new(SafeEvpPKeyHandle key, IntPtr engine);

    [DllImport(LIBRARY)]
    public static extern int EVP_PKEY_decrypt_init(IntPtr context);

    [DllImport(LIBRARY)]
    public static extern int EVP_PKEY_CTX_set_rsa_padding(IntPtr context, int padding);

    [DllImport(LIBRARY)]
    public static extern int EVP_PKEY_decrypt(IntPtr context, byte[] output, ref nuint outputLength, byte[] input, nuint inputLength);

    [DllImport(LIBRARY)]
    public static extern void EVP_PKEY_CTX_free(IntPtr context);

    [DllImport(LIBRARY)]
    public static extern void ERR_clear_error();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            if (SafeEvpPKeyHandle.OpenSslVersion < FIRST_VERSION_3 || !NativeLibrary.TryLoad(LIBRARY, out var library))
            {
                return false;
            }

            foreach (var name in new[] { "EVP_PKEY_CTX_new", "EVP_PKEY_decrypt_init", "EVP_PKEY_CTX_set_rsa_padding", "EVP_PKEY_decrypt", "EVP_PKEY_CTX_free", "ERR_clear_error" })
            {
                if (!NativeLibrary.TryGetExport(library, name, out _))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException or TypeInitializationException)
        {
            return false;
        }
    }
}
