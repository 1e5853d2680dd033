namespace Vexel3D;

/// <summary>
/// The arithmetic of the block grid. Placeholders and the grid's corner use the grid's own rule (truncate the value
/// toward zero, then divide by the block size toward zero); offsets of placeholders from the corner are never
/// negative, so for them that rule is plain flooring. A focus may lie below the corner, and there the rule would put
/// a point up to one block outside the grid into block 0, so the focus is floored instead.
/// </summary>
internal static class SceneBlockMath
{
    // Far enough from the int limits that adding or subtracting an inside range cannot overflow.
    private const int FarBlock = 1 << 29;

    /// <summary>The block of a value by the grid's rule: truncated to an integer, then divided by the block size, both toward zero.</summary>
    public static int BlockOf(float value, int eachBlockRange) => Truncate(value) / eachBlockRange;

    /// <summary>The block holding a focus offset from the grid's corner, counting blocks below the corner as negative.</summary>
    public static int FocusBlockOf(float offset, int eachBlockRange)
    {
        if (float.IsNaN(offset))
        {
            return -FarBlock;
        }

        var block = Math.Floor((double)offset / eachBlockRange);
        return (int)Math.Clamp(block, -FarBlock, FarBlock);
    }

    /// <summary>The blocks within <paramref name="insideOffset"/> blocks of the focus block in both axes, clipped to the grid.</summary>
    public static BlockRange InsideRange(int x, int z, int insideOffset, int lengthX, int lengthZ)
    {
        if (insideOffset < 0 || lengthX <= 0 || lengthZ <= 0)
        {
            return BlockRange.Empty;
        }

        var n = Math.Min(insideOffset, FarBlock);
        return new BlockRange(Math.Max(0, x - n), Math.Min(lengthX - 1, x + n), Math.Max(0, z - n), Math.Min(lengthZ - 1, z + n));
    }

    private static int Truncate(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        return (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
    }
}
