using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// The world's drawing: at <see cref="FramePhase.Render"/> it begins a frame and resolves every enabled
/// camera (by depth) into a <see cref="CameraFrame"/> of culled and sorted draw items for the backend; at
/// <see cref="FramePhase.AfterRender"/> it draws the 2D <see cref="Overlay"/>, writes a requested screenshot
/// and presents. Install one per world with <see cref="Install"/>. Main thread only.
/// </summary>
public sealed class RenderPipeline : IFrameSystem
{
    private readonly RenderWorld _registry;
    private readonly List<CameraFrame> _frames = new();
    private readonly List<Camera> _cameraOrder = new();
    private readonly Present _present;
    private readonly ItemComparer _comparer = new();

    // Made once: sorting with a comparer object makes a delegate of its Compare on every call.
    private readonly Comparison<int> _compare;
    private DrawItem[] _scratch = [];
    private int[] _order = [];
    private bool _frameOpen;

    private RenderPipeline(World world, IRenderBackend backend)
    {
        World = world;
        Backend = backend;
        _registry = RenderWorld.For(world);
        _present = new Present(this);
        _compare = _comparer.Compare;
    }

    public World World { get; }

    public IRenderBackend Backend { get; }

    public IWindow Window => Backend.Window;

    /// <summary>2D commands drawn over the cameras at the end of this frame, then emptied.</summary>
    public DrawList2D Overlay { get; } = new();

    /// <summary>Draw items handed to the backend in the last frame, every camera together.</summary>
    public int LastFrameItems { get; private set; }

    /// <summary>The pipeline of the current world, or null when none is installed.</summary>
    public static RenderPipeline? Current => RenderWorld.Current?.Pipeline;

    /// <summary>Installs drawing on a world with a backend (the null backend for headless runs); answers the pipeline.</summary>
    public static RenderPipeline Install(World world, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        var registry = RenderWorld.For(world);
        if (registry.Pipeline is { } existing)
        {
            // The old pipeline must leave first, otherwise both would stay registered and the
            // world would be drawn and presented twice per frame.
            existing.Uninstall();
        }

        var pipeline = new RenderPipeline(world, backend);
        registry.Pipeline = pipeline;
        world.AddSystem(FramePhase.Render, pipeline);
        // The second system shares the pipeline's state but runs in the later phase, so overlay
        // commands added between the two phases still reach this frame.
        world.AddSystem(FramePhase.AfterRender, pipeline._present);
        return pipeline;
    }

    /// <summary>Removes the pipeline from its world; the backend is left to its owner.</summary>
    public void Uninstall()
    {
        World.RemoveSystem(FramePhase.Render, this);
        World.RemoveSystem(FramePhase.AfterRender, _present);
        // A pipeline that has already been replaced must not clear its successor's registration,
        // so a late or repeated call leaves the newer one in place.
        if (ReferenceEquals(_registry.Pipeline, this))
        {
            _registry.Pipeline = null;
        }
    }

    /// <summary>Asks the backend for a PNG of the next presented frame.</summary>
    public void RequestScreenshot(string path, Action<string, bool>? done = null) => Backend.RequestScreenshot(path, done);

    public void Run(World world)
    {
        Backend.BeginFrame();
        // Set after BeginFrame returns: if that call throws, the flag stays false and PresentFrame
        // does not end a frame that never began.
        _frameOpen = true;
        var items = 0;
        Camera.CollectForDrawing(_registry.Cameras, _cameraOrder);
        for (var i = 0; i < _cameraOrder.Count; i++)
        {
            // At index i the pool already holds at least i entries, so adding one is enough.
            if (_frames.Count <= i)
            {
                _frames.Add(new CameraFrame());
            }

            var frame = _frames[i];
            Build(_cameraOrder[i], frame);
            // Outline items are left out of this count.
            items += frame.Opaque.Count + frame.Transparent.Count;
            Backend.DrawCamera(frame);
        }

        LastFrameItems = items;
    }

