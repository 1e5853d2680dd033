namespace Vexel.Server.Security;

/// <summary>
/// The check of a PKCS#1 v1.5 encryption block (0x00, 0x02, at least eight non-zero padding bytes, 0x00, message),
/// written so that it reads every byte of the block and takes no branch on what it finds: how long it takes says
/// nothing about where, or whether, the padding is broken.
/// </summary>
internal static class Pkcs1Padding
{
    // The two marker bytes and the eight padding bytes every block starts with before its separator may come.
    private const int FIRST_SEPARATOR_INDEX = 10;

    /// <summary>Where the message starts in a block of modulus length, or -1 when the padding is not valid.</summary>
    public static int MessageOffset(ReadOnlySpan<byte> block)
    {
        var good = ZeroMask(block[0]) & ZeroMask(block[1] ^ 2);
        var looking = -1;
        var separator = 0;
        for (var i = 2; i < block.Length; i++)
        {
            var isZero = ZeroMask(block[i]);
            separator = Select(looking & isZero, i, separator);
            looking &= ~isZero;
        }

        good &= ~looking;
        good &= ~LessThanMask(separator, FIRST_SEPARATOR_INDEX);
        return Select(good, separator + 1, -1);
    }

    /// <summary>All ones when <paramref name="value"/> (0 to 255) is zero, else zero.</summary>
    private static int ZeroMask(int value) => (value - 1) >> 31;

    /// <summary>All ones when a &lt; b (both small and not negative), else zero.</summary>
    private static int LessThanMask(int a, int b) => (a - b) >> 31;

    private static int Select(int mask, int whenSet, int otherwise) => (whenSet & mask) | (otherwise & ~mask);
}
