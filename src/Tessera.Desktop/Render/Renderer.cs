using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Desktop.Text;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// Submits the game's draw list to Raylib in order: images (texture and texture rectangle, tint, grey
/// material, fill cuts, rounded corners, nine slices), text, fade-group opacity and clip rectangles. Everything is drawn
/// in framebuffer pixels with Raylib's y-down axes; the flip from the game's y-up screen happens in the one
/// view matrix built per frame. The whole frame is drawn with the <see cref="SceneShader"/>, so grey images
/// and rounded rectangles (one quad each, shaded with a smooth edge) share the batch with everything else.
/// Allocates nothing.
/// </summary>
internal sealed unsafe partial class Renderer
{
    /// <summary>Colour of the bars around the design area.</summary>
    public static readonly Raylib_cs.Color Letterbox = new(18, 18, 24, 255);

    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly Shader? _shader;
    private readonly BatchCounter _counter = new();
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly unsafe delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private PixelBox _limit;
    private bool _hasLimit;

    /// <param name="shader">The <see cref="SceneShader"/>; without it rounded shapes draw as fans and grey images in colour.</param>
    public Renderer(TextureCache textures, TextRenderer text, Shader? shader)
    {
        _textures = textures;
        _text = text;
        _shader = shader;
        _readPixels = BackBufferProbe.ReadPixels();
        textures.OnScreen = Shows;
    }

    private DrawList? _shown;

