/*
 * Turns a canvas's object tree into draw commands over flat lists of vertices, indices and glyphs,
 * all in canvas space. Build resets the canvas's batch, then Visit descends recursively, passing
 * opacity and clip down by value while the batch and the frame statistics are shared by reference.
 * A visible graphic goes to EmitMesh or EmitGlyphs, which append its data and then extend the last
 * command or add a new one. Commands hold a start and a count into the shared lists, so data must
 * be appended in drawing order.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// Builds the batch of a root canvas: walks the tree in sibling order (what comes later draws on top),
/// multiplies opacity groups into the colours, narrows the clip under rect masks, culls what lies wholly
/// outside the clip and merges neighbouring runs that share a texture and a clip.
/// </summary>
internal static class UiBatchBuilder
{
    public static void Build(Canvas canvas, ref UiFrameStats stats)
    {
        var batch = canvas.Batch;
        batch.Clear();
        batch.Canvas = canvas;
        batch.RenderMode = canvas.RenderMode;
        batch.SortingOrder = canvas.SortingOrder;
        var root = canvas.RectTransform;
        root.EnsureResolved();
        var canvasToWorld = root.LocalToWorldMatrix;
        batch.CanvasToWorld = canvasToWorld;
        Matrix4x4.Invert(canvasToWorld, out var worldToCanvas);
        var state = new State { Batch = batch, WorldToCanvas = worldToCanvas };
        Visit(root, 1f, false, default, ref state, ref stats);
        // Clear leaves the version alone, so it keeps rising across rebuilds.
        batch.Version++;
    }

    private struct State
    {
        public UiCanvasBatch Batch;
        public Matrix4x4 WorldToCanvas;
    }

    /// <summary>
    /// The clip is meaningful only while clipped is true; the root starts unclipped at full
    /// opacity.
    /// </summary>
    private static void Visit(Transform node, float alpha, bool clipped, UiRect clip, ref State state, ref UiFrameStats stats)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.ComponentList;
        Graphic? graphic = null;
        var haveMatrix = false;
        Matrix4x4 toCanvas = default;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case OpacityGroup { IsActiveAndEnabled: true } group:
                    // Under an inherited 0.5, a group at 0.5 gives 0.25, or 0.5 when it ignores
                    // its parents.
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask { IsActiveAndEnabled: true } mask:
                    if (!haveMatrix)
                    {
                        // System.Numerics transforms row vectors, so the left matrix applies
                        // first: local to world, then world to canvas.
                        toCanvas = node.LocalToWorldMatrix * state.WorldToCanvas;
                        haveMatrix = true;
                    }

                    var maskRect = mask.ClipIn(toCanvas);
                    // Drawing waits until the loop ends, so a mask also clips a graphic listed
                    // before it on the same object.
                    clip = clipped ? clip.Intersect(maskRect) : maskRect;
                    clipped = true;
                    break;
                // Only the first enabled graphic of an object is drawn.
                case Graphic { IsActiveAndEnabled: true } g when graphic is null:
                    graphic = g;
                    break;
            }
        }

        // Zero opacity skips only this node's graphic; the children are still visited, because a
        // group below may ignore its parents and show again.
        if (graphic is not null && alpha > 0f)
        {
            if (!haveMatrix)
            {
                toCanvas = node.LocalToWorldMatrix * state.WorldToCanvas;
            }

            if (graphic.EmitsGlyphs)
            {
                // EnsureGlyphs takes no statistics, so the rebuild is counted here, before
                // EmitGlyphs calls it; EnsureMesh receives them directly.
                if (graphic.IsVerticesDirty)
                {
                    stats.MeshesRebuilt++;
                }

                EmitGlyphs(graphic, toCanvas, alpha, clipped, clip, ref state);
            }
            else
            {
                EmitMesh(graphic, graphic.EnsureMesh(ref stats), toCanvas, alpha, clipped, clip, ref state);
            }
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], alpha, clipped, clip, ref state, ref stats);
        }
    }

    private static void EmitMesh(Graphic graphic, UiMeshBuilder mesh, Matrix4x4 toCanvas, float alpha, bool clipped, UiRect clip, ref State state)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        if (vertices.Count == 0 || indices.Count == 0)
        {
            return;
        }

        var batch = state.Batch;
        // Mesh indices count from the mesh's own first vertex, so they are shifted by this offset:
        // with 8 vertices already in the batch, index 2 becomes 10.
        var baseVertex = batch.Vertices.Count;
        var tint = graphic.TintColor;
        // The bounds start inverted so that the first vertex replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var p = Vector3.Transform(v.Position, toCanvas);
            var c = v.Color * tint;
            c.W *= alpha;
            batch.Vertices.Add(new UiVertex(p, c, v.Uv));
            var p2 = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, p2);
            max = Vector2.Max(max, p2);
        }

        // The test uses the bounds of the transformed vertices. No index has been added yet, so
        // removing the vertices restores the batch.
        if (clipped && !UiRect.FromMinMax(min, max).Overlaps(clip))
        {
            batch.Vertices.RemoveRange(baseVertex, vertices.Count);
            return;
        }

        var indexStart = batch.Indices.Count;
        for (var i = 0; i < indices.Count; i++)
        {
            batch.Indices.Add(baseVertex + indices[i]);
        }

        var texture = graphic.MainTexture;
        var commands = batch.Commands;
        if (commands.Count > 0)
        {
            var last = commands[^1];
            // Merging needs adjoining index runs: a command covering indices 0 to 5 grows from 6
            // to 12 when 6 more start at 6.
            if (last.Kind == UiDrawKind.Triangles && ReferenceEquals(last.Texture, texture) && last.Clipped == clipped && (!clipped || last.Clip == clip)
                && last.IndexStart + last.IndexCount == indexStart)
            {
                last.IndexCount += indices.Count;
                // The command is a struct, so the changed copy must be written back.
                commands[^1] = last;
                return;
            }
        }

        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Triangles,
            Texture = texture,
            IndexStart = indexStart,
            IndexCount = indices.Count,
            Clipped = clipped,
            Clip = clip,
        });
    }

    private static void EmitGlyphs(Graphic graphic, Matrix4x4 toCanvas, float alpha, bool clipped, UiRect clip, ref State state)
    {
        var glyphs = graphic.EnsureGlyphs();
        if (glyphs is null || glyphs.Count == 0)
        {
            return;
        }

        // A graphic that emits glyphs must be a Text, or this cast throws.
        var text = (Text)graphic;
        if (text.ClipToRect)
        {
            var r = text.RectTransform.Rect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toCanvas);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toCanvas);
            var own = UiRect.FromMinMax(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }

        var batch = state.Batch;
        // The length of the transformed X axis gives the scale even under rotation: a quarter turn
        // with scale 2 has M11 0 and M12 2, so size 10 becomes 20.
        var scale = new Vector2(toCanvas.M11, toCanvas.M12).Length();
        var tint = graphic.TintColor;
        var start = batch.Glyphs.Count;
        foreach (var glyph in glyphs)
        {
            var p = Vector3.Transform(new Vector3(glyph.Position, 0), toCanvas);
            var size = glyph.Size * scale;
            var position = new Vector2(p.X, p.Y);
            if (clipped)
            {
                // Cull glyphs whose line box lies wholly outside the clip; the backend clips the rest exactly.
                var box = new UiRect(position.X, position.Y - size, size, size);
                // Y points up and the position is the top edge, so at Y 50 a glyph of size 20
                // spans 30 to 50.
                if (!box.Overlaps(clip))
                {
                    continue;
                }
            }

            var c = glyph.Color * tint;
            c.W *= alpha;
            batch.Glyphs.Add(new UiGlyph { Codepoint = glyph.Codepoint, Font = glyph.Font, Position = position, Size = size, Color = c });
        }

        var count = batch.Glyphs.Count - start;
        // When every glyph was culled, no empty command is added.
        if (count == 0)
        {
            return;
        }

        var commands = batch.Commands;
        if (commands.Count > 0)
        {
            var last = commands[^1];
            // Texture is not compared because each glyph carries its own font, so texts in
            // different fonts can share a command.
            if (last.Kind == UiDrawKind.Glyphs && last.Clipped == clipped && (!clipped || last.Clip == clip) && last.GlyphStart + last.GlyphCount == start)
            {
                last.GlyphCount += count;
                commands[^1] = last;
                return;
            }
        }

        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Glyphs, GlyphStart = start, GlyphCount = count, Clipped = clipped, Clip = clip });
    }
}
