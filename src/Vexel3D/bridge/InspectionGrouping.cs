using System.Numerics;

namespace Vexel3D;

/// <summary>
/// Gathers inspections at the pile points of a unit: the points are spread evenly from the start pile to the end
/// pile, and an inspection belongs to every point within half a step of its pile, so one midway between two points
/// joins both. With a single pile point the step is undefined and no point gathers anything; with equal start and
/// end piles every point gathers exactly the inspections at that pile. Two points at the same world position share
/// one mark, which holds the inspections of both in point order.
/// </summary>
public static class InspectionGrouping
{
    /// <summary>
    /// The marks of one type, in pile point order, each with at least one inspection; missing entries are skipped.
    /// </summary>
    public static List<InspectionMark> Group(float startPile, float endPile, IReadOnlyList<Vector3> pointPositions, IReadOnlyList<Inspection?>? inspections)
    {
        var marks = new List<InspectionMark>();
        var n = pointPositions.Count - 1;
        if (n < 1 || inspections is null || inspections.Count == 0)
        {
            return marks;
        }

        // Doubles keep a pile exactly midway within both tolerances; piles are whole or half metres in practice.
        var step = ((double)endPile - startPile) / n;
        var tolerance = Math.Abs(step) * 0.5;
        var piles = new double[inspections.Count];
        for (var k = 0; k < inspections.Count; k++)
        {
            piles[k] = inspections[k] is { } inspection ? GlobalUtility.PileStr2Num(inspection.inspection_pile) : double.NaN;
        }

        var byPosition = new Dictionary<Vector3, InspectionMark>();
        for (var i = 0; i <= n; i++)
        {
            var target = startPile + (step * i);
            InspectionMark? mark = null;
            for (var k = 0; k < inspections.Count; k++)
            {
                var inspection = inspections[k];
                if (inspection is null || !(Math.Abs(piles[k] - target) <= tolerance))
                {
                    continue;
                }

                if (mark is null && !byPosition.TryGetValue(pointPositions[i], out mark))
                {
                    mark = new InspectionMark(pointPositions[i]);
                    byPosition.Add(pointPositions[i], mark);
                    marks.Add(mark);
                }

                // A point sharing its mark with an earlier one must not list an inspection both gathered twice.
                if (!mark.Inspections.Contains(inspection))
                {
                    mark.Inspections.Add(inspection);
                }
            }
        }

        return marks;
    }
}
