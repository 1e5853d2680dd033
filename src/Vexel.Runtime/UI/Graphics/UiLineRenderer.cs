/*
 * Turns a list of points into a triangle strip of constant width. Setters store their value and
 * mark the mesh dirty; on a rebuild BuildPath expands the points into the shared path buffer,
 * RemoveDuplicates thins it, and OnPopulateMesh puts two vertices at each remaining point and
 * joins neighbouring pairs with two triangles. Reading DrawnPath refills the same buffer.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A line through points in the node's own space, of a width and the graphic's colour, drawn as one strip
/// with mitred joints. In Bezier mode four points make one smooth curve (the middle two pull it).
/// </summary>
public class UiLineRenderer : Graphic
{
    /// <summary>
    /// Caps how far a joint may reach from the line's centre, as a multiple of half the line width,
    /// so sharp corners do not grow long spikes.
    /// </summary>
    private const float MiterLimit = 4f;

    [SavedField] private List<Vector2> _points = new();
    [SavedField] private float _lineWidth = 2f;
    [SavedField] private BezierType _bezierMode;
    [SavedField] private int _segmentsPerCurve = 24;
    private readonly List<Vector2> _path = new();

    public UiLineRenderer() => RaycastTarget = false;

    /// <summary>The points (a copy); setting replaces them and rebuilds the line.</summary>
    public Vector2[] Points
    {
        get => _points.ToArray();
        set
        {
            _points.Clear();
            if (value is not null)
            {
                _points.AddRange(value);
            }

            SetVerticesDirty();
        }
    }

    public float LineWidth
    {
        get => _lineWidth;
        set
        {
            _lineWidth = MathF.Max(0, value);
            SetVerticesDirty();
        }
    }

    public BezierType BezierMode
    {
        get => _bezierMode;
        set
        {
            _bezierMode = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Straight pieces each Bezier curve is drawn with.</summary>
    public int SegmentsPerCurve
    {
        get => _segmentsPerCurve;
        set
        {
            _segmentsPerCurve = Math.Clamp(value, 1, 512);
            SetVerticesDirty();
        }
    }

    /// <summary>The points actually drawn after smoothing (for tests and hit checks).</summary>
    public IReadOnlyList<Vector2> DrawnPath
    {
        get
        {
            // Rebuilt on each read, so it reflects the current points even before the mesh does.
            // The result is the shared buffer, which the next read or rebuild overwrites, and it
            // still holds repeated points.
            BuildPath();
            return _path;
        }
    }

    /// <summary>A point of the cubic Bezier curve through p0 and p3 pulled by p1 and p2.</summary>
    public static Vector2 CubicBezier(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var u = 1 - t;
        return (u * u * u * p0) + (3 * u * u * t * p1) + (3 * u * t * t * p2) + (t * t * t * p3);
    }

    private void BuildPath()
    {
        _path.Clear();
        var n = _points.Count;
        if (_bezierMode == BezierType.None || n < 4)
        {
            _path.AddRange(_points);
            return;
        }

        var k = 0;
        _path.Add(_points[0]);
        // Steps by three so each curve starts where the last one ended. With 8 points the curves
        // are 0-3 and 3-6, k stops at 6, and point 7 is left for the straight tail.
        for (; k + 3 < n; k += 3)
        {
            // Starts at 1 because the curve's first point is already in the path.
            for (var s = 1; s <= _segmentsPerCurve; s++)
            {
                _path.Add(CubicBezier(_points[k], _points[k + 1], _points[k + 2], _points[k + 3], s / (float)_segmentsPerCurve));
            }
        }

        for (var i = k + 1; i < n; i++)
        {
            _path.Add(_points[i]);
        }
    }

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        BuildPath();
        // Must come before the count is read: a repeated point has no direction, so its normal
        // would be meaningless.
        RemoveDuplicates();
        var n = _path.Count;
        if (n < 2 || _lineWidth <= 0)
        {
            return;
        }

        var half = _lineWidth * 0.5f;
        var color = Color;
        for (var i = 0; i < n; i++)
        {
            var p = _path[i];
            Vector2 normal;
            var length = half;
            if (i == 0)
            {
                normal = Normal(_path[0], _path[1]);
            }
            else if (i == n - 1)
            {
                normal = Normal(_path[n - 2], _path[n - 1]);
            }
            else
            {
                var n1 = Normal(_path[i - 1], p);
                var n2 = Normal(p, _path[i + 1]);
                var miter = n1 + n2;
                // The normals cancel where the line doubles straight back; normalizing their
                // near-zero sum would give no usable direction, so the incoming segment's normal
                // is used.
                if (miter.LengthSquared() < 1e-8f)
                {
                    normal = n1;
                }
                else
                {
                    normal = Vector2.Normalize(miter);
                    var cos = Vector2.Dot(normal, n1);
                    // Dividing by the cosine of half the turn keeps both segments at full width
                    // through the joint. For a right angle and a width of 2, cos is about 0.707
                    // and the offset about 1.41 instead of 1.
                    length = MathF.Min(half / MathF.Max(cos, 1e-3f), half * MiterLimit);
                }
            }

            var offset = normal * length;
            var u = i / (float)(n - 1);
            mesh.AddVert(new Vector3(p + offset, 0), color, new Vector2(u, 1));
            mesh.AddVert(new Vector3(p - offset, 0), color, new Vector2(u, 0));
            if (i > 0)
            {
                // Point i owns vertices 2i and 2i + 1, so b is the previous point's pair. These
                // indices count from zero, which relies on the mesh being empty on entry, as
                // RebuildMesh leaves it.
                var b = (i - 1) * 2;
                mesh.AddTriangle(b, b + 2, b + 3);
                mesh.AddTriangle(b + 3, b + 1, b);
            }
        }
    }

    private void RemoveDuplicates()
    {
        // Runs backwards so that a removal does not shift the points still to be compared.
        for (var i = _path.Count - 1; i > 0; i--)
        {
            if (Vector2.DistanceSquared(_path[i], _path[i - 1]) < 1e-8f)
            {
                _path.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The unit perpendicular to the left of the direction from a to b: (1, 0) gives (0, 1).
    /// </summary>
    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        return length < 1e-6f ? new Vector2(0, 1) : new Vector2(-d.Y / length, d.X / length);
    }
}
