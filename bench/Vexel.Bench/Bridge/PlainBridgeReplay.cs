/*
 * Replays a captured frame in its own window and times three ways of submitting the same geometry.
 * Run reads the file, opens the window, then builds the Replay, which needs the live OpenGL
 * context and must be disposed before the window closes. Frame wraps one picture from BeginDrawing
 * to EndDrawing and has Replay.Draw draw each camera in turn. Results go to standard output, where
 * BridgeReplayTiming splits the lines on spaces, so their wording and word count are an interface.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Vexel.Bench.Bridge;

/// <summary>
/// A plain Raylib-cs program, with no module code in its loop, that replays a <see cref="CapturedFrame"/> three
/// ways: one DrawMesh per draw in the captured order; instanced by (part, colour, mode, winding), see-through
/// groups in the order their first member comes; merged, each such group's geometry placed once on the CPU into
/// static meshes. The last two are a floor, not the same picture: grouping see-through draws of different meshes
/// changes the order their layers blend in. Prints one "plain MODE MS CALLS" line a way: the median milliseconds
/// per frame of alternating rounds.
/// <c>bridge-replay-plain FILE [FRAMES] [ROUNDS] [--msaa none|window|target] [--shots DIR]</c>: "window" asks the
/// window system for 4x samples, "target" draws into a 4x multisampled framebuffer and resolves it into the window.
/// </summary>
public static class PlainBridgeReplay
{
    /// <summary>
    /// These names select the branch in Replay.Draw, key the results and are looked up by
    /// BridgeReplayTiming.
    /// </summary>
    private static readonly string[] Ways = ["single", "instanced", "merged"];

    /// <summary>
    /// Answers 0, or 1 when there is no window or no multisampled framebuffer. It needs at least
    /// one round and one frame, because times and calls are filled only inside the loops.
    /// </summary>
    public static int Run(string file, int frames, int rounds, string msaa, string? shots)
    {
        var frame = CapturedFrame.Read(file);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa == "window")
        {
            // Must come before InitWindow: the window's sample count is fixed when its context is
            // created.
            RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }

        RL.InitWindow(frame.Width, frame.Height, "plain replay");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("plain replay: no window (run under xvfb-run)");
            return 1;
        }

        // Zero stands for drawing straight into the window, here and in Frame.
        var target = msaa == "target" ? PlainGl.MultisampledFramebuffer(frame.Width, frame.Height, 4) : 0u;
        if (msaa == "target" && target == 0)
        {
            Console.Error.WriteLine("plain replay: no 4x multisampled framebuffer");
            RL.CloseWindow();
            return 1;
        }

        var replay = new Replay(frame);
        var times = Ways.ToDictionary(w => w, _ => new List<double>());
        var calls = new Dictionary<string, int>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var way in Ways)
            {
                // Two untimed frames after each change of way keep most first-use costs, and work
                // still queued from the way before, off the clock.
                Frame(replay, way, target, frame, null);
                Frame(replay, way, target, frame, null);
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++)
                {
                    calls[way] = Frame(replay, way, target, frame, null);
                }

                // Wall time per frame, including the resolve and the buffer swap in EndDrawing.
                times[way].Add(watch.Elapsed.TotalMilliseconds / frames);
            }
        }

        if (target != 0)
        {
            // The sample count is read while the framebuffer that received the draws is bound; the
            // window's is bound again afterwards.
            PlainGl.BindFramebuffer(PlainGl.FRAMEBUFFER, target);
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain samples {PlainGl.Samples()} ({msaa})"));
        PlainGl.BindFramebuffer(PlainGl.FRAMEBUFFER, 0);
        foreach (var way in Ways)
        {
            // Takes the element at Count / 2, which for an even count is the upper of the two
            // middle ones: 3.0, 3.1, 3.4 and 5.0 give 3.4.
            var sorted = times[way].Order().ToList();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain {way} {sorted[sorted.Count / 2]:F3} {calls[way]}"));
            if (shots is not null)
            {
                // Shots are drawn after all timing, so reading back the pixels and writing the PNG
                // cost the results nothing.
                Frame(replay, way, target, frame, Path.Combine(shots, $"plain-{way}-{msaa}.png"));
            }
        }

        // The framebuffer goes with the context.
        replay.Dispose();
        // Comes last because unloading meshes and shaders needs the context that this call
        // destroys.
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Draws one frame the given way; answers the draw calls made.</summary>
    private static int Frame(Replay replay, string way, uint target, CapturedFrame frame, string? shot)
    {
        RL.BeginDrawing();
        if (target != 0)
        {
            // Sends whatever raylib has batched to the framebuffer it was meant for before another
            // is bound.
            Rlgl.DrawRenderBatchActive();
            PlainGl.BindFramebuffer(PlainGl.FRAMEBUFFER, target);
        }

        var calls = 0;
        foreach (var camera in frame.Cameras)
        {
            calls += replay.Draw(camera, way);
        }

        Rlgl.DrawRenderBatchActive();
        if (target != 0)
        {
            // Must precede both the shot, which reads the window's pixels, and EndDrawing, which
            // shows them.
            PlainGl.ResolveIntoWindow(target, frame.Width, frame.Height);
        }

        if (shot is not null)
        {
            // Read before EndDrawing swaps the buffers, after which the back buffer's content is
            // not defined. The image is raylib's memory and has to be unloaded.
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, shot);
            RL.UnloadImage(image);
        }

        RL.EndDrawing();
        return calls;
    }

    /// <summary>The replay's device state: shaders, the parts uploaded twice (single and instanced draws get their own vertex arrays), the merged meshes.</summary>
    private sealed unsafe class Replay : IDisposable
    {
        /// <summary>
        /// raylib finds vertexPosition, vertexNormal, mvp, matNormal and colDiffuse by these exact
        /// names and fills them in DrawMesh; a renamed one would stay unset.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            out vec3 normal;
            void main() { normal = mat3(matNormal) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;

        /// <summary>
        /// The model matrix arrives per instance as an attribute, so mvp holds only view and
        /// projection here.
        /// </summary>
        private const string InstancedVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 normal;
            void main() { normal = mat3(instanceTransform) * vertexNormal; gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
            """;

        /// <summary>
        /// A normal shorter than 0.001 counts as facing the light. With ambient 0.2, light 0.8 and
        /// ndl 0.5 the colour is scaled by 0.6; mode 2 skips this. Only mode 1 passes its alpha on,
        /// the others write 1.
        /// </summary>
        private const string Fragment = """
            #version 330
            in vec3 normal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform vec3 lightColor;
            uniform vec3 ambient;
            uniform int mode;
            out vec4 finalColor;
            void main()
            {
                float len = length(normal);
                float ndl = len < 0.001 ? 1.0 : max(dot(normal / len, -lightDir), 0.0);
                vec3 light = mode == 2 ? vec3(1.0) : ambient + lightColor * ndl;
                finalColor = vec4(colDiffuse.rgb * light, mode == 1 ? colDiffuse.a : 1.0);
            }
            """;

        private readonly RShader _single;
        private readonly RShader _instanced;
        /// <summary>
        /// Not readonly, because it is a struct whose Shader field is switched for each way of
        /// drawing.
        /// </summary>
        private RMaterial _material;
        private readonly RMesh[] _singleParts;
        /// <summary>
        /// A second upload of the same parts: DrawMeshInstanced adds the per-instance attribute to
        /// the mesh's vertex array, which would otherwise be shared with the single draws.
        /// </summary>
        private readonly RMesh[] _instancedParts;
        /// <summary>
        /// Keyed by the camera object itself, as CapturedCamera defines no equality; Draw must be
        /// given cameras of the frame passed to the constructor.
        /// </summary>
        private readonly Dictionary<CapturedCamera, PlainReplayGroups> _grouped = new();
        private readonly int _modeSingle;
        private readonly int _modeInstanced;

        public Replay(CapturedFrame frame)
        {
            _single = RL.LoadShaderFromMemory(Vertex, Fragment);
            _instanced = RL.LoadShaderFromMemory(InstancedVertex, Fragment);
            // raylib reads the instance attribute's location from the model-matrix slot, as its instancing example sets it.
            _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_instanced, "instanceTransform");
            // Looked up once because the mode is set for every draw, unlike the light uniforms,
            // which are set once per camera.
            _modeSingle = RL.GetShaderLocation(_single, "mode");
            _modeInstanced = RL.GetShaderLocation(_instanced, "mode");
            _material = RL.LoadMaterialDefault();
            _singleParts = frame.Parts.Select(Upload).ToArray();
            _instancedParts = frame.Parts.Select(Upload).ToArray();
            foreach (var camera in frame.Cameras)
            {
                // Grouping and merging happen here, before any timed frame.
                _grouped[camera] = new PlainReplayGroups(camera, frame.Parts, Upload);
            }
        }

        /// <summary>
        /// Sets viewport, clear, matrices and light for one camera, draws the opaque pass and then
        /// the see-through one, and puts the changed depth and cull state back. Answers the number
        /// of mesh draw calls.
        /// </summary>
        public int Draw(CapturedCamera camera, string way)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(camera.X, camera.Y, camera.Width, camera.Height);
            if (camera.Clear > 0)
            {
                // Clearing ignores the viewport but obeys the scissor rectangle, so without it one
                // camera would wipe the whole target.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(camera.X, camera.Y, camera.Width, camera.Height);
                var c = camera.ClearColor;
                Rlgl.ClearColor((byte)c, (byte)(c >> 8), (byte)(c >> 16), 255);
                // ClearScreenBuffers clears colour and depth together; masking colour off turns it
                // into the depth-only clear of value 1.
                Rlgl.ColorMask(camera.Clear == 2, camera.Clear == 2, camera.Clear == 2, camera.Clear == 2);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableScissorTest();
            }

            // Set after the batch flush above, since DrawMesh and raylib's own batch both read
            // these matrices.
            Rlgl.SetMatrixProjection(camera.Projection);
            Rlgl.SetMatrixModelView(camera.View);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            // Uniforms belong to a program, so both shaders need them. An unlit camera gets zero
            // light and ambient 1, which makes the factor 1 for every normal.
            foreach (var shader in new[] { _single, _instanced })
            {
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDir"), camera.Lit ? camera.LightDirection : Vector3.Zero, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), camera.Lit ? camera.LightColor : Vector3.Zero, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambient"), camera.Lit ? camera.Ambient : Vector3.One, ShaderUniformDataType.Vec3);
            }

            var grouped = _grouped[camera];
            var calls = 0;
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    // See-through draws still test against opaque depth but write none, so one
                    // layer cannot hide another drawn after it.
                    Rlgl.DisableDepthMask();
                }

                calls += way switch
                {
                    "single" => DrawSingle(pass == 0 ? camera.Opaque : camera.Transparent),
                    "instanced" => DrawInstanced(pass == 0 ? grouped.OpaqueInstances : grouped.TransparentInstances),
                    _ => DrawMerged(pass == 0 ? grouped.OpaqueMerged : grouped.TransparentMerged),
                };
            }

            // Also needed by the next camera: OpenGL skips the depth part of a clear while depth
            // writes are off.
            Rlgl.EnableDepthMask();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            // Back to culling back faces, raylib's default.
            Rlgl.SetCullFace(1);
            return calls;
        }

        private int DrawSingle(List<CapturedDraw> draws)
        {
            _material.Shader = _single;
            foreach (var draw in draws)
            {
                Look(_single, _modeSingle, draw);
                RL.DrawMesh(_singleParts[draw.Part], _material, draw.Model);
            }

            return draws.Count;
        }

        /// <summary>
        /// One call per group however many models it holds, so a group of 300 counts as 1.
        /// </summary>
        private int DrawInstanced(List<(CapturedDraw Look, int Part, Matrix4x4[] Models)> groups)
        {
            _material.Shader = _instanced;
            foreach (var (look, part, models) in groups)
            {
                Look(_instanced, _modeInstanced, look);
                // Pins the array so the garbage collector cannot move it while native code reads
                // it.
                fixed (Matrix4x4* transforms = models)
                {
                    RL.DrawMeshInstanced(_instancedParts[part], _material, transforms, models.Length);
                }
            }

            return groups.Count;
        }

        private int DrawMerged(List<(CapturedDraw Look, RMesh Mesh)> meshes)
        {
            _material.Shader = _single;
            foreach (var (look, mesh) in meshes)
            {
                Look(_single, _modeSingle, look);
                // Identity, because the model matrices are already worked into the merged
                // vertices.
                RL.DrawMesh(mesh, _material, Matrix4x4.Identity);
            }

            return meshes.Count;
        }

        /// <summary>
        /// Must run before each draw call: the colour travels in the material, while mode and cull
        /// face are state that stays until changed. 0x80FF0000 unpacks to blue 255 with alpha 128.
        /// </summary>
        private void Look(RShader shader, int modeLocation, in CapturedDraw draw)
        {
            var c = draw.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            RL.SetShaderValue(shader, modeLocation, draw.Mode, ShaderUniformDataType.Int);
            Rlgl.SetCullFace(draw.CullFace);
        }

        /// <summary>
        /// Frees both uploads of the parts and the merged meshes; needs the window still open.
        /// </summary>
        public void Dispose()
        {
            foreach (var mesh in _singleParts.Concat(_instancedParts).Concat(_grouped.Values.SelectMany(g => g.Meshes)))
            {
                RL.UnloadMesh(mesh);
            }

            _grouped.Clear();
            RL.UnloadShader(_single);
            RL.UnloadShader(_instanced);
        }

        /// <summary>
        /// The constructor's counts size the native arrays allocated next, so they must match the
        /// part. UploadMesh writes the buffer ids into the struct, hence the ref and returning it
        /// only afterwards; false asks for static buffers. UnloadMesh later frees both the native
        /// arrays and the GPU buffers.
        /// </summary>
        private static RMesh Upload(CapturedPart part)
        {
            var mesh = new RMesh(part.Positions.Length, part.Indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            part.Positions.CopyTo(mesh.VerticesAs<Vector3>());
            part.Normals.CopyTo(mesh.NormalsAs<Vector3>());
            part.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
            part.Indices.CopyTo(mesh.IndicesAs<ushort>());
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
