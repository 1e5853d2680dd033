using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexel.Runtime.Rendering;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using VColor = Vexel.Runtime.Rendering.Color;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Draws a camera's <see cref="EdgeLineEffect"/>: the feature edges of each opaque and transparent item near enough,
/// as lines in the scene's matrices, after the surfaces. Each point is pulled a little towards the camera (in the
/// vertex stage) so an edge wins against the two faces it lies on instead of flickering with them; the lines are
/// depth-tested but write no depth. The edges are placed in world space once and kept on the device, one buffer per
/// camera drawn in a frame, and placed again only when the items they come from change, so a still frame draws
/// them in a single call. Kept apart from the mesh submission. Main thread, inside a frame.
/// </summary>
internal sealed unsafe class EdgeLinePass : IDisposable
{
    private const int GL_LINES = 0x0001;
    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    private const int PositionLocation = 0;
    private const int ColorLocation = 3;

    /// <summary>The share of the way to the camera an edge point is pulled.</summary>
    private const float Pull = 0.002f;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform float pull;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition + (eye - vertexPosition) * pull, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly List<Slot> _slots = new();
    private int _used;
    private RShader _shader;
    private int _locMvp;
    private int _locEye;
    private delegate* unmanaged[Cdecl]<int, int, int, void> _drawArrays;
    private bool _tried;
    private bool _ready;

    /// <summary>Buffers are handed out again from the first camera.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>Frees the buffers of cameras this frame did not draw edges for, with what they were made from.</summary>
    public void EndFrame()
    {
        for (var i = _used; i < _slots.Count; i++)
        {
            _slots[i].Release();
        }
    }

