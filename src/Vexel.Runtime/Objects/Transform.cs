using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;

namespace Vexel.Runtime.Objects;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the place in
/// the hierarchy. World values are computed lazily from a cached local-to-world matrix that is invalidated for
/// the whole subtree when anything above changes. Matrices use System.Numerics' row-vector convention.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    /// <summary>Set whenever the placement changes; whoever reads it may clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent => _parent;

    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    /// <summary>The top-most ancestor (the transform itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var node = this;
            while (node._parent is not null)
            {
                node = node._parent;
            }

            return node;
        }
    }

    // ---- Local values ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
            {
                return;
            }

            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalized = NormalizeOrIdentity(value);
            if (_localRotation == normalized)
            {
                return;
            }

            _localRotation = normalized;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }

            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler degrees (Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    // ---- World values ----

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            var rotation = NormalizeOrIdentity(value);
            LocalRotation = _parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
    }

    /// <summary>World rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// The world scale, as the product of the scales up the hierarchy. Exact unless a rotated parent is scaled
    /// unevenly, where no single scale describes the skew.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vectors.Scale(_parent.LossyScale, _localScale);

    public Vector3 Forward
    {
        get => Vector3.Transform(Rotations.Forward, Rotation);
        set => Rotation = Rotations.LookRotation(value, Rotations.Up);
    }

    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);

    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    /// <summary>Matrix from local to world space (row vectors: <c>world = local * M</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    // ---- Conversions ----

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Turns a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Turns a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- Movement ----

    /// <summary>Turns the transform so that its forward points at the target and its up is as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Rotations.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Rotations.Up);

    /// <summary>Rotates by Euler degrees, about the local axes (self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var delta = Rotations.Euler(eulerDegrees);
        Rotation = relativeToSelf ? Rotation * delta : delta * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var rotation = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, rotation);
        Rotation = rotation * Rotation;
    }

    /// <summary>Moves by a vector, along the local axes (self) or the world axes.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    // ---- Hierarchy ----

    /// <summary>
    /// Moves the transform under a new parent (null for a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change; without it
    /// the local values are kept and the object moves with its new parent. A parent inside the transform's own
    /// subtree is refused with an error.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed || ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null && (parent.IsDestroyed || parent.IsChildOf(this)))
        {
            Log.Error($"Set failed! {parent.Name} cannot become the parent of {Name}.", this);
            return;
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var world = SceneObject.World;
        if (_parent is null)
        {
            world.ReleaseRoot(SceneObject);
        }
        else
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
        }

        _parent = parent;
        if (parent is null)
        {
            world.AdoptRoot(SceneObject, SceneObject.Scene);
        }
        else
        {
            parent._children.Add(this);
            AssignScene(parent.SceneObject.Scene);
            parent.OnChildrenChanged();
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            _localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }

        Invalidate();
        OnParentChanged();
        SceneObject.RefreshActiveInHierarchy();
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        return SceneObject.Scene.Roots.IndexOf(SceneObject);
    }

    /// <summary>Moves the transform to a position among its siblings; values beyond the ends are clamped.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            var roots = SceneObject.Scene.Roots;
            roots.Remove(SceneObject);
            roots.Insert(Mathx.Clamp(index, 0, roots.Count), SceneObject);
            return;
        }

        var siblings = _parent._children;
        var current = siblings.IndexOf(this);
        var target = Mathx.Clamp(index, 0, siblings.Count - 1);
        if (current == target)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(target, this);
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var node = this; node is not null; node = node._parent)
        {
            if (ReferenceEquals(node, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Finds a descendant by a child name or a slash path of names ("Model/Terrains"), including inactive
    /// children. Answers null when a step has no match; the first matching child wins at each step.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var node = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var child in node._children)
                {
                    if (segment.SequenceEqual(child.Name))
                    {
                        next = child;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                node = next;
            }

            start = end + 1;
        }

        return ReferenceEquals(node, this) ? null : node;
    }

    /// <summary>The first descendant with the name, searched depth first, inactive nodes included.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This transform and every descendant, depth first in child order, inactive nodes included.</summary>
    public IEnumerable<Transform> DepthFirst()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node._children.Count - 1; i >= 0; i--)
            {
                stack.Push(node._children[i]);
            }
        }
    }

    /// <summary>Moves every child to the root of the scene, keeping their world placement.</summary>
    public void DetachChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].SetParent(null, true);
        }
    }

    // ---- Hooks for kinds of transform ----

    /// <summary>Runs after the placement of this transform or of one of its ancestors changed.</summary>
    protected virtual void OnPlacementChanged()
    {
    }

    /// <summary>Runs after the transform moved to another parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Runs after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Takes the placement, parent and children of a plain transform being replaced by this one.</summary>
    protected internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var index = _parent._children.IndexOf(old);
            _parent._children[index] = this;
        }

        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }

        old._children.Clear();
        Invalidate();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        var source = (Transform)original;
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Invalidate();
    }

    internal void RemoveChild(Transform child)
    {
        if (_children.Remove(child))
        {
            child._parent = null;
            OnChildrenChanged();
        }
    }

    internal void AddChildDirect(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.AssignScene(SceneObject.Scene);
    }

    internal void AssignScene(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in _children)
        {
            child.AssignScene(scene);
        }
    }

    private void Invalidate()
    {
        HasChanged = true;
        if (_worldDirty)
        {
            // Everything below is already dirty: a clean node always has clean ancestors.
            OnPlacementChanged();
            return;
        }

        _worldDirty = true;
        OnPlacementChanged();
        foreach (var child in _children)
        {
            child.Invalidate();
        }
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _worldDirty = false;
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        var length = q.Length();
        return length < 1e-12f || float.IsNaN(length) ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