    /// <summary>Resolves what one camera sees: culled by layer and view, opaque in queue order, transparent far to near.</summary>
    public void Build(Camera camera, CameraFrame frame)
    {
        frame.Reset();
        var view = camera.WorldToCameraMatrix;
        var position = camera.Transform.Position;
        frame.Camera = camera;
        frame.View = view;
        frame.Projection = camera.ProjectionMatrix;
        frame.CameraPosition = position;
        frame.FieldOfView = camera.FieldOfView;
        frame.Aspect = camera.Aspect;
        frame.Near = camera.NearClipPlane;
        frame.Far = camera.FarClipPlane;
        frame.PixelRect = camera.PixelRect;
        frame.ClearFlags = camera.ClearFlags;
        frame.ClearColor = camera.BackgroundColor;
        frame.Backdrop = camera.GetComponent<SkyBackdrop>() is { Enabled: true } backdrop ? backdrop : null;
        frame.EdgeLines = camera.GetComponent<EdgeLineEffect>() is { Enabled: true } edges ? edges : null;
        frame.Ambient = _registry.Ambient;
        var sun = FirstLight();
        frame.HasLight = sun is not null;
        if (sun is not null)
        {
            frame.LightDirection = Vector3.Normalize(sun.Transform.Forward);
            frame.LightColor = sun.Color * sun.Intensity;
        }

        var culler = new FrustumCuller(camera);
        var mask = camera.CullingMask;
        var renderers = _registry.Renderers;
        var queuesMixed = false;
        var firstQueue = int.MinValue;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsDrawn || (mask & (1 << renderer.SceneObject.Layer)) == 0 || renderer is not MeshRenderer meshRenderer)
            {
                continue;
            }

