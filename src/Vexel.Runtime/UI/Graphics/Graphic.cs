using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>
/// Something drawn on a canvas: it fills a mesh in its rectangle when it changed, has it rewritten by the mesh
/// modifiers on its object, and takes pointer ray casts while it is a ray-cast target. A disabled graphic or
/// one on an inactive object neither draws nor takes hits; a transparent one still takes hits.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangeListener
{
    [SavedField] private Vector4 _color = UiColor.White;
    [SavedField] private bool _raycastTarget = true;
    private readonly UiMeshBuilder _mesh = new();
    private readonly List<IMeshModifier> _modifiers = new();
    private bool _verticesDirty = true;
    private Vector4 _tint = UiColor.White;
    private float _alphaMultiplier = 1f;

    /// <summary>The graphic's colour, baked into its mesh.</summary>
    public Vector4 Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer ray cast may stop at this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value)
            {
                return;
            }

            _raycastTarget = value;
            UiSystem.ChangeVersion++;
        }
    }

    /// <summary>Colour the widget transitions multiply the mesh with (white when none), its alpha times <see cref="CrossFadeAlpha"/>'s.</summary>
    public Vector4 TintColor => new(_tint.X, _tint.Y, _tint.Z, _tint.W * _alphaMultiplier);

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The root canvas the graphic draws on.</summary>
    public Canvas? Canvas => IsAttached && Transform is RectTransform rect ? rect.Canvas : null;

    /// <summary>The texture the mesh samples; null draws with solid colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The mesh of the last rebuild.</summary>
    public UiMeshBuilder Mesh => _mesh;

    /// <summary>Whether the graphic takes part in ray casts at all (active, enabled and a target).</summary>
    public bool IsRaycastable => _raycastTarget && IsActiveAndEnabled;

    /// <summary>Has the mesh rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        Canvas?.MarkDrawDirty();
    }

    /// <summary>Sets the tint at once; the duration is accepted for templates and callers that fade.</summary>
    public void CrossFadeColor(Vector4 targetColor, float duration = 0f)
    {
        _ = duration;
        if (_tint == targetColor)
        {
            return;
        }

        _tint = targetColor;
        Canvas?.MarkDrawDirty();
    }

    /// <summary>Sets an alpha the graphic is drawn with on top of its colour (toggles show and hide their check mark with it).</summary>
    public void CrossFadeAlpha(float alpha, float duration = 0f)
    {
        _ = duration;
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (_alphaMultiplier == alpha)
        {
            return;
        }

        _alphaMultiplier = alpha;
        Canvas?.MarkDrawDirty();
    }

    /// <summary>Whether a screen point that lies inside the rectangle really hits the graphic; a subclass may refine it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, _color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Rebuilds the mesh when dirty and answers it.</summary>
    internal UiMeshBuilder EnsureMesh(ref UiFrameStats stats)
    {
        if (!_verticesDirty)
        {
            return _mesh;
        }

        stats.MeshesRebuilt++;
        RebuildMesh();
        return _mesh;
    }

    /// <summary>Rebuilds the mesh now: populate, then every active modifier on the object in component order.</summary>
    public void RebuildMesh()
    {
        _verticesDirty = false;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            _modifiers.Clear();
            SceneObject.GetComponents(_modifiers);
            foreach (var modifier in _modifiers)
            {
                if (modifier is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }

                modifier.ModifyMesh(_mesh);
            }
        }
        catch (Exception ex)
        {
            // One broken graphic draws nothing; the rest of its canvas still draws.
            Logging.Log.Error($"{GetType().Name} on \"{Name}\" failed to build its mesh: {ex}", this);
            _mesh.Clear();
        }
        finally
        {
            _modifiers.Clear();
        }
    }

    internal bool IsVerticesDirty => _verticesDirty;

    /// <summary>Answers whether the graphic was dirty and clears the flag (for graphics that build something other than a mesh).</summary>
    internal bool TakeVerticesDirty()
    {
        var dirty = _verticesDirty;
        _verticesDirty = false;
        return dirty;
    }

    /// <summary>Text graphics add glyphs rather than triangles.</summary>
    internal virtual bool EmitsGlyphs => false;

    internal virtual List<UiGlyph>? EnsureGlyphs() => null;

    void IRectChangeListener.OnRectChanged(bool sizeChanged) => OnRectChanged(sizeChanged);

    protected virtual void OnRectChanged(bool sizeChanged) => SetVerticesDirty();

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => SetVerticesDirty();

    protected override void OnDisable() => Canvas?.MarkDrawDirty();

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        _verticesDirty = true;
    }
}
