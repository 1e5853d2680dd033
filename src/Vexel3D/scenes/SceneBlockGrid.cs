using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The block grid of a set of placeholders: their lists by block, the world position of the corner block and the
/// size in blocks. The corner lies one block below the lowest placeholder in X and in Z, so every placeholder sits at
/// least one block inside; <see cref="Blocks"/> is null when there is no grid.
/// </summary>
internal readonly record struct SceneBlockGrid(List<DynamicSceneObject>[,]? Blocks, Vector3 AxisBaseOffset, int LengthX, int LengthZ)
{
    /// <summary>The most blocks a grid may have: beyond it the block size is far too small for the scene's extent.</summary>
    public const long MAX_BLOCKS = 1 << 24;

    /// <summary>Sorts the placeholders by their world positions into blocks of <paramref name="eachBlockRange"/> units.</summary>
    public static SceneBlockGrid Build(IReadOnlyList<DynamicSceneObject> placeholders, int eachBlockRange, SceneObject? context)
    {
        if (placeholders.Count == 0)
        {
            return default;
        }

        var positions = new Vector3[placeholders.Count];
        var min = placeholders[0].Transform.Position;
        var max = min;
        for (var k = 0; k < positions.Length; k++)
        {
            var p = placeholders[k].Transform.Position;
            positions[k] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var ebr = eachBlockRange;
        var l = SceneBlockMath.BlockOf(min.X, ebr);
        var m = SceneBlockMath.BlockOf(min.Z, ebr);
        var baseOffset = new Vector3((float)ebr * (l - 1), 0f, (float)ebr * (m - 1));
        var lengthX = (long)SceneBlockMath.BlockOf(max.X, ebr) - l + 2;
        var lengthZ = (long)SceneBlockMath.BlockOf(max.Z, ebr) - m + 2;
        if (lengthX <= 0)
        {
            QLog.E("m_LengthX must be greater than 0!", context);
            return default;
        }

        if (lengthZ <= 0)
        {
            QLog.E("m_LengthZ must be greater than 0!", context);
            return default;
        }

        if (lengthX * lengthZ > MAX_BLOCKS)
        {
            // A list per block would take more memory than the scene is worth; nothing is shown instead.
            QLog.E(string.Format(null, "Grid of {0} x {1} blocks is too large! Check EachBlockRange {2}.", lengthX, lengthZ, ebr), context);
            return default;
        }

        var blocks = new List<DynamicSceneObject>[lengthX, lengthZ];
        for (var i = 0; i < lengthX; i++)
        {
            for (var j = 0; j < lengthZ; j++)
            {
                blocks[i, j] = new List<DynamicSceneObject>();
            }
        }

        for (var k = 0; k < positions.Length; k++)
        {
            var dso = placeholders[k];
            var bx = SceneBlockMath.BlockOf(positions[k].X - baseOffset.X, ebr);
            var bz = SceneBlockMath.BlockOf(positions[k].Z - baseOffset.Z, ebr);
            if (bx < 0 || bx >= lengthX)
            {
                QLog.E(string.Format(null, "x >= m_LengthX : {0} >= {1}. Ignore gameObject : {2}.", bx, lengthX, dso.Name), context);
            }
            else if (bz < 0 || bz >= lengthZ)
            {
                QLog.E(string.Format(null, "z >= m_LengthZ : {0} >= {1}. Ignore gameObject : {2}.", bz, lengthZ, dso.Name), context);
            }
            else
            {
                blocks[bx, bz].Add(dso);
            }
        }

        return new SceneBlockGrid(blocks, baseOffset, (int)lengthX, (int)lengthZ);
    }
}