    /// <summary>Whether the draw list drawn last (what the window shows, drawn whole or in parts) draws a picture of this path.</summary>
    private bool Shows(string path)
    {
        if (_shown == null)
        {
            return false;
        }
        foreach (ref readonly var cmd in _shown.Items)
        {
            if (cmd.Kind == DrawKind.Image && cmd.Image?.Texture is { } texture && texture.Path == path)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The game's world -> window pixels (y down) for the camera and a framebuffer of that height.</summary>
    public static Matrix3x2 ViewMatrix(Camera camera)
    {
        var toScreen = Matrix3x2.CreateTranslation(Camera.DesignSize * 0.5f)
            * Matrix3x2.CreateScale(camera.Scale)
            * Matrix3x2.CreateTranslation(camera.Offset);
        return toScreen * Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0f, camera.ScreenSize.Y);
    }

    /// <summary>
    /// Sets up drawing in framebuffer pixels (after BeginDrawing): Raylib's own Hi-DPI scaling is replaced by a
    /// projection over the whole framebuffer, then the frame is cleared to the letterbox colour.
    /// </summary>
    public void BeginFrame(int framebufferWidth, int framebufferHeight)
    {
        UsePixels(framebufferWidth, framebufferHeight);
        Clear(framebufferWidth, framebufferHeight);
    }

    /// <summary>Clears the target (within the scissor, when one is on) to the letterbox colour: <paramref name="area"/> pixels.</summary>
    public void Clear(long area)
    {
        Raylib.ClearBackground(Letterbox);
        FrameShaded += area;
    }

    private void Clear(int width, int height) => Clear((long)width * height);

    /// <summary>Pixels shaded since <see cref="NewFrameCount"/>: every shape's area inside its clip, clears and copies counted whole.</summary>
    public double FrameShaded { get; private set; }

    public void NewFrameCount() => FrameShaded = 0;

    /// <summary>Drawing in framebuffer pixels, y down, over the whole target (the window or a texture).</summary>
    public static void UsePixels(int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, framebufferWidth, framebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
    }

    public void Draw(DrawList list, Camera camera) => Draw(list, camera, 0, list.Count, PixelBox.Empty, default);

    /// <summary>
    /// Draws the commands from <paramref name="from"/> up to <paramref name="to"/> (not included) over what is
    /// there, with the clip in force at the first of them. With a <paramref name="limit"/>, only the pixels inside
    /// it are drawn, and a command whose <paramref name="bounds"/> (one per command) miss it is left out.
    /// </summary>
    public void Draw(DrawList list, Camera camera, int from, int to, PixelBox limit, ReadOnlySpan<PixelBox> bounds)
    {
        _limit = limit;
        _hasLimit = !limit.IsEmpty;
        _shown = list;
        var view = ViewMatrix(camera);
        Span<Vector2> fan = stackalloc Vector2[ImageShape.MaxPoints];
        Span<SliceQuad> slices = stackalloc SliceQuad[NineSlice.MaxQuads];
        _counter.NewFrame(camera.ScreenSize.X, camera.ScreenSize.Y);
        if (_shader != null)
        {
            Raylib.BeginShaderMode(_shader.Value);
        }
        var items = list.Items;
        to = Math.Min(to, items.Length);
        if (_hasLimit)
        {
            Scissor(_limit, camera);
        }
        if (from > 0 && from < to)
        {
            ref readonly var first = ref items[from];
            if (first.Kind != DrawKind.PushClip && first.Kind != DrawKind.PopClip && first.HasClip)
            {
                SetClip(first.Clip, camera);
            }
        }
        var cull = _hasLimit && bounds.Length >= to;
        for (var i = from; i < to; i++)
        {
            ref readonly var cmd = ref items[i];
            if (cull && cmd.Kind is DrawKind.Image or DrawKind.Text or DrawKind.Particles && !bounds[i].Overlaps(_limit))
            {
                if (cmd.Image?.Texture is { } shown)
                {
                    // Still on screen: its picture stays loaded.
                    _textures.Touch(shown);
                }
                continue;
            }
            switch (cmd.Kind)
            {
                case DrawKind.Image:
                    DrawImage(cmd, view, fan, slices);
                    break;
                case DrawKind.Text:
                    var toPixels = cmd.World * view;
                    _text.Draw(cmd.Label!, cmd.Node.LocalRect, toPixels, AxisLength(toPixels.M21, toPixels.M22), cmd.Opacity, _counter);
                    break;
                case DrawKind.Particles:
                    DrawParticles(cmd, view);
                    break;
                case DrawKind.PushClip:
                    SetClip(cmd.Clip, camera);
                    break;
                case DrawKind.PopClip:
                    if (cmd.HasClip)
                    {
                        SetClip(cmd.Clip, camera);
                    }
                    else if (_hasLimit)
                    {
                        Scissor(_limit, camera);
                    }
                    else
                    {
                        Flush();
                        Rlgl.DisableScissorTest();
                        _counter.NoClip();
                    }
                    break;
            }
        }
        var flushStart = Stopwatch.GetTimestamp();
        Flush();
        Rlgl.DisableScissorTest();
        LastFlushTicks = Stopwatch.GetTimestamp() - flushStart;
        if (_shader != null)
        {
            Raylib.EndShaderMode();
        }
        FrameShaded += _counter.Shaded;
        _hasLimit = false;
    }

    /// <summary>
    /// Puts the pixels of <paramref name="box"/> (window pixels, y down, in a window <paramref name="height"/> tall)
    /// back onto the window from <paramref name="kept"/>, which holds the window's pixels as <see cref="Keep"/> left
    /// them. Drawn as one opaque quad with the scene shader and a picture of the same kind as the blank texture
    /// every plain shape is drawn with (same format, filter and wrap, power-of-two sides), so the driver needs
    /// nothing it has not readied for the first frame: a framebuffer copy from a picture to the window costs a
    /// software driver some tens of milliseconds of compiling the first time. Without the shader it is such a copy.
    /// </summary>
    public void PutBack(RenderTexture2D kept, PixelBox box, int height)
    {
        if (box.IsEmpty)
        {
            return;
        }
        if (_shader == null)
        {
            Copy(kept.Id, 0, box, height, 0);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginShaderMode(_shader.Value);
        // The picture's rows run from the window's bottom up, as the window's own do.
        float w = kept.Texture.Width, h = kept.Texture.Height;
        float u0 = box.X0 / w, u1 = box.X1 / w, v0 = (height - box.Y0) / h, v1 = (height - box.Y1) / h;
        Rlgl.SetTexture(kept.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Normal(SceneShader.Opaque);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(box.X0, box.Y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(box.X0, box.Y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(box.X1, box.Y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(box.X1, box.Y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        FrameShaded += box.Area;
    }

    /// <summary>
    /// Keeps the window's pixels (<paramref name="width"/> x <paramref name="height"/> from its bottom left) in
    /// <paramref name="kept"/>, through <paramref name="buffer"/> (4 bytes a pixel): read back and handed to the
    /// picture as its pixels, with no shading and nothing for the driver to compile.
    /// </summary>
    public unsafe void Keep(RenderTexture2D kept, int width, int height, void* buffer)
    {
        Rlgl.DrawRenderBatchActive();
        if (_readPixels == null)
        {
            Copy(0, kept.Id, new PixelBox(0, 0, width, height), height, 0);
            return;
        }
        _readPixels(0, 0, width, height, Rgba, UnsignedByte, buffer);
        Rlgl.UpdateTexture(kept.Texture.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, buffer);
        FrameShaded += (long)width * height;
    }

    /// <summary>Whether <see cref="Keep"/> reads the window back itself (else it copies between framebuffers).</summary>
    public unsafe bool ReadsBack => _readPixels != null;

    /// <summary>
    /// Copies the pixels of <paramref name="box"/> (window pixels, y down, in targets <paramref name="height"/> tall)
    /// from one framebuffer to another (0: the window), as they are, then goes back to drawing into
    /// <paramref name="drawingInto"/>.
    /// </summary>
    public void Copy(uint from, uint to, PixelBox box, int height, uint drawingInto)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;
        if (box.IsEmpty)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(box.X0, height - box.Y1, box.X1, height - box.Y0, box.X0, height - box.Y1, box.X1, height - box.Y0, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, drawingInto);
        FrameShaded += box.Area;
    }

    // The binding's own declaration takes no arguments; the library's function takes the two rectangles and a mask.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Keeps the command's picture loaded as one drawn this frame (it is on screen, though not drawn again).</summary>
    public void Touch(in DrawCommand cmd)
    {
        if (cmd.Image?.Texture is { } shown)
        {
            _textures.Touch(shown);
        }
    }

    /// <summary>Whether this frame was drawn short of its own (a picture still decoding, text in a borrowed size): the next is drawn whole.</summary>
    public bool Provisional => _textures.MissedThisFrame || _text.Borrowed;

    /// <summary>Stopwatch ticks the last <see cref="Draw"/> spent in its final hand-over of the batch to the GL driver.</summary>
    public long LastFlushTicks { get; private set; }

    /// <summary>Vertices the last <see cref="Draw"/> handed to Raylib.</summary>
    public int LastVertices => _counter.Vertices;

    /// <summary>Pixels the last <see cref="Draw"/> shaded: each shape's area inside its clip and the target.</summary>
    public double LastShaded => _counter.Shaded;

    /// <summary>GL draw calls the last <see cref="Draw"/> made (as Raylib's batch forms them).</summary>
    public int LastDrawCalls => _counter.DrawCalls;

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _counter.Flushed();
    }

    private void DrawImage(in DrawCommand cmd, in Matrix3x2 view, Span<Vector2> fan, Span<SliceQuad> slices)
    {
        var image = cmd.Image!;
        var tint = image.Color;
        var alpha = tint.A * cmd.Opacity;
        if (alpha <= 0f || (image.Texture != null && _textures.StillDecoding(image.Texture)))
        {
            // A picture whose pixels are on their way shows from the next frame on, rather than hold this one up.
            return;
        }
        var rect = cmd.Node.LocalRect;
        var m = cmd.World * view;
        if (!image.SliceBorder.IsZero && image.FillMethod != FillMethod.Radial360
            && image.Texture != null && _textures.TryGet(image.Texture, out var sliced))
        {
            DrawSliced(image, rect, m, sliced, alpha, slices);
            return;
        }
        var grey = image.Material?.Shader == ShaderKind.Grayscale;
        if (_shader != null && image.CornerRadius > 0f && image.Texture == null
            && (image.FillMethod != FillMethod.Radial360 || image.FillAmount >= 1f))
        {
            DrawRoundedBox(image, rect, m, alpha, grey);
            return;
        }
        // Enough arc segments for a smooth corner at its size on screen.
        var radiusPixels = image.CornerRadius * AxisLength(m.M11, m.M12);
        var segments = Math.Clamp((int)(radiusPixels * 0.5f), 2, ImageShape.MaxArcSegments);
        var n = ImageShape.Build(rect, image.FillMethod, image.FillAmount, image.CornerRadius, segments, fan);
        if (n < 3)
        {
            return;
        }
        var textureId = Rlgl.GetTextureIdDefault();
        var uv = Rect.Unit;
        if (image.Texture != null && _textures.TryGet(image.Texture, out var gpu))
        {
            textureId = gpu.Id;
            uv = image.UvRect;
        }
        Rlgl.SetTexture(textureId);
        // Raylib splits a quad (a, b, c, d) into the triangles (a, b, c) and (a, c, d): two triangles of the
        // fan per quad, a third fewer vertices than single triangles.
        Rlgl.Begin(DrawMode.Quads);
        Normal(SceneShader.Textured(grey));
        Rlgl.Color4ub(TextRenderer.ToByte(tint.R), TextRenderer.ToByte(tint.G), TextRenderer.ToByte(tint.B), TextRenderer.ToByte(alpha));
        for (var i = 1; i + 1 < n; i += 2)
        {
            var last = Math.Min(i + 2, n - 1);
            Vertex(fan[0], rect, uv, m);
            Vertex(fan[i], rect, uv, m);
            Vertex(fan[i + 1], rect, uv, m);
            Vertex(fan[last], rect, uv, m);
            _counter.Quad(Vector2.Transform(fan[0], m), Vector2.Transform(fan[i], m), Vector2.Transform(fan[i + 1], m), Vector2.Transform(fan[last], m));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _counter.Add(textureId, (n - 1) / 2 * 4);
    }

    /// <summary>
    /// A plain-colour rectangle with rounded corners as one quad, its outline left to the shader. A horizontal
    /// or vertical fill shortens the rectangle and rounds its cut end as well. The quad reaches a pixel past the
    /// outline all round, room for the outer half of the smoothed edge.
    /// </summary>
    private void DrawRoundedBox(Tessera.Platform.Image image, Rect rect, in Matrix3x2 m, float alpha, bool grey)
    {
        if (!ImageShape.Cut(rect, image.FillMethod, image.FillAmount, out rect))
        {
            return;
        }
        var unitsPerPixelX = 1f / AxisLength(m.M11, m.M12);
        var unitsPerPixelY = 1f / AxisLength(m.M21, m.M22);
        if (!float.IsFinite(unitsPerPixelX) || !float.IsFinite(unitsPerPixelY))
        {
            return;
        }
        var half = new Vector2(rect.Width * 0.5f, rect.Height * 0.5f);
        var shape = SceneShader.RoundedBox(half.X, half.Y, ImageShape.FitRadius(rect, image.CornerRadius), grey, out var k);
        var c = rect.Center;
        var ex = half.X + unitsPerPixelX;
        var ey = half.Y + unitsPerPixelY;
        var tint = image.Color;
        // The texture is not sampled: the quad joins the batch's current run whatever its texture.
        Rlgl.Begin(DrawMode.Quads);
        Normal(shape);
        Rlgl.Color4ub(TextRenderer.ToByte(tint.R), TextRenderer.ToByte(tint.G), TextRenderer.ToByte(tint.B), TextRenderer.ToByte(alpha));
        BoxCorner(c, -ex, -ey, k, m);
        BoxCorner(c, -ex, ey, k, m);
        BoxCorner(c, ex, ey, k, m);
        BoxCorner(c, ex, -ey, k, m);
        Rlgl.End();
        CountBox(c, ex, ey, m);
        _counter.AddToCurrent(Rlgl.GetTextureIdDefault(), 4);
    }

    /// <summary>
    /// The live particles of a burst, each a round quad whose edge the scene shader smooths (without the shader,
    /// a plain square). One batch run, nothing allocated.
    /// </summary>
    private void DrawParticles(in DrawCommand cmd, in Matrix3x2 view)
    {
        var burst = cmd.Particles!;
        var particles = burst.Particles;
        var m = cmd.World * view;
        var unitsPerPixel = 1f / AxisLength(m.M11, m.M12);
        if (!float.IsFinite(unitsPerPixel))
        {
            return;
        }
        var drawn = 0;
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }
            var colour = burst.ColorOf(p);
            var alpha = colour.A * cmd.Opacity;
            var half = burst.SizeOf(p) * 0.5f;
            if (alpha <= 0f || half <= 0f)
            {
                continue;
            }
            var k = 0f;
            var shape = SceneShader.Textured(false);
            if (_shader != null)
            {
                shape = SceneShader.RoundedBox(half, half, half, false, out k);
            }
            var e = half + unitsPerPixel;
            Normal(shape);
            Rlgl.Color4ub(TextRenderer.ToByte(colour.R), TextRenderer.ToByte(colour.G), TextRenderer.ToByte(colour.B), TextRenderer.ToByte(alpha));
            BoxCorner(p.Position, -e, -e, k, m);
            BoxCorner(p.Position, -e, e, k, m);
            BoxCorner(p.Position, e, e, k, m);
            BoxCorner(p.Position, e, -e, k, m);
            CountBox(p.Position, e, e, m);
            drawn++;
        }
        Rlgl.End();
        if (drawn > 0)
        {
            _counter.AddToCurrent(Rlgl.GetTextureIdDefault(), drawn * 4);
        }
    }

    private static void BoxCorner(Vector2 centre, float dx, float dy, float k, in Matrix3x2 m)
    {
        var p = Vector2.Transform(centre + new Vector2(dx, dy), m);
        Rlgl.TexCoord2f(dx * k, dy * k);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void CountBox(Vector2 centre, float ex, float ey, in Matrix3x2 m) => _counter.Quad(
        Vector2.Transform(centre + new Vector2(-ex, -ey), m), Vector2.Transform(centre + new Vector2(-ex, ey), m),
        Vector2.Transform(centre + new Vector2(ex, ey), m), Vector2.Transform(centre + new Vector2(ex, -ey), m));

    private static void Normal(Vector3 n) => Rlgl.Normal3f(n.X, n.Y, n.Z);

    /// <summary>The nine pieces of a sliced image, as quads in one batch.</summary>
    private void DrawSliced(Tessera.Platform.Image image, Rect rect, in Matrix3x2 m, Texture2D gpu, float alpha, Span<SliceQuad> slices)
    {
        var texture = image.Texture!;
        var n = NineSlice.Build(rect, image.UvRect, new Vector2(texture.Width, texture.Height), image.SliceBorder, image.FillMethod, image.FillAmount, slices, image.SliceCenter);
        if (n == 0)
        {
            return;
        }
        var tint = image.Color;
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Normal(SceneShader.Textured(image.Material?.Shader == ShaderKind.Grayscale));
        Rlgl.Color4ub(TextRenderer.ToByte(tint.R), TextRenderer.ToByte(tint.G), TextRenderer.ToByte(tint.B), TextRenderer.ToByte(alpha));
        for (var i = 0; i < n; i++)
        {
            var p = slices[i].Position;
            var uv = slices[i].Uv;
            Corner(new Vector2(p.X, p.Y), uv.X, uv.Y, m);
            Corner(new Vector2(p.X, p.YMax), uv.X, uv.YMax, m);
            Corner(new Vector2(p.XMax, p.YMax), uv.XMax, uv.YMax, m);
            Corner(new Vector2(p.XMax, p.Y), uv.XMax, uv.Y, m);
            _counter.Quad(Vector2.Transform(new Vector2(p.X, p.Y), m), Vector2.Transform(new Vector2(p.X, p.YMax), m),
                Vector2.Transform(new Vector2(p.XMax, p.YMax), m), Vector2.Transform(new Vector2(p.XMax, p.Y), m));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _counter.Add(gpu.Id, n * 4);
    }

    private static void Corner(Vector2 local, float u, float v, in Matrix3x2 m)
    {
        var p = Vector2.Transform(local, m);
        // The game's texture rectangles start at the bottom; Raylib's texture rows start at the top.
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>One corner: its texture coordinate follows from where it lies in the node's rectangle.</summary>
    private static void Vertex(Vector2 local, Rect rect, Rect uv, in Matrix3x2 m)
    {
        Corner(local, uv.X + ((local.X - rect.X) / rect.Width * uv.Width), uv.Y + ((local.Y - rect.Y) / rect.Height * uv.Height), m);
    }

    /// <summary>Clips to a world rectangle (and the limit of the draw, when it has one).</summary>
    private void SetClip(Rect world, Camera camera)
    {
        var box = ClipBox(world, camera);
        Scissor(_hasLimit ? box.Intersect(_limit) : box, camera);
    }

    /// <summary>A world clip rectangle as the window pixels the scissor keeps (y down).</summary>
    public static PixelBox ClipBox(Rect world, Camera camera)
    {
        var min = camera.WorldToScreen(world.Min);
        var max = camera.WorldToScreen(world.Max);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(max.X) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(max.Y) - y);
        var top = (int)camera.ScreenSize.Y - y - h;
        return new PixelBox(x, top, x + w, top + h);
    }

    /// <summary>Draws only inside a box of window pixels: GL's scissor counts from the bottom left.</summary>
    private void Scissor(PixelBox box, Camera camera)
    {
        Flush();
        var w = box.IsEmpty ? 0 : box.X1 - box.X0;
        var h = box.IsEmpty ? 0 : box.Y1 - box.Y0;
        var x = box.IsEmpty ? 0 : box.X0;
        var y = box.IsEmpty ? 0 : (int)camera.ScreenSize.Y - box.Y1;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (box.IsEmpty)
        {
            _counter.Clip(0, 0, 0, 0);
        }
        else
        {
            _counter.Clip(box.X0, box.Y0, box.X1, box.Y1);
        }
    }

    /// <summary>
    /// The window pixels a command may touch when drawn (nothing for a clip change or what is invisible), inside
    /// its clip: a little more than it covers, never less, so that drawing a frame again inside the boxes of what
    /// changed leaves no trace of where things were.
    /// </summary>
    public PixelBox Bounds(in DrawCommand cmd, Camera camera)
    {
        var view = ViewMatrix(camera);
        var m = cmd.World * view;
        var box = PixelBox.Empty;
        switch (cmd.Kind)
        {
            case DrawKind.Image:
                var image = cmd.Image!;
                if (image.Color.A * cmd.Opacity <= 0f)
                {
                    return PixelBox.Empty;
                }
                var r = cmd.Node.LocalRect;
                // Rounded boxes reach a pixel past their rectangle for their smoothed edge.
                box = box.With(Vector2.Transform(r.Min, m)).With(Vector2.Transform(r.Max, m))
                    .With(Vector2.Transform(new Vector2(r.X, r.YMax), m)).With(Vector2.Transform(new Vector2(r.XMax, r.Y), m)).Grow(2);
                break;
            case DrawKind.Text:
                var toPixels = cmd.World * view;
                var lineBox = AxisLength(toPixels.M21, toPixels.M22) * cmd.Label!.FontSize;
                var extent = _text.Extent(cmd.Label!, cmd.Node.LocalRect, toPixels, AxisLength(toPixels.M21, toPixels.M22), cmd.Opacity);
                // The size drawn lays glyphs out a little differently from the reference and pads them more.
                box = extent.Grow(2 + (int)MathF.Ceiling(Math.Clamp(lineBox, 0f, 1e5f) * 0.5f));
                break;
            case DrawKind.Particles:
                var burst = cmd.Particles!;
                var particles = burst.Particles;
                var pixel = 1f / AxisLength(m.M11, m.M12);
                for (var i = 0; i < particles.Length; i++)
                {
                    ref readonly var p = ref particles[i];
                    if (p.Age >= p.Life)
                    {
                        continue;
                    }
                    var e = (burst.SizeOf(p) * 0.5f) + (float.IsFinite(pixel) ? pixel : 0f);
                    box = box.With(Vector2.Transform(p.Position + new Vector2(-e, -e), m)).With(Vector2.Transform(p.Position + new Vector2(e, e), m))
                        .With(Vector2.Transform(p.Position + new Vector2(-e, e), m)).With(Vector2.Transform(p.Position + new Vector2(e, -e), m));
                }
                box = box.Grow(2);
                break;
            default:
                return PixelBox.Empty;
        }
        var window = new PixelBox(0, 0, (int)camera.ScreenSize.X, (int)camera.ScreenSize.Y);
        box = box.Intersect(window);
        return cmd.HasClip ? box.Intersect(ClipBox(cmd.Clip, camera)) : box;
    }

    /// <summary>
    /// Window pixels a command surely paints over whatever lies under them, to the last bit: an image in a plain
    /// colour or of a picture, whole, fully opaque, not turned, inside its clip (a rounded one away from its corners;
    /// a picture where its texels are opaque, <see cref="TextureCache.OpaqueMargins"/>: all of a picture level's
    /// pieces, a board's picture away from its rounded corners, a block inside its soft rim). Empty for anything
    /// else. What is drawn before it there, and the clear, cannot show.
    /// </summary>
    public PixelBox Paints(in DrawCommand cmd, Camera camera)
    {
        // Pixel x is painted when its centre, x + 0.5, lies inside by more than a rasteriser's rounding.
        const float CentreMargin = 0.5f - (1f / 16f);
        if (cmd.Kind != DrawKind.Image || cmd.Image is not { Material: null } image
            || !(image.Color.A * cmd.Opacity >= 1f) || !image.SliceBorder.IsZero
            || (image.FillMethod != FillMethod.None && image.FillAmount < 1f))
        {
            return PixelBox.Empty;
        }
        var m = cmd.World * ViewMatrix(camera);
        if (MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f)
        {
            return PixelBox.Empty;
        }
        var r = cmd.Node.LocalRect;
        if (image.Texture != null && !OpaquePart(image, r, m, ref r))
        {
            return PixelBox.Empty;
        }
        var inset = image.CornerRadius > 0f ? ImageShape.FitRadius(cmd.Node.LocalRect, image.CornerRadius) : 0f;
        var a = Vector2.Transform(new Vector2(r.X + inset, r.Y + inset), m);
        var b = Vector2.Transform(new Vector2(r.XMax - inset, r.YMax - inset), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            return PixelBox.Empty;
        }
        // A rounded box fades out over its last pixel: a pixel clear of its edge on every side. A square-cornered
        // shape paints every pixel whose centre it holds (a little further in, for rounding): a background that
        // fills the window paints its edge pixels too.
        var box = image.CornerRadius > 0f
            ? new PixelBox((int)MathF.Ceiling(Math.Clamp(min.X, -1e7f, 1e7f)) + 1, (int)MathF.Ceiling(Math.Clamp(min.Y, -1e7f, 1e7f)) + 1,
                (int)MathF.Floor(Math.Clamp(max.X, -1e7f, 1e7f)) - 1, (int)MathF.Floor(Math.Clamp(max.Y, -1e7f, 1e7f)) - 1)
            : new PixelBox((int)MathF.Ceiling(Math.Clamp(min.X - CentreMargin, -1e7f, 1e7f)), (int)MathF.Ceiling(Math.Clamp(min.Y - CentreMargin, -1e7f, 1e7f)),
                (int)MathF.Floor(Math.Clamp(max.X + CentreMargin, -1e7f, 1e7f)), (int)MathF.Floor(Math.Clamp(max.Y + CentreMargin, -1e7f, 1e7f)));
        box = box.IsEmpty ? PixelBox.Empty : box;
        return cmd.HasClip ? box.Intersect(ClipBox(cmd.Clip, camera)) : box;
    }

    /// <summary>
    /// The part of the image's local rectangle <paramref name="r"/> where the texels it samples are all opaque, at
    /// every mipmap level its size on screen may sample (each level's margin, one texel more for the filter's reach);
    /// false when its picture is not on the GPU or nothing of it is opaque for sure.
    /// </summary>
    private bool OpaquePart(Tessera.Platform.Image image, Rect r, in Matrix3x2 m, ref Rect part)
    {
        var texture = image.Texture!;
        if (_textures.OpaqueMargins(texture) is not { } margins || !_textures.TryGet(texture, out var gpu))
        {
            return false;
        }
        var uv = image.UvRect;
        float w = gpu.Width, h = gpu.Height;
        var pixelsWide = MathF.Abs(m.M11) * r.Width;
        var pixelsHigh = MathF.Abs(m.M22) * r.Height;
        if (!(pixelsWide > 0f) || !(pixelsHigh > 0f) || !(uv.Width > 0f) || !(uv.Height > 0f))
        {
            return false;
        }
        // Texels per pixel give the levels sampled (trilinear filtering blends two), with room for the driver's
        // rounding; the finer levels' margins reach less far, so all of them up to there are taken.
        var texelsPerPixel = MathF.Max(uv.Width * w / pixelsWide, uv.Height * h / pixelsHigh);
        var top = texelsPerPixel > 1f ? (int)MathF.Floor(MathF.Log2(texelsPerPixel) + 0.25f) + 1 : 1;
        var margin = 0f;
        for (var k = 0; k < margins.Length && k <= top; k++)
        {
            if (margins[k] == TextureCache.NoneOpaque)
            {
                return false;
            }
            margin = MathF.Max(margin, margins[k] == 0 ? 0f : (margins[k] + 1) * (float)(1 << k));
        }
        // The opaque texels, in the game's texture coordinates: the same margin all round, whichever way rows run.
        var u0 = MathF.Max(uv.X, margin / w);
        var u1 = MathF.Min(uv.XMax, 1f - (margin / w));
        var v0 = MathF.Max(uv.Y, margin / h);
        var v1 = MathF.Min(uv.YMax, 1f - (margin / h));
        if (u1 <= u0 || v1 <= v0)
        {
            return false;
        }
        part = new Rect(r.X + ((u0 - uv.X) / uv.Width * r.Width), r.Y + ((v0 - uv.Y) / uv.Height * r.Height),
            (u1 - u0) / uv.Width * r.Width, (v1 - v0) / uv.Height * r.Height);
        return true;
    }

    /// <summary>
    /// The window pixels that differ when a radially filled image, otherwise unchanged, goes from one fill to another
    /// (a countdown ring): the slice between the two, as <see cref="Bounds"/> counts it; the whole image's box when
    /// the two cannot be told apart so.
    /// </summary>
    public PixelBox FillChange(in DrawCommand cmd, Camera camera, float from)
    {
        var image = cmd.Image;
        Span<Vector2> points = stackalloc Vector2[12];
        var n = image is { FillMethod: FillMethod.Radial360 } ? ImageShape.RadialChange(cmd.Node.LocalRect, image.CornerRadius, from, image.FillAmount, points) : 0;
        if (n == 0)
        {
            return Bounds(cmd, camera);
        }
        if (image!.Color.A * cmd.Opacity <= 0f)
        {
            return PixelBox.Empty;
        }
        var m = cmd.World * ViewMatrix(camera);
        var box = PixelBox.Empty;
        for (var i = 0; i < n; i++)
        {
            box = box.With(Vector2.Transform(points[i], m));
        }
        box = box.Grow(2).Intersect(new PixelBox(0, 0, (int)camera.ScreenSize.X, (int)camera.ScreenSize.Y));
        return cmd.HasClip ? box.Intersect(ClipBox(cmd.Clip, camera)) : box;
    }

    private static float AxisLength(float a, float b) => MathF.Sqrt((a * a) + (b * b));
}
