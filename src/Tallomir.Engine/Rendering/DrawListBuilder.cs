/*
 * Builds the ordered drawing steps of one frame without touching a GPU. Build takes a CanvasFrame
 * snapshot of the world, runs one pass per active camera, then adds the canvas layers that belong
 * to no camera, and hands the frame back when the list is done. Each layer sends its visible
 * graphics to a method for their kind, which lays out triangles or glyphs in local units and moves
 * them into target pixels with the item's matrix. Images and texts leave their last step and its
 * inputs on the graphic itself, so an unchanged one is added again instead of rebuilt. The order
 * in which steps are added is the order in which they cover each other.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Rendering;

/// <summary>
/// Turns a frame's canvases and world sprites into a <see cref="DrawList"/>: for each camera with a render texture,
/// its background, sprites and canvases; then the screen: the cameras that draw on it by depth, world canvases
/// without a camera, and the overlay canvases by sorting order. No GPU is touched.
/// </summary>
internal static class DrawListBuilder
{
    /// <summary>
    /// The frame's sprites, layers and items are read during the whole build, so it is released
    /// only after the list is complete; the finally block also gives it back when building throws.
    /// </summary>
    public static DrawList Build(World world)
    {
        var frame = CanvasFrame.Build(world, UiWorldState.Of(world).DrawFrame);
        try
        {
            return Build(world, frame);
        }
        finally
        {
            frame.Release();
        }
    }

    private static DrawList Build(World world, CanvasFrame frame)
    {
        // The last list's step count is a good guess at this one's, which spares the list from
        // growing step by step; without a last list it starts at 0.
        var list = new DrawList(UiWorldState.Of(world).LastDrawList?.Ops.Count ?? 0);
        // OrderBy is stable, so cameras of equal depth keep the order they have in the world
        // state. ToList fixes the result, since it is walked more than once below.
        var cameras = UiWorldState.Of(world).Cameras.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

        // Cameras with a render texture go first: a screen step that samples such a texture must
        // come after the steps that fill it.
        foreach (var camera in cameras.Where(c => c.TargetTexture != null)) CameraPass(list, frame, camera, camera.TargetTexture);
        foreach (var camera in cameras.Where(c => c.TargetTexture == null)) CameraPass(list, frame, camera, null);

        // With no active camera there is no view to apply, so sprite world coordinates are taken
        // as screen pixels. A single active camera, even one that draws into a texture, turns this
        // fallback off.
        if (cameras.Count == 0)
            foreach (var sprite in frame.Sprites) AddSprite(list, sprite, Matrix4x4.Identity, null);
        foreach (var layer in frame.Layers.Where(l => !l.Overlay && l.Camera == null)) AddLayer(list, layer, null);
        foreach (var layer in frame.Layers.Where(l => l.Overlay)) AddLayer(list, layer, null);
        return list;
    }

    /// <summary>
    /// Adds one camera's background, then the world sprites merged with the layers tied to this
    /// camera. The sprites are shared: each camera pass walks the full list with its own view
    /// matrix.
    /// </summary>
    private static void CameraPass(DrawList list, CanvasFrame frame, Camera camera, RenderTexture? target)
    {
        // Counts passes, not frames of the world: two cameras drawing into the same texture raise
        // it by two in one build.
        if (target != null) target.FramesRendered++;
        // A camera that does not clear adds no step here, so its content goes over whatever
        // earlier steps put into the same target.
        if (camera.ClearToBackground)
            list.Add(new DrawOp
            {
                Kind = DrawOpKind.Clear,
                What = "clear",
                Name = camera.Name,
                Source = camera.GameObject,
                Color = camera.BackgroundColor,
                Bounds = new Rect(0, 0, camera.PixelWidth, camera.PixelHeight),
                Target = target,
            });
        var view = camera.WorldToScreenMatrix;
        // World sprites and this camera's canvases draw together in sorting order.
        var sprites = frame.Sprites;
        var layers = frame.Layers.Where(l => !l.Overlay && l.Camera == camera).ToList();
        int s = 0, c = 0;
        // A merge of two lists that must each already be in ascending sorting order, because just
        // their heads are compared. Sprites of order 0 and 5 with a layer of order 5 come out as
        // sprite 0, sprite 5, layer 5.
        while (s < sprites.Count || c < layers.Count)
        {
            // On equal order the sprite goes first, so the canvas covers it. Once one list runs
            // out, the rest of the other follows.
            var takeSprite = c >= layers.Count || (s < sprites.Count && sprites[s].Renderer.SortingOrder <= layers[c].SortingOrder);
            if (takeSprite) AddSprite(list, sprites[s++], view, target);
            else AddLayer(list, layers[c++], target);
        }
    }

    /// <summary>
    /// Makes one textured quad from the renderer's local bounds. The item must have a sprite, as
    /// the code reads it without a null check.
    /// </summary>
    private static void AddSprite(DrawList list, SpriteItem item, Matrix4x4 view, RenderTexture? target)
    {
        var r = item.Renderer;
        var sprite = r.Sprite!;
        var b = r.LocalBounds;
        // Numerics transforms row vectors, so the left matrix applies first: local to world, then
        // world to target pixels.
        var m = item.World * view;
        var uv = SpriteUv(sprite);
        // A flip swaps the texture edges and leaves the corners where they are, so the sprite's
        // position and bounds do not change.
        var (u0, u1) = r.FlipX ? (uv.XMax, uv.XMin) : (uv.XMin, uv.XMax);
        var (v0, v1) = r.FlipY ? (uv.YMax, uv.YMin) : (uv.YMin, uv.YMax);
        // Local y points down for world objects: the top edge is YMin.
        var tl = Vector2.Transform(new Vector2(b.XMin, b.YMin), m);
        var tr = Vector2.Transform(new Vector2(b.XMax, b.YMin), m);
        var br = Vector2.Transform(new Vector2(b.XMax, b.YMax), m);
        var bl = Vector2.Transform(new Vector2(b.XMin, b.YMax), m);
        var color = r.Color;
        var vertices = Quad(tl, tr, br, bl, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
        list.Add(new DrawOp
        {
            Kind = DrawOpKind.Mesh,
            What = "sprite",
            Name = r.Name,
            Source = r.GameObject,
            Texture = sprite.Texture,
            SpriteName = sprite.Name,
            Color = color,
            Vertices = vertices,
            Bounds = BoundsOf(vertices),
            SortingOrder = r.SortingOrder,
            Target = target,
        });
    }

    /// <summary>
    /// Adds the layer's items in their stored order, so later items cover earlier ones. A graphic
    /// of a type that has no case in the switch draws nothing.
    /// </summary>
    private static void AddLayer(DrawList list, CanvasLayer layer, RenderTexture? target)
    {
        foreach (var item in layer.Items)
        {
            if (item.Hidden || item.Graphic.IsDestroyed) continue;
            var g = item.Graphic;
            var tint = g.Color * g.TransitionTint;
            // Group alpha scales the alpha alone and leaves the colour channels as they are.
            tint = tint.WithAlpha(tint.A * item.GroupAlpha);
            // Skips what would be invisible: alpha 0.1 under a group alpha of 0.005 gives 0.0005.
            // For a text this also drops its selection and caret, since AddText is not reached.
            if (tint.A <= 0.001f) continue;
            switch (g)
            {
                case Image image: AddImage(list, image, item, tint, layer, target); break;
                case RawImage raw: AddRawImage(list, raw, item, tint, layer, target); break;
                case UI.Text text: AddText(list, text, item, tint, layer, target); break;
                case ParticleEffect particles: AddParticles(list, particles, item, tint, layer, target); break;
            }
        }
    }

    // A graphic drawn from the same inputs as last frame gets last frame's draw step again: the steps are immutable,
    // and most of the screen stands still from one frame to the next, so a frame need not make them anew.
    private sealed class KeptOp<TInputs> where TInputs : struct, IEquatable<TInputs>
    {
        /// <summary>
        /// Written together with Op; the pair is valid only as long as both come from the same
        /// build of the step.
        /// </summary>
        public TInputs Inputs;
        /// <summary>
        /// Null records that these inputs draw nothing, which is also a result worth keeping.
        /// </summary>
        public DrawOp? Op;
    }

    /// <summary>Adds last frame's step of <paramref name="graphic"/> when it was made from the same inputs.</summary>
    private static bool AddKept<TInputs>(DrawList list, Graphic graphic, in TInputs inputs) where TInputs : struct, IEquatable<TInputs>
    {
        // The input type is part of the match, so a cache left by another kind of graphic is a
        // miss. The record structs compare field by field, and a glyph list in them by reference.
        if (graphic.DrawOpCache is not KeptOp<TInputs> kept || !kept.Inputs.Equals(inputs)) return false;
        if (kept.Op != null) list.Add(kept.Op);
        // True even if no step was added: the inputs matched, so the caller must not build again.
        return true;
    }

    /// <summary>Keeps the step made (or none, for a graphic that drew nothing) with its inputs, and adds it.</summary>
    private static void AddAndKeep<TInputs>(DrawList list, Graphic graphic, in TInputs inputs, DrawOp? op) where TInputs : struct, IEquatable<TInputs>
    {
        // Reuses the holder already on the graphic when its type fits, so a changed graphic
        // allocates a new step but not a new holder.
        if (graphic.DrawOpCache is not KeptOp<TInputs> kept) graphic.DrawOpCache = kept = new KeptOp<TInputs>();
        kept.Inputs = inputs;
        kept.Op = op;
        if (op != null) list.Add(op);
    }

    /// <summary>Everything a text's step is made from.</summary>
    private readonly record struct TextInputs(
        IReadOnlyList<GlyphDraw> Glyphs, Rect Rect, Matrix4x4 ToTarget, Color Tint, Rect? Clip, int SortingOrder, RenderTexture? Target,
        string Name, GameObject Source, string Value);

    /// <summary>Everything an image's step is made from.</summary>
    private readonly record struct ImageInputs(
        Rect ItemRect, Matrix4x4 ToTarget, Color Tint, Rect? Clip, int SortingOrder, RenderTexture? Target, string Name, GameObject Source,
        Sprite? Sprite, string? SpriteName, Texture? Texture, int TextureWidth, int TextureHeight, Image.ImageType Type, bool PreserveAspect,
        float FillAmount, Image.FillMethodKind FillMethod, int FillOrigin, bool FillClockwise, bool FillCenter);

    private static void AddImage(DrawList list, Image image, UiItem item, Color tint, CanvasLayer layer, RenderTexture? target)
    {
        var s = image.Sprite;
        // The key for the kept step. Any further image property that ImageOp comes to read must be
        // compared here too, or a change to it would leave the old step on screen. The texture's
        // size is included because the coordinates are fractions of it: 64 pixels are 0.5 of a
        // 128-pixel texture but 0.25 of a 256-pixel one.
        var inputs = new ImageInputs(item.Rect, item.ToTarget, tint, item.Clip, layer.SortingOrder, target, image.Name, image.GameObject,
            s, s?.Name, s?.Texture, s?.Texture.Width ?? 0, s?.Texture.Height ?? 0, image.Type, image.PreserveAspect,
            image.FillAmount, image.FillMethod, image.FillOrigin, image.FillClockwise, image.FillCenter);
        if (AddKept(list, image, inputs)) return;
        AddAndKeep(list, image, inputs, ImageOp(image, item, tint, layer, target));
    }

    /// <summary>
    /// Builds the image's step, or returns null when nothing shows: an empty rectangle or a fill
    /// amount of zero or less. Shapes other than a plain quad are first made as local vertices
    /// without colour, then transformed and tinted.
    /// </summary>
    private static DrawOp? ImageOp(Image image, UiItem item, Color tint, CanvasLayer layer, RenderTexture? target)
    {
        // The rectangle really drawn, which may differ from the item's own; the fill, the slices
        // and the bounds all follow this one.
        var rect = image.DrawRect(item.Rect);
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        var sprite = image.Sprite;
        var uv = sprite != null ? SpriteUv(sprite) : new Rect(0, 0, 1, 1);
        List<Vertex>? local;
        // Filled is tested first, so a filled image ignores its sprite's border. A sliced image
        // without a sprite or with a zero border ends as a plain quad.
        if (image.Type == Image.ImageType.Filled)
        {
            if (image.FillAmount <= 0) return null;
            local = image.FillMethod switch
            {
                Image.FillMethodKind.Radial360 => RadialFill(rect, uv, image),
                _ => LinearFill(rect, uv, image),
            };
        }
        else if (image.Type == Image.ImageType.Sliced && sprite != null && sprite.Border != Vector4.Zero)
            local = Sliced(rect, uv, sprite, image.FillCenter);
        else local = null; // a plain quad, made below without a list

        Vertex[] vertices;
        if (local == null)
        {
            // Canvas local y points up, so the top corners use YMax, the reverse of AddSprite.
            var m = item.ToTarget;
            vertices = Quad(
                Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m), Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m),
                Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m), Vector2.Transform(new Vector2(rect.XMin, rect.YMin), m),
                new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMax, uv.YMin), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMin, uv.YMax), tint);
        }
        else
        {
            vertices = new Vertex[local.Count];
            for (var i = 0; i < local.Count; i++)
                vertices[i] = new Vertex(Vector2.Transform(local[i].Position, item.ToTarget), local[i].Uv, tint);
        }
        return new DrawOp
        {
            Kind = DrawOpKind.Mesh,
            What = "image",
            Name = image.Name,
            Source = image.GameObject,
            Texture = sprite?.Texture,
            SpriteName = sprite?.Name,
            Color = tint,
            Vertices = vertices,
            Bounds = CanvasFrame.ScreenBounds(rect, item.ToTarget),
            Clip = item.Clip,
            SortingOrder = layer.SortingOrder,
            Target = target,
            FillAmount = image.Type == Image.ImageType.Filled ? image.FillAmount : 1f,
        };
    }

    /// <summary>
    /// Built anew on each call, with no kept step. The raw image's UvRect is used as given, its
    /// YMin edge at the top of the rectangle.
    /// </summary>
    private static void AddRawImage(DrawList list, RawImage raw, UiItem item, Color tint, CanvasLayer layer, RenderTexture? target)
    {
        var rect = item.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var local = QuadLocal(rect, raw.UvRect);
        var vertices = local.Select(v => new Vertex(Vector2.Transform(v.Position, item.ToTarget), v.Uv, tint)).ToArray();
        list.Add(new DrawOp
        {
            Kind = DrawOpKind.Mesh,
            What = "rawimage",
            Name = raw.Name,
            Source = raw.GameObject,
            Texture = raw.Texture,
            SpriteName = null,
            Color = tint,
            Vertices = vertices,
            Bounds = CanvasFrame.ScreenBounds(rect, item.ToTarget),
            Clip = item.Clip,
            SortingOrder = layer.SortingOrder,
            Target = target,
        });
    }

    /// <summary>
    /// Adds up to three steps in covering order: the selection, the glyphs over it, then the caret
    /// on top. The text step is kept between frames like an image's, while the selection and the
    /// caret are made each time.
    /// </summary>
    private static void AddText(DrawList list, UI.Text text, UiItem item, Color tint, CanvasLayer layer, RenderTexture? target)
    {
        var rect = item.Rect;
        var layout = text.Layout(rect);
        var m = item.ToTarget;
        // TransformNormal leaves out the matrix's translation, so these are pure directions: the
        // baseline and the way down a line, both in target pixels.
        var xAxis = Vector2.TransformNormal(Vector2.UnitX, m);
        var downAxis = Vector2.TransformNormal(-Vector2.UnitY, m);
        // Target pixels per local unit, measured down the line. If one unit down becomes (0, 2),
        // the scale is 2 and a font size of 14 is drawn at 28.
        var scale = downAxis.Length();
        // Target y points down, so a positive angle is clockwise on screen: a baseline direction
        // of (0, 1) gives 90.
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        var size = layout.FontSize;
        // A destroyed field counts as none. Since editing needs a field, the later null-forgiving
        // uses hold whenever editing is true.
        var field = text.EditingField is { IsDestroyed: false } f ? f : null;
        var editing = field is { IsFocused: true };
        // A single-line field shifts a text wider than itself to keep the caret in view, and clips it to its box.
        var scroll = field?.Scroll(layout, rect.Width) ?? 0f;
        var clip = item.Clip;
        if (field != null && layout.Width > rect.Width)
        {
            // Intersects the field's box with the clip it inherits: an inherited x range of 0 to
            // 100 and a box of 20 to 150 leave 20 to 100.
            var own = CanvasFrame.ScreenBounds(rect, m);
            clip = clip is { } c ? Rect.MinMax(Vector2.Max(c.Min, own.Min), Vector2.Min(c.Max, own.Max)) : own;
        }

        // Turns layout coordinates, measured from the box's top-left with y down, into local ones
        // with y up and then into target pixels. With XMin 10, YMax 50 and scroll -5, the layout
        // point (20, 8) is local (25, 42).
        Vector2 ToTarget(float boxX, float boxY) => Vector2.Transform(new Vector2(rect.XMin + scroll + boxX, rect.YMax - boxY), m);

        if (editing)
        {
            // Equal start and end mean a bare caret, which is handled after the text.
            var (start, end) = field!.Selection;
            if (start != end) AddSelection(list, text, layout, start, end, rect with { X = rect.X + scroll }, m, field.SelectionColor, clip, layer, target);
        }

        // The glyphs stay put while the layout and the placement do: reuse the last frame's list then.
        var truncate = text.VerticalOverflow == UI.Text.VerticalWrapMode.Truncate;
        var cache = text.DrawCache;
        // Includes the scroll, so moving the text inside its field places the glyphs again.
        var placement = scroll == 0 ? rect : rect with { X = rect.X + scroll };
        IReadOnlyList<GlyphDraw> glyphs;
        // The layout is compared by identity, so a new layout object forces new glyphs even if its
        // content is equal. Tint and clip are left out because they move no glyph: a fading text
        // gets a new step around the same glyph list.
        if (cache != null && ReferenceEquals(cache.Layout, layout) && cache.ToTarget == m && cache.Rect == placement && cache.Truncate == truncate)
            glyphs = cache.Glyphs;
        else
        {
            var placed = new List<GlyphDraw>(layout.Glyphs.Count);
            var lineHeight = layout.Glyphs.Count > 0 ? layout.Glyphs[0].Face.LineHeight(size) : 0;
            foreach (var g in layout.Glyphs)
            {
                // Blanks have nothing to draw; DrawOp.VisualText finds them again from the gaps
                // between glyphs.
                if (g.Codepoint is ' ' or '\t' or 0xA0) continue;
                // Truncation drops whole lines, with half a unit of tolerance for rounding. In a
                // box 40 high with lines of 20, a glyph at y 20 ends at 40 and stays, while one at
                // 21 ends at 41 and goes.
                if (truncate && g.Y + lineHeight > rect.Height + 0.5f) continue;
                // Puts glyphs of different faces on one baseline: with a baseline offset of 15, a
                // face with ascent 12 starts at 3 and one with ascent 15 at 0.
                var top = g.Y + layout.BaselineOffset - g.Face.Ascent(size);
                placed.Add(new GlyphDraw(g.Codepoint, g.Face, ToTarget(g.X, top), g.Face.PixelHeight(size) * scale, rotation, g.Index));
            }
            glyphs = placed;
            text.DrawCache = new UI.Text.GlyphCache(layout, m, placement, truncate, placed);
        }
        // The glyph list is made anew whenever the layout or its placement moved, so it stands for both here.
        var inputs = new TextInputs(glyphs, rect, m, tint, clip, layer.SortingOrder, target, text.Name, text.GameObject, text.Value);
        // Only an empty string without glyphs gives no step. A text of blanks, or one truncated
        // away entirely, still adds a step with its string and no glyphs.
        if (!AddKept(list, text, inputs))
            AddAndKeep(list, text, inputs, glyphs.Count == 0 && text.Value.Length == 0 ? null : new DrawOp
            {
                Kind = DrawOpKind.Text,
                What = "text",
                Name = text.Name,
                Source = text.GameObject,
                Color = tint,
                Text = text.Value,
                FontSize = size * scale,
                Glyphs = glyphs,
                LineStarts = layout.LineStarts,
                Bounds = CanvasFrame.ScreenBounds(rect, m),
                Clip = clip,
                SortingOrder = layer.SortingOrder,
                Target = target,
            });

        if (editing && field!.CaretVisible && field.Selection.Start == field.Selection.End)
        {
            // The field's caret position is capped at the text's length, so it never asks the
            // layout for a place past the end.
            var (x, y) = layout.CaretPosition(Math.Min(field.CaretPosition, text.Value.Length));
            // An empty text has no glyph to take a face from, so the font's primary face sets the
            // height, at a size of at least 1.
            var height = size > 0 && layout.Glyphs.Count > 0 ? layout.Glyphs[0].Face.LineHeight(size) : text.Font.Primary.LineHeight(Math.Max(1, size));
            // Grows with the font but stays at least one unit wide: size 28 gives 2, size 10 gives
            // 1.
            var caretWidth = MathF.Max(1f, size / 14f);
            // A caret at the right end of a full field stays inside it.
            var caretX = MathF.Min(rect.XMin + scroll + x, rect.XMax - caretWidth);
            // y is measured down from the top while a Rect starts at its lower edge, hence the
            // height is subtracted too: YMax 50, y 0 and height 20 span 30 to 50.
            var local = new Rect(caretX, rect.YMax - y - height, caretWidth, height);
            var vertices = QuadLocal(local, new Rect(0, 0, 1, 1)).Select(v => new Vertex(Vector2.Transform(v.Position, m), v.Uv, field.CaretColor)).ToArray();
            list.Add(new DrawOp
            {
                Kind = DrawOpKind.Mesh, What = "caret", Name = text.Name, Source = text.GameObject, Color = field.CaretColor,
                Vertices = vertices, Bounds = BoundsOf(vertices), Clip = item.Clip, SortingOrder = layer.SortingOrder, Target = target,
            });
        }
    }

    /// <summary>
    /// The selected range's glyphs lit line by line. In a line that mixes directions a logical range can fall in
    /// several pieces, so adjacent glyphs are merged into one box each.
    /// </summary>
    private static void AddSelection(DrawList list, UI.Text text, Text.TextLayoutResult layout, int start, int end, Rect rect, Matrix4x4 m,
        Color color, Rect? clip, CanvasLayer layer, RenderTexture? target)
    {
        var vertices = new List<Vertex>();
        var size = layout.FontSize;
        var lineHeight = text.Font.Primary.LineHeight(Math.Max(1, size));
        var first = layout.LineOf(start);
        // The end is exclusive, so the last selected character decides the last line. With lines
        // starting at 0 and 10, selecting 4 to 10 stays on the first line.
        var last = layout.LineOf(Math.Max(start, end - 1));
        var spans = new List<(float From, float To)>();
        for (var line = first; line <= last; line++)
        {
            // Cuts the selection to this line; the last line has no following start, so the text's
            // length closes it.
            var lineStart = Math.Max(start, layout.LineStarts[line]);
            var lineEnd = Math.Min(end, line + 1 < layout.LineCount ? layout.LineStarts[line + 1] : text.Value.Length);
            var y = layout.Top + line * layout.LinePitch;
            spans.Clear();
            foreach (var g in layout.Glyphs)
                if (g.Index >= lineStart && g.Index < lineEnd) spans.Add((g.X, g.X + g.Face.Advance(g.Codepoint, size)));
            // Sorts by left edge. The merge below looks only at the box before, and glyphs in
            // mixed directions need not come in x order.
            spans.Sort();
            var merged = new List<(float From, float To)>();
            foreach (var span in spans)
            {
                // Joins boxes that overlap or lie within half a unit: (0, 10), (10.3, 18) and (30,
                // 40) become (0, 18) and (30, 40). Taking the larger right edge keeps a narrow
                // glyph inside a wide one from shortening the box.
                if (merged.Count > 0 && span.From <= merged[^1].To + 0.5f) merged[^1] = (merged[^1].From, MathF.Max(merged[^1].To, span.To));
                else merged.Add(span);
            }
            foreach (var (x0, x1) in merged)
            {
                // The rectangle passed in is already shifted by the field's scroll. A zero-width
                // piece is widened to 1 so that it can be seen.
                var local = new Rect(rect.XMin + x0, rect.YMax - y - lineHeight, MathF.Max(1, x1 - x0), lineHeight);
                foreach (var v in QuadLocal(local, new Rect(0, 0, 1, 1))) vertices.Add(new Vertex(Vector2.Transform(v.Position, m), v.Uv, color));
            }
        }
        // No glyph fell inside the range, so there is nothing to light.
        if (vertices.Count == 0) return;
        list.Add(new DrawOp
        {
            Kind = DrawOpKind.Mesh, What = "selection", Name = text.Name, Source = text.GameObject, Color = color,
            Vertices = vertices, Bounds = BoundsOf(vertices), Clip = clip, SortingOrder = layer.SortingOrder, Target = target,
        });
    }

    /// <summary>
    /// Puts the effect's particles into a single step, a quad of six vertices for each. The step's
    /// Color is the shared tint, while the vertices carry each particle's own colour times that
    /// tint.
    /// </summary>
    private static void AddParticles(DrawList list, ParticleEffect effect, UiItem item, Color tint, CanvasLayer layer, RenderTexture? target)
    {
        if (effect.Particles.Count == 0) return;
        var uv = effect.Sprite != null ? SpriteUv(effect.Sprite) : new Rect(0, 0, 1, 1);
        var vertices = new List<Vertex>(effect.Particles.Count * 6);
        foreach (var p in effect.Particles)
        {
            var (size, color) = effect.Look(p);
            color *= tint;
            // A particle's position is its centre, so the square reaches half its size to each
            // side.
            var half = size / 2;
            foreach (var v in QuadLocal(new Rect(p.Position.X - half, p.Position.Y - half, size, size), uv))
                vertices.Add(new Vertex(Vector2.Transform(v.Position, item.ToTarget), v.Uv, color));
        }
        list.Add(new DrawOp
        {
            Kind = DrawOpKind.Mesh, What = "particles", Name = effect.Name, Source = effect.GameObject, Texture = effect.Sprite?.Texture,
            SpriteName = effect.Sprite?.Name, Color = tint, Vertices = vertices, Bounds = BoundsOf(vertices), Clip = item.Clip,
            SortingOrder = layer.SortingOrder, Target = target,
        });
    }

    /// <summary>The sprite's rectangle as fractions of its texture, v from the top.</summary>
    private static Rect SpriteUv(Sprite sprite)
    {
        // Fractions of the texture let the same rectangle work at any texture size: x 32 and width
        // 64 in a 128-pixel texture give 0.25 and 0.5.
        var w = (float)sprite.Texture.Width;
        var h = (float)sprite.Texture.Height;
        var r = sprite.Rect;
        return new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
    }

    /// <summary>Two triangles over a local rectangle (y up); uv's top edge goes to the rectangle's top.</summary>
    private static List<Vertex> QuadLocal(Rect r, Rect uv)
    {
        // The colour is left at its default here; callers copy the position and coordinate into a
        // new vertex with the real one.
        var tl = new Vertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.XMin, uv.YMin), default);
        var tr = new Vertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.XMax, uv.YMin), default);
        var br = new Vertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.XMax, uv.YMax), default);
        var bl = new Vertex(new Vector2(r.XMin, r.YMin), new Vector2(uv.XMin, uv.YMax), default);
        // Both triangles share the diagonal from top-left to bottom-right and turn the same way,
        // in the same order as Quad.
        return [tl, bl, br, tl, br, tr];
    }

    /// <summary>
    /// Like QuadLocal, but for corners already in target pixels and with the final colour, so it
    /// needs no second pass over the vertices.
    /// </summary>
    private static Vertex[] Quad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl, Color c) =>
    [
        new(tl, uvTl, c), new(bl, uvBl, c), new(br, uvBr, c),
        new(tl, uvTl, c), new(br, uvBr, c), new(tr, uvTr, c),
    ];

    /// <summary>A local point's texture coordinate, mapping the rectangle onto the uv rectangle (v from the top).</summary>
    private static Vector2 UvAt(Vector2 p, Rect r, Rect uv) =>
        new(uv.XMin + (p.X - r.XMin) / r.Width * uv.Width, uv.YMin + (r.YMax - p.Y) / r.Height * uv.Height);

    /// <summary>
    /// Cuts the picture off instead of squeezing it: the strip keeps the texture part it would show
    /// in the full image. A width of 100 filled to 0.25 from origin 1 covers x 75 to 100 and
    /// samples the last quarter of the texture's width.
    /// </summary>
    private static List<Vertex> LinearFill(Rect r, Rect uv, Image image)
    {
        var t = image.FillAmount;
        Rect part;
        // Origin 1 fills from the right or the top, other values from the left or the bottom. Any
        // method that is not Horizontal is treated as vertical here.
        if (image.FillMethod == Image.FillMethodKind.Horizontal)
            part = image.FillOrigin == 1 ? new Rect(r.XMax - r.Width * t, r.Y, r.Width * t, r.Height) : new Rect(r.X, r.Y, r.Width * t, r.Height);
        else
            part = image.FillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * t, r.Width, r.Height * t) : new Rect(r.X, r.Y, r.Width, r.Height * t);
        // Texture v runs down while local y runs up, so the strip's top-left corner has the
        // smaller u and v and serves as the minimum.
        var tl = UvAt(new Vector2(part.XMin, part.YMax), r, uv);
        var br = UvAt(new Vector2(part.XMax, part.YMin), r, uv);
        return QuadLocal(part, Rect.MinMax(tl, br));
    }

    /// <summary>
    /// A pie of the rectangle: from the centre, the boundary points between the start angle and the end angle
    /// (the corners it passes included), as a fan of triangles.
    /// </summary>
    private static List<Vertex> RadialFill(Rect r, Rect uv, Image image)
    {
        // The sign of the sweep is its direction, positive for clockwise, and its size is the
        // angle covered.
        var (start, sweep) = image.RadialSector();
        var center = r.Center;
        var angles = new List<float> { start };
        // The true corner angles depend on the rectangle's shape: 45 degrees for the top-right of
        // a square, about 63.4 for one of 200 by 100.
        var corners = new[] { 45f, 135f, 225f, 315f }.Select(a => CornerAngle(r, a)).ToArray();
        // Distances from the start in the direction of the sweep.
        var steps = corners.Select(a => sweep >= 0 ? Normalize(a - start) : Normalize(start - a)).Where(d => d > 0 && d < MathF.Abs(sweep)).OrderBy(d => d);
        // Without a point at each corner passed, a triangle's straight outer side would cut that
        // corner off. On a square, start 0 and sweep 90 give the angles 0, 45 and 90, so two
        // triangles. Corners exactly at either end are left out, which avoids empty triangles.
        foreach (var d in steps) angles.Add(start + MathF.Sign(sweep) * d);
        angles.Add(start + sweep);
        var points = angles.Select(a => EdgePoint(r, center, a)).ToList();
        var vertices = new List<Vertex>((points.Count - 1) * 3);
        var c = new Vertex(center, UvAt(center, r, uv), default);
        for (var i = 0; i + 1 < points.Count; i++)
        {
            vertices.Add(c);
            vertices.Add(new Vertex(points[i], UvAt(points[i], r, uv), default));
            vertices.Add(new Vertex(points[i + 1], UvAt(points[i + 1], r, uv), default));
        }
        return vertices;

        // The remainder in C# keeps the sign of its left operand, so 360 is added and the
        // remainder taken again: -90 becomes 270.
        static float Normalize(float a) => ((a % 360f) + 360f) % 360f;
    }

    /// <summary>The screen angle (clockwise from up) of a corner of the rectangle; <paramref name="nominal"/> picks which.</summary>
    private static float CornerAngle(Rect r, float nominal)
    {
        var hx = r.Width / 2;
        var hy = r.Height / 2;
        var (dx, dy) = nominal switch { 45f => (hx, hy), 135f => (hx, -hy), 225f => (-hx, -hy), _ => (-hx, hy) };
        // Passing x before y measures clockwise from up instead of counter-clockwise from the
        // right.
        var a = MathF.Atan2(dx, dy) * 180f / MathF.PI;
        // Atan2 gives negative angles for the left corners; a square's top-left comes out as -45
        // and is returned as 315.
        return a < 0 ? a + 360 : a;
    }

    /// <summary>Where a ray from the centre at a screen angle (clockwise from up) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 center, float angle)
    {
        var rad = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var hx = r.Width / 2;
        var hy = r.Height / 2;
        // A ray almost parallel to an axis never meets that pair of sides, so its distance is made
        // huge and the other axis decides, without a division by zero.
        var tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        // The nearer side is where the ray leaves. In 200 by 100 at 45 degrees the distances are
        // about 141.4 and 70.7, so the point lies 50 right and 50 up, on the top edge.
        return center + dir * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Cuts the image into a three by three grid: corners keep their border size, edges stretch
    /// along one axis and the middle along both.
    /// </summary>
    private static List<Vertex> Sliced(Rect r, Rect uv, Sprite sprite, bool fillCenter)
    {
        // Borders: left, bottom, right, top in sprite pixels, drawn at one canvas unit per pixel, shrunk to fit.
        var b = sprite.Border;
        // Borders wider together than the rectangle shrink in proportion: 20 and 20 in a width of
        // 30 scale by 0.75 to 15 each, which leaves no middle column. The second test keeps a zero
        // sum from being divided by.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var size = sprite.Size;
        // Uses the unshrunk borders, so a shrunk corner still shows its whole piece of the
        // picture.
        float[] us = [uv.XMin, uv.XMin + b.X / size.X * uv.Width, uv.XMax - b.Z / size.X * uv.Width, uv.XMax];
        float[] vs = [uv.YMax, uv.YMax - b.Y / size.Y * uv.Height, uv.YMin + b.W / size.Y * uv.Height, uv.YMin]; // v from the top
        // Room for nine cells of six vertices.
        var vertices = new List<Vertex>(54);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                var cell = Rect.MinMax(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]));
                // Drops cells with no area, such as those beside a border of zero or a middle
                // squeezed away.
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                // The v values fall as j rises, so the upper line, j + 1, supplies the minimum.
                var cellUv = Rect.MinMax(new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]));
                vertices.AddRange(QuadLocal(cell, cellUv));
            }
        return vertices;
    }

    private static Rect BoundsOf(IReadOnlyList<Vertex> vertices)
    {
        // Without this, the starting extremes below would come back as an inside-out rectangle.
        if (vertices.Count == 0) return Rect.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return Rect.MinMax(min, max);
    }
}
