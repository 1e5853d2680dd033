/*
 * Supplies record types for JSON tests in a spread of shapes: inherited fields, nested and
 * repeated records, nullable members, enums, vectors and untyped object fields. SceneRecord also
 * sets a marked private field beside an unmarked one and a property, all readable from outside, so
 * a test can tell which of them were filled.
 */
using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

#pragma warning disable SA1401, CS0649 // Records are plain public fields, as the JSON utilities expect.

namespace Vexel.Runtime.Tests.Json;

public enum UnitKind
{
    None = 0,
    Tunnel = 1,
    Bridge = 2,
}

public class ChildRecord
{
    public int id;
    public string? label;
}

public class BaseRecord
{
    public int baseValue;
}

public class SceneRecord : BaseRecord
{
    public Vector3 position;
    public Vector2 screen;
    public Vector4 plane;
    public Quaternion rotation = Quaternion.Identity;
    public Color color;
    public Bounds range;
    public float fov = 60f;
    public double precise;
    public long big;
    public bool enabled;
    public UnitKind kind;
    public string? name;
    public int[]? ids;
    public List<string>? tags;
    public ChildRecord[]? children;
    public ChildRecord? single;
    public object? anything;

    [SavedField]
    private int hiddenButSaved;

    /// <summary>
    /// Has no SavedField attribute, unlike hiddenButSaved; the NotSaved setter lets a test give it
    /// a value first.
    /// </summary>
    private int notSaved;

    public int HiddenButSaved => hiddenButSaved;

    public int NotSaved
    {
        get => notSaved;
        set => notSaved = value;
    }

    public string Property { get; set; } = "not a field";
}

public class TwoFields
{
    public int a;
    public string? b;
}

public struct PointRecord
{
    public int x;
    public int y;
}

public enum ResponseState
{
    STATE_SUCCESS = 0,
    STATE_INTERNAL = 1,
    STATE_BAD_REQUEST = 2,
    /// <summary>
    /// The values skip 3, so the fourth name is 4: number and position differ from here on.
    /// </summary>
    STATE_ACCESS_DB = 4,
    STATE_FORBIDDEN = 5,
}

public class Envelope
{
    public ResponseState state;
    public string? message;
    public object? ext;
}

public class PagedResult
{
    public int total_count;
    public int total_pages;
    public List<ChildRecord>? result;
}