    /// <summary>Draws the camera's edge lines; <paramref name="timer"/>, when timing, books the placing apart from the drawing.</summary>
    public void Draw(CameraFrame frame, FramePassTimer? timer)
    {
        if (frame.EdgeLines is not { } effect || !EnsureReady())
        {
            return;
        }

        if (_used == _slots.Count)
        {
            _slots.Add(new Slot());
        }

        var slot = _slots[_used++];
        var limit = effect.MaxDistance * effect.MaxDistance;
        var at = slot.Gather(frame.Opaque, effect.Color, limit, effect.MaxObjectSize, 0);
        at = slot.Gather(frame.Transparent, effect.TransparentColor, limit, effect.MaxObjectSize, at);
        slot.Finish(at);
        timer?.Mark("edge line placing");
        if (slot.VertexCount == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.SetShaderValue(_shader, _locEye, frame.CameraPosition, ShaderUniformDataType.Vec3);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(slot.VertexArray);
        _drawArrays(GL_LINES, 0, slot.VertexCount);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        foreach (var slot in _slots)
        {
            slot.Release();
        }

        _slots.Clear();
        if (_ready)
        {
            RL.UnloadShader(_shader);
            _ready = false;
        }
    }

    private bool EnsureReady()
    {
        if (_tried)
        {
            return _ready;
        }

        _tried = true;
        _drawArrays = (delegate* unmanaged[Cdecl]<int, int, int, void>)GlQueries.Function("glDrawArrays");
        _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (_drawArrays == null || !RL.IsShaderValid(_shader))
        {
            Logging.Log.Warning("The edge line shader could not be made; edge lines are not drawn.");
            return false;
        }

        _locMvp = RL.GetShaderLocation(_shader, "mvp");
        _locEye = RL.GetShaderLocation(_shader, "eye");
        RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "pull"), Pull, ShaderUniformDataType.Float);
        _ready = true;
        return true;
    }

    /// <summary>One line vertex as the buffer holds it: world position and RGBA colour bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LineVertex
    {
        public Vector3 Position;
        public uint Color;
    }

    /// <summary>What one item's edges were placed from: mesh and its version, placement, colour.</summary>
    private readonly record struct Source(Vexel.Runtime.Rendering.Mesh Mesh, int Version, Matrix4x4 Placement, VColor Color);

    /// <summary>One camera's edges: the items they come from, their placed vertices and the device buffer holding them.</summary>
    private sealed class Slot
    {
        private readonly List<Source> _sources = new();
        private LineVertex[] _vertices = [];
        private bool _changed = true;
        private uint _buffer;
        private int _capacity;

        public uint VertexArray { get; private set; }

        public int VertexCount { get; private set; }

        /// <summary>Walks the items whose edges are drawn, noting from <paramref name="at"/> on whether they differ from last time; answers where it got to.</summary>
        public int Gather(List<DrawItem> items, VColor color, float limit, float maxSize, int at)
        {
            foreach (var item in items)
            {
                // An item per sub-mesh: the edges belong to the mesh, so its first sub-mesh draws them.
                if (item.SubMesh != 0 || item.SqrDistance > limit || item.Renderer.Bounds.Size.Length() > maxSize)
                {
                    continue;
                }

                var source = new Source(item.Mesh, item.Mesh.Version, item.LocalToWorld, color);
                if (at < _sources.Count && _sources[at] == source)
                {
                    at++;
                    continue;
                }

                _changed = true;
                _sources.RemoveRange(at, _sources.Count - at);
                _sources.Add(source);
                at++;
            }

            return at;
        }

        /// <summary>Drops sources past <paramref name="at"/> and, when anything changed, places and uploads the lines again.</summary>
        public void Finish(int at)
        {
            if (at < _sources.Count)
            {
                _sources.RemoveRange(at, _sources.Count - at);
                _changed = true;
            }

            if (!_changed)
            {
                return;
            }

            _changed = false;
            var count = 0;
            foreach (var source in _sources)
            {
                count += MeshEdges.Of(source.Mesh).Length & ~1;
            }

            if (_vertices.Length < count)
            {
                _vertices = new LineVertex[Math.Max(count, _vertices.Length * 2)];
            }

            var v = 0;
            foreach (var source in _sources)
            {
                var segments = MeshEdges.Of(source.Mesh);
                var c = source.Color;
                var packed = c.ByteOf(0) | ((uint)c.ByteOf(1) << 8) | ((uint)c.ByteOf(2) << 16) | ((uint)c.ByteOf(3) << 24);
                for (var i = 0; i + 1 < segments.Length; i += 2)
                {
                    _vertices[v++] = new LineVertex { Position = Vector3.Transform(segments[i], source.Placement), Color = packed };
                    _vertices[v++] = new LineVertex { Position = Vector3.Transform(segments[i + 1], source.Placement), Color = packed };
                }
            }

            VertexCount = v;
            Upload();
        }

        private void Upload()
        {
            if (VertexCount == 0)
            {
                return;
            }

            var bytes = VertexCount * sizeof(LineVertex);
            fixed (LineVertex* data = _vertices)
            {
                if (VertexArray != 0 && VertexCount <= _capacity)
                {
                    Rlgl.UpdateVertexBuffer(_buffer, data, bytes, 0);
                    return;
                }

                FreeDevice();
                VertexArray = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(VertexArray);
                _capacity = _vertices.Length;
                _buffer = Rlgl.LoadVertexBuffer(data, _capacity * sizeof(LineVertex), true);
                Rlgl.SetVertexAttribute(PositionLocation, 3, GL_FLOAT, false, sizeof(LineVertex), 0);
                Rlgl.EnableVertexAttribute(PositionLocation);
                Rlgl.SetVertexAttribute(ColorLocation, 4, GL_UNSIGNED_BYTE, true, sizeof(LineVertex), sizeof(Vector3));
                Rlgl.EnableVertexAttribute(ColorLocation);
                Rlgl.DisableVertexArray();
            }
        }

        public void Release()
        {
            _sources.Clear();
            _vertices = [];
            VertexCount = 0;
            _changed = true;
            FreeDevice();
        }

        private void FreeDevice()
        {
            if (VertexArray != 0)
            {
                Rlgl.UnloadVertexArray(VertexArray);
                Rlgl.UnloadVertexBuffer(_buffer);
            }

            VertexArray = 0;
            _buffer = 0;
            _capacity = 0;
        }
    }
}