            var mesh = meshRenderer.Mesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }

            var localToWorld = renderer.Transform.LocalToWorldMatrix;
            var worldCenter = Vector3.Transform(mesh.Bounds.Center, localToWorld);
            var radius = Vector3.TransformNormal(mesh.Bounds.Extents, localToWorld).Length();
            var extent = mesh.Bounds.Extents;
            radius = MathF.Max(radius, Vector3.TransformNormal(new Vector3(extent.X, -extent.Y, extent.Z), localToWorld).Length());
            radius = MathF.Max(radius, Vector3.TransformNormal(new Vector3(-extent.X, extent.Y, extent.Z), localToWorld).Length());
            radius = MathF.Max(radius, Vector3.TransformNormal(new Vector3(extent.X, extent.Y, -extent.Z), localToWorld).Length());
            if (!culler.SphereVisible(Vector3.Transform(worldCenter, view), radius))
            {
                continue;
            }

            var sqrDistance = Vector3.DistanceSquared(worldCenter, position);
            var block = renderer.Block;
            var slots = renderer.MaterialCount;
            var subMeshes = mesh.SubMeshCount;
            for (var slot = 0; slot < slots; slot++)
            {
                var material = renderer.SlotMaterial(slot);
                if (material is null || material.IsDestroyed)
                {
                    continue;
                }

                var item = Resolve(renderer, mesh, Math.Min(slot, subMeshes - 1), material, block, localToWorld, sqrDistance);
                if (item.Queue >= Shader.TransparentQueue)
                {
                    frame.Transparent.Add(item);
                }
                else
                {
                    if (firstQueue == int.MinValue)
                    {
                        firstQueue = item.Queue;
                    }
                    else if (item.Queue != firstQueue)
                    {
                        queuesMixed = true;
                    }

                    frame.Opaque.Add(item);
                }
            }
        }

        if (queuesMixed)
        {
            SortStable(frame.Opaque, byDistance: false);
        }

        SortStable(frame.Transparent, byDistance: true);
        CollectOutlines(camera, frame, mask);
    }

    /// <summary>
    /// Takes the first active light in registry order; further lights have no effect on the frame.
    /// </summary>
    private Light? FirstLight()
    {
        foreach (var light in _registry.Lights)
        {
            if (light.IsActiveAndEnabled)
            {
                return light;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds outline items if the camera carries an active OutlineEffect. Layer and visibility rules
    /// match those in Build, but there is no frustum test and the list is not sorted.
    /// </summary>
    private void CollectOutlines(Camera camera, CameraFrame frame, int mask)
    {
        var effect = camera.GetComponent<OutlineEffect>();
        if (effect is null || !effect.IsActiveAndEnabled || _registry.Outlines.Count == 0)
        {
            return;
        }

        frame.OutlineThickness = Math.Clamp(effect.LineThickness, 1f, 16f);
        var position = frame.CameraPosition;
        foreach (var outline in _registry.Outlines)
        {
            if (!outline.IsActiveAndEnabled)
            {
                continue;
            }

            var color = effect.ColorOf(outline.ColorIndex);
            foreach (var renderer in outline.CollectRenderers())
            {
                if (!renderer.IsDrawn || (mask & (1 << renderer.SceneObject.Layer)) == 0 || renderer is not MeshRenderer meshRenderer || meshRenderer.Mesh is not { } mesh)
                {
                    continue;
                }

                var localToWorld = renderer.Transform.LocalToWorldMatrix;
                // Goes over submeshes, not material slots, so the outline covers the whole mesh
                // even when it has fewer materials.
                for (var sub = 0; sub < mesh.SubMeshCount; sub++)
                {
                    frame.Outlined.Add(new DrawItem
                    {
                        Renderer = renderer,
                        Mesh = mesh,
                        SubMesh = sub,
                        Material = renderer.SlotMaterial(0) ?? Material.Default,
                        LocalToWorld = localToWorld,
                        Kind = ShaderKind.Unlit,
                        Color = color,
                        OutlineColor = color,
                        MainTextureSt = new Vector4(1, 1, 0, 0),
                        SqrDistance = Vector3.DistanceSquared(renderer.Transform.Position, position),
                    });
                }
            }
        }
    }

    /// <summary>
    /// Looks up each property separately: the renderer's block wins, then the material's table,
    /// then a default. A block that sets just the colour therefore leaves the material's texture
    /// and tiling in force. A destroyed texture is passed on as null.
    /// </summary>
    private static DrawItem Resolve(Renderer renderer, Mesh mesh, int subMesh, Material material, PropertyTable? block, Matrix4x4 localToWorld, float sqrDistance)
    {
        var table = material.Table;
        Vector4 color;
        if (block is null || !block.TryGetVector(Material.ColorProperty, out color))
        {
            color = table.TryGetVector(Material.ColorProperty, out var c) ? c : Vector4.One;
        }

        Texture2D? texture;
        if (block is null || !block.TryGetTexture(Material.MainTextureProperty, out texture))
        {
            table.TryGetTexture(Material.MainTextureProperty, out texture);
        }

        Vector4 st;
        if (block is null || !block.TryGetVector(Material.MainTextureStProperty, out st))
        {
            st = table.TryGetVector(Material.MainTextureStProperty, out var s) ? s : new Vector4(1, 1, 0, 0);
        }

        return new DrawItem
        {
            Renderer = renderer,
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            LocalToWorld = localToWorld,
            Kind = material.Shader.Kind,
            Color = Color.FromVector4(color),
            Texture = texture is null || texture.IsDestroyed ? null : texture,
            MainTextureSt = st,
            SqrDistance = sqrDistance,
            Queue = material.RenderQueue,
        };
    }

    /// <summary>
    /// Gives back the sort scratch and the per-camera lists' slack, all sized for the busiest frame so far; the next
    /// frames grow them again to what they need. For after a large scene has gone, not for every frame.
    /// </summary>
    public void TrimExcess()
    {
        _scratch = [];
        _order = [];
        foreach (var frame in _frames)
        {
            frame.TrimExcess();
        }
    }

    /// <summary>Slots held by the sort scratch and the per-camera lists, used or not.</summary>
    internal int WorkingCapacity
    {
        get
        {
            var slots = _scratch.Length + _order.Length;
            foreach (var frame in _frames)
            {
                slots += frame.Opaque.Capacity + frame.Transparent.Capacity + frame.Outlined.Capacity;
            }

            return slots;
        }
    }

    /// <summary>Sorts in place keeping equal items in registration order (so frames do not flicker), without allocating once warm.</summary>
    private void SortStable(List<DrawItem> items, bool byDistance)
    {
        var count = items.Count;
        if (count < 2)
        {
            return;
        }

        if (_scratch.Length < count)
        {
            _scratch = new DrawItem[Math.Max(count, _scratch.Length * 2)];
            _order = new int[_scratch.Length];
        }

        items.CopyTo(_scratch);
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
        }

        _comparer.Items = _scratch;
        _comparer.ByDistance = byDistance;
        _order.AsSpan(0, count).Sort(_compare);
        for (var i = 0; i < count; i++)
        {
            items[i] = _scratch[_order[i]];
        }

        // The scratch outlives the frame: left filled, it would keep the meshes and materials of a scene long gone.
        Array.Clear(_scratch, 0, count);
        _comparer.Items = [];
    }

    /// <summary>Orders indices of draw items by queue, then (for transparent items) far to near, then by index.</summary>
    private sealed class ItemComparer : IComparer<int>
    {
        public DrawItem[] Items = [];
        public bool ByDistance;

        public int Compare(int a, int b)
        {
            ref var x = ref Items[a];
            ref var y = ref Items[b];
            var c = x.Queue.CompareTo(y.Queue);
            if (c == 0 && ByDistance)
            {
                // The operands are swapped to put the larger distance first: for x at 100 and y at
                // 4, comparing 4 with 100 is negative, so x precedes y.
                c = y.SqrDistance.CompareTo(x.SqrDistance);
            }

            return c != 0 ? c : a.CompareTo(b);
        }
    }

    private void PresentFrame()
    {
        if (!_frameOpen)
        {
            // Installed mid-frame: the render phase has not begun this frame.
            Overlay.Clear();
            return;
        }

        // Cleared before any backend call, so an exception below cannot leave the frame marked
        // open.
        _frameOpen = false;
        try
        {
            Backend.DrawOverlay(Overlay);
        }
        catch (Exception ex)
        {
            // Caught here so that a failing overlay still lets EndFrame run and the cameras' image
            // be presented.
            Log.Error($"Drawing the 2D overlay failed: {ex}");
        }

        // Runs after a failure too, so the same failing commands are not repeated next frame.
        Overlay.Clear();
        Backend.EndFrame();
    }

    /// <summary>The after-render step: overlay, screenshot, present.</summary>
    private sealed class Present(RenderPipeline owner) : IFrameSystem
    {
        public void Run(World world) => owner.PresentFrame();
    }

    /// <summary>Sphere test against the four side planes and the clip planes, in camera space.</summary>
    private readonly struct FrustumCuller
    {
        private readonly Vector3 _right;
        private readonly Vector3 _left;
        private readonly Vector3 _top;
        private readonly Vector3 _bottom;
        private readonly float _near;
        private readonly float _far;

        public FrustumCuller(Camera camera)
        {
            // The field of view is the full vertical angle in degrees, hence the half. At 90
            // degrees tanV is 1, and an aspect of 2 makes tanH 2.
            var tanV = MathF.Tan(camera.FieldOfView * Maths.Mathx.Deg2Rad * 0.5f);
            var tanH = tanV * camera.Aspect;
            // Side normals point out of the view volume and their planes pass through the camera,
            // with +Z forward. At 90 degrees and aspect 1 this is about (0.71, 0, -0.71), so the
            // point (3, 0, 1) lies about 1.41 outside. Unit length is what makes the dot product
            // comparable with a radius.
            _right = Vector3.Normalize(new Vector3(1, 0, -tanH));
            _left = Vector3.Normalize(new Vector3(-1, 0, -tanH));
            _top = Vector3.Normalize(new Vector3(0, 1, -tanV));
            _bottom = Vector3.Normalize(new Vector3(0, -1, -tanV));
            _near = camera.NearClipPlane;
            _far = camera.FarClipPlane;
        }

        /// <summary>
        /// Rejects a sphere only when it lies wholly beyond a single plane. One near a corner can
        /// pass while out of view, which costs a draw but never hides something visible.
        /// </summary>
        public bool SphereVisible(Vector3 center, float radius) =>
            center.Z + radius >= _near && center.Z - radius <= _far &&
            Vector3.Dot(_right, center) <= radius && Vector3.Dot(_left, center) <= radius &&
            Vector3.Dot(_top, center) <= radius && Vector3.Dot(_bottom, center) <= radius;
    }
}
