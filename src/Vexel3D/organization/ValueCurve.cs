namespace Vexel3D;

/// <summary>
/// A value over time given by keys: cubic Hermite pieces between neighbouring keys (their slopes as the keys give
/// them), the first and last values held outside the keys, and 0 everywhere for a curve without keys.
/// </summary>
[Serializable]
public sealed class ValueCurve
{
    public List<CurveKey> keys = new();

    public ValueCurve()
    {
    }

    public ValueCurve(params CurveKey[] keys) => this.keys.AddRange(keys);

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static ValueCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new ValueCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>The curve's value at a time. Keys are read in time order whatever order they were given in.</summary>
    public float Evaluate(float time)
    {
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        // Find the piece without sorting (keys are few and usually in order already).
        CurveKey? before = null;
        CurveKey? after = null;
        foreach (var key in keys)
        {
            if (key.time <= time && (before is null || key.time >= before.Value.time))
            {
                before = key;
            }

            if (key.time >= time && (after is null || key.time < after.Value.time))
            {
                after = key;
            }
        }

        if (before is null)
        {
            return after!.Value.value;
        }

        if (after is null)
        {
            return before.Value.value;
        }

        var a = before.Value;
        var b = after.Value;
        var span = b.time - a.time;
        if (span <= 0f)
        {
            return a.value;
        }

        var s = (time - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2 * s3) - (3 * s2) + 1;
        var h10 = s3 - (2 * s2) + s;
        var h01 = (-2 * s3) + (3 * s2);
        var h11 = s3 - s2;
        return (h00 * a.value) + (h10 * span * a.outTangent) + (h01 * b.value) + (h11 * span * b.inTangent);
    }
}
