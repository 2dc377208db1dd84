using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// Draws a frame again only where it changed. After each build of the draw list, <see cref="Track"/> notes the
/// window pixels each command that came, went, moved or changed its look covered before and covers now
/// (<see cref="DrawList.Differs"/>); the next drawn frame clears that box and draws, clipped to it, only the
/// commands that reach into it, in their order, so the pixels come out as a whole frame would give them. A carried
/// piece costs the pixels under its old and new places, not the whole window; a dialog's animation, the box it
/// moves in. Where the window's back buffer keeps the last frame (<see cref="BackBufferProbe"/>), the box is drawn
/// straight onto it; elsewhere onto a kept picture of the window's size, then copied onto the window. The whole
/// frame is drawn when the window changes size and after <see cref="Invalidate"/>. Main thread only.
/// </summary>
internal sealed class SceneCache : IDisposable
{
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _noTarget;
    private int _width;
    private int _height;
    private bool _whole = true;
    private PixelBox _damage = PixelBox.Empty;
    private PixelBox[] _bounds = new PixelBox[256];
    private int _tracked;
    private bool _pictureStale = true;
    private bool? _windowKeeps;
    private readonly BackBufferProbe _probe = new();

    /// <summary>The next drawn frame is drawn whole (text that borrowed a size, a picture that was missing).</summary>
    public void Invalidate() => _whole = true;

    /// <summary>The box the next frame will draw again (empty: none, or the whole frame).</summary>
    public PixelBox Damage => _whole ? PixelBox.Empty : _damage;

    /// <summary>Whether the next frame will be drawn whole.</summary>
    public bool Whole => _whole || !_hasTarget;

    /// <summary>
    /// Called after every build of the draw list: adds to the box to draw again the pixels of each command that
    /// differs from the build before, where it was and where it is now.
    /// </summary>
    public void Track(Renderer renderer, DrawList list, Camera camera)
    {
        var count = list.Count;
        if (count > _bounds.Length)
        {
            Array.Resize(ref _bounds, Math.Max(count, _bounds.Length * 2));
        }
        if (!list.Changed)
        {
            return;
        }
        var end = Math.Max(count, _tracked);
        for (var i = Math.Min(list.FirstChanged, _tracked); i < end; i++)
        {
            var gone = i >= count;
            var fresh = i >= _tracked;
            if (!gone && !fresh && !list.Differs(i))
            {
                continue;
            }
            if (!fresh)
            {
                _damage = _damage.Union(_bounds[i]);
            }
            if (!gone)
            {
                _bounds[i] = renderer.Bounds(list[i], camera);
                _damage = _damage.Union(_bounds[i]);
            }
        }
        _tracked = count;
    }

    /// <summary>
    /// Draws the frame onto the window (after BeginDrawing, in pixels): what changed, straight onto the window when
    /// its back buffer kept the last frame, else into the kept picture, which is then copied onto the window.
    /// With <paramref name="mark"/>, the frame is left marked for the next one's check (not on a frame saved as a
    /// screenshot). Returns the pixels drawn again (the window's when drawn whole).
    /// </summary>
    public long Draw(Renderer renderer, DrawList list, Camera camera, int width, int height, bool mark = true)
    {
        if (width != _width || height != _height)
        {
            // A new back buffer: whether it keeps frames is found out again.
            _whole = true;
            _pictureStale = true;
            _windowKeeps = null;
            _probe.Forget();
            if (_hasTarget)
            {
                Release();
            }
            _width = width;
            _height = height;
        }
        long drawn;
        bool parts;
        var kept = _probe.Kept(height);
        if (kept.HasValue)
        {
            _windowKeeps = kept.Value;
        }
        if (WindowKeepsNoFrames)
        {
            _windowKeeps = false;
        }
        if (_windowKeeps != false)
        {
            // The window keeps its frames (or may: until a frame has been checked, each is drawn whole onto it). What
            // changed is drawn onto it over the last frame; the picture is not needed.
            parts = !_whole && kept == true;
            drawn = parts ? DrawChanged(renderer, list, camera, width, height) : DrawWhole(renderer, list, camera, width, height);
            _pictureStale = true;
            Direct = true;
        }
        else
        {
            Direct = false;
            parts = false;
            if (!_hasTarget && !_noTarget)
            {
                MakeTarget(width, height);
            }
            if (!_hasTarget)
            {
                // No picture to keep: the whole frame onto the window.
                drawn = DrawWhole(renderer, list, camera, width, height);
            }
            else
            {
                Raylib.BeginTextureMode(_target);
                Renderer.UsePixels(width, height);
                parts = !_whole && !_pictureStale;
                drawn = parts ? DrawChanged(renderer, list, camera, width, height) : DrawWhole(renderer, list, camera, width, height);
                Raylib.EndTextureMode();
                Renderer.UsePixels(width, height);
                renderer.CopyToWindow(_target, width, height);
                _pictureStale = false;
            }
        }
        if (parts && Check != null)
        {
            Check.Compare(renderer, list, camera, width, height, Direct, _target, _damage);
        }
        if (mark)
        {
            _probe.Mark(height);
        }
        else
        {
            _probe.Forget();
        }
        _whole = false;
        _damage = PixelBox.Empty;
        return drawn;
    }

    /// <summary>Draw as if the window kept no frame once shown, whatever it does (for the tests).</summary>
    public bool WindowKeepsNoFrames { get; set; }

    /// <summary>When set, each frame drawn in parts is compared with the same frame drawn whole.</summary>
    public RedrawCheck? Check { get; set; }

    /// <summary>Whether the last frame was drawn straight onto the window, over the one before.</summary>
    public bool Direct { get; private set; }

    private long DrawWhole(Renderer renderer, DrawList list, Camera camera, int width, int height)
    {
        // Every command's box anew: the camera may have moved all of them.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            _bounds[i] = renderer.Bounds(list[i], camera);
        }
        _tracked = count;
        renderer.Clear((long)width * height);
        renderer.Draw(list, camera);
        return (long)width * height;
    }

    private long DrawChanged(Renderer renderer, DrawList list, Camera camera, int width, int height)
    {
        var box = _damage.Intersect(new PixelBox(0, 0, width, height));
        if (box.IsEmpty)
        {
            return 0;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X0, height - box.Y1, box.X1 - box.X0, box.Y1 - box.Y0);
        renderer.Clear(box.Area);
        Rlgl.DisableScissorTest();
        renderer.Draw(list, camera, 0, list.Count, box, _bounds.AsSpan(0, list.Count));
        return box.Area;
    }

    /// <summary>The kept picture as it stands (for a check that a frame drawn in parts equals one drawn whole).</summary>
    public RenderTexture2D? Target => _hasTarget ? _target : null;

    private void MakeTarget(int width, int height)
    {
        _target = Raylib.LoadRenderTexture(width, height);
        _hasTarget = Raylib.IsRenderTextureValid(_target);
        _noTarget = !_hasTarget;
        _pictureStale = true;
        if (_hasTarget)
        {
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        }
    }

    private void Release()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    public void Dispose() => Release();
}
