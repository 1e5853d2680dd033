/*
 * Checks RawRsaKey.PrivateOperation followed by Pkcs1Padding.MessageOffset against RSA.Decrypt
 * with PKCS#1 padding. One test takes layouts from Blocks, which Build turns into bytes and
 * EncryptRaw encrypts without adding padding; the other draws 300 intact, altered or random
 * ciphertexts. In both, the library's answer is the reference: an exception must match a negative
 * offset, and a message must match the bytes from the offset on. The tests share one lazily made
 * key, and they check nothing on systems other than Linux.
 */
using System.Numerics;
using System.Security.Cryptography;
using Vexel.Server.Security;

namespace Vexel.Server.Tests.Security;

/// <summary>
/// The bare private-key operation with our padding check must agree with the library's own PKCS#1 decryption on
/// every block: the edge cases of the padding are built by hand and encrypted with the public key.
/// </summary>
public sealed class Pkcs1PaddingTests
{
    private const int BLOCK = TokenVerifier.CIPHER_BLOCK_SIZE;

    /// <summary>
    /// 1024 bits make a 128-byte modulus, the length Build's layouts add up to; another key size
    /// would no longer fit them.
    /// </summary>
    private static readonly Lazy<RSA> Key = new(() => RSA.Create(1024));

    /// <summary>
    /// Lengths must add up to 128: "00 02 pad:8 00 msg:117" is 2 + 8 + 1 + 117. The first byte
    /// stays at 00 or 01, below the modulus, whose top bit is set, so the block survives encryption
    /// and decryption unchanged.
    /// </summary>
    public static TheoryData<string, string> Blocks() => new()
    {
        // What the block is, and how it is built: marker bytes, padding length (non-zero bytes), separator, message length.
        { "a module's token", "00 02 pad:80 00 msg:45" },
        { "the shortest padding allowed", "00 02 pad:8 00 msg:117" },
        { "an empty message", "00 02 pad:125 00 msg:0" },
        { "padding one byte too short", "00 02 pad:7 00 msg:118" },
        { "no separator at all", "00 02 pad:126" },
        { "a first byte that is not zero", "01 02 pad:80 00 msg:45" },
        { "a signature block, not an encryption block", "00 01 pad:80 00 msg:45" },
        { "a zero at the very start of the padding", "00 02 pad:0 00 msg:125" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void The_bare_operation_and_the_padding_check_agree_with_the_librarys_decryption(string what, string layout)
    {
        using var raw = RawRsaKey.TryCreate(Key.Value.ExportRSAPrivateKey());
        // Elsewhere the test ends here and counts as passed; a null key is a failure only on
        // Linux.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.NotNull(raw);
        var cipher = EncryptRaw(Build(layout));

        var opened = new byte[BLOCK];
        Assert.True(raw.PrivateOperation(cipher, opened), what);
        var offset = Pkcs1Padding.MessageOffset(opened);

        byte[]? expected;
        try
        {
            expected = Key.Value.Decrypt(cipher, RSAEncryptionPadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            expected = null;
        }

        if (expected is null)
        {
            // The library refused the block, so the check must give exactly -1.
            Assert.True(offset == -1, what + ": accepted a block the library refuses");
        }
        else
        {
            // An empty message is accepted too: with 125 padding bytes the offset is 2 + 125 + 1 =
            // 128, and the slice from there is empty.
            Assert.True(offset >= 0, what + ": refused a block the library accepts");
            Assert.Equal(expected, opened[offset..]);
        }
    }

    [Fact]
    public void Random_blocks_and_tampered_tokens_are_judged_as_the_library_judges_them()
    {
        using var raw = RawRsaKey.TryCreate(Key.Value.ExportRSAPrivateKey());
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.NotNull(raw);
        // The seed fixes lengths and tampering, but Encrypt draws its own padding, so ciphertexts
        // still differ between runs.
        var random = new Random(20261231);
        var modulus = Key.Value.ExportParameters(false).Modulus!;
        var opened = new byte[BLOCK];
        for (var i = 0; i < 300; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 117, the most that fits
            // beside 11 bytes of overhead in 128.
            var cipher = Key.Value.Encrypt(RandomBytes(random, random.Next(0, 118)), RSAEncryptionPadding.Pkcs1);
            if (i % 3 == 1)
            {
                // XOR with 1 to 255 changes the byte for certain; a 0 would leave the token
                // intact.
                cipher[random.Next(BLOCK)] ^= (byte)random.Next(1, 256);
            }
            else if (i % 3 == 2)
            {
                cipher = RandomBytes(random, BLOCK);
            }

            // Both arrays are big-endian and equally long, so comparing bytes in order compares
            // the numbers. RSA is defined only for values below the modulus, so others are
            // skipped.
            if (cipher.AsSpan().SequenceCompareTo(modulus) >= 0)
            {
                continue;
            }

            Assert.True(raw.PrivateOperation(cipher, opened));
            var offset = Pkcs1Padding.MessageOffset(opened);
            var expected = TryDecrypt(cipher);
            Assert.Equal(expected is null, offset < 0);
            if (expected is not null)
            {
                Assert.Equal(expected, opened[offset..]);
            }
        }
    }

    /// <summary>
    /// Null means the library refused the block; an accepted empty message comes back as an empty
    /// array, so the two stay apart.
    /// </summary>
    private static byte[]? TryDecrypt(byte[] cipher)
    {
        try
        {
            return Key.Value.Decrypt(cipher, RSAEncryptionPadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>A 128-byte block from a layout such as "00 02 pad:8 00 msg:117"; padding bytes are non-zero, message bytes anything.</summary>
    private static byte[] Build(string layout)
    {
        var random = new Random(7);
        var bytes = new List<byte>();
        foreach (var part in layout.Split(' '))
        {
            if (part.StartsWith("pad:", StringComparison.Ordinal))
            {
                // Drawing from 1 to 255 keeps zeros out of the padding, since the first zero would
                // end it early and change the case being tested.
                bytes.AddRange(Enumerable.Range(0, int.Parse(part[4..], System.Globalization.CultureInfo.InvariantCulture)).Select(_ => (byte)random.Next(1, 256)));
            }
            else if (part.StartsWith("msg:", StringComparison.Ordinal))
            {
                bytes.AddRange(RandomBytes(random, int.Parse(part[4..], System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                bytes.Add(Convert.ToByte(part, 16));
            }
        }

        // Stops a layout that does not fill the block before it can test something other than its
        // description.
        Assert.Equal(BLOCK, bytes.Count);
        return bytes.ToArray();
    }

    /// <summary>m^e mod n with the public key: the block exactly as built, with no padding added.</summary>
    private static byte[] EncryptRaw(byte[] block)
    {
        var key = Key.Value.ExportParameters(false);
        var n = new BigInteger(key.Modulus, isUnsigned: true, isBigEndian: true);
        var e = new BigInteger(key.Exponent, isUnsigned: true, isBigEndian: true);
        var c = BigInteger.ModPow(new BigInteger(block, isUnsigned: true, isBigEndian: true), e, n).ToByteArray(isUnsigned: true, isBigEndian: true);
        var cipher = new byte[BLOCK];
        // ToByteArray drops leading zero bytes, so the number is aligned to the right: a 127-byte
        // result starts at index 1 and index 0 stays zero.
        c.CopyTo(cipher, BLOCK - c.Length);
        return cipher;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
