using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// Draws a frame again only where it changed. After each build of the draw list, <see cref="Track"/> notes the
/// window pixels each command that came, went, moved or changed its look covered before and covers now
/// (<see cref="DrawList.Differs"/>), as a few boxes (<see cref="DamageBoxes"/>). The next drawn frame draws each box
/// again, clipped to it, in parts that each start from the shape that paints all of the part (<see cref="Split"/>;
/// a part nothing covers is cleared first), with only the commands that reach into it, in their order, so the
/// pixels come out as a whole frame would give them: straight
/// onto the window where its back buffer keeps the last frame (<see cref="BackBufferProbe"/>), else into a
/// picture of the window's size that holds the frame and is copied onto the window.
/// <para>
/// When the changes keep to the end of the draw list for a few frames (a dialog's animation over the scene and
/// its dim), the commands before them are kept drawn in a second picture, and the box is copied from it instead
/// of drawing those commands again (onto the window: read back from it, and put back as one opaque quad, so the
/// driver has nothing new to compile for it). Keeping them costs a whole frame, so a kept start that is soon
/// dropped (a piece picked up and let go) makes the next wait longer, unless drawing the box without a kept start
/// has already cost more than keeping one. A carried piece costs the pixels under its old and new
/// places, not the whole window several times over.
/// </para>
/// The whole frame is drawn when the window changes size and after <see cref="Invalidate"/>. Without pictures
/// (the driver refused them), every frame is drawn whole onto the window. Main thread only.
/// </summary>
internal sealed unsafe class SceneCache : IDisposable
{
    /// <summary>Fewer unchanged commands than this are drawn rather than kept: copying costs about as much.</summary>
    public const int MinCommands = 8;


    /// <summary>Frames the first change must stay at one place before what lies before it is kept.</summary>
    public const int SteadyFrames = 3;

    /// <summary>A kept start dropped within this many frames (a piece picked up and let go) doubles the wait for the next, up to <see cref="MaxSteadyFrames"/>.</summary>
    public const int LongLived = 20;

    public const int MaxSteadyFrames = 240;

    /// <summary>What keeping a start is taken to cost, in pixels per window pixel, until one has been kept and measured.</summary>
    public const double FirstKeepCost = 3.0;

    /// <summary>A box is split around a covering shape only where that shape covers at least this many of its pixels.</summary>
    public const int MinCovered = 1024;

    /// <summary>Parts a frame's boxes are split into at most, around the shapes that cover some of them.</summary>
    public const int MaxParts = 32;

    private RenderTexture2D _frame;
    private RenderTexture2D _start;
    private bool _hasPictures;
    private bool _noPictures;
    private int _width;
    private int _height;
    private bool _whole = true;
    private readonly DamageBoxes _damage = new();
    private readonly Part[] _parts = new Part[(4 * MaxParts) + 1];
    private PixelBox[] _bounds = new PixelBox[256];
    private PixelBox[] _next = new PixelBox[256];
    private PixelBox[] _paints = new PixelBox[256];
    private bool _shifted;
    private bool _fillSlices;
    private int _tracked;
    private int _firstDiffer = int.MaxValue;
    private int _startLength;
    private int _steadyAt = -1;
    private int _otherAt = -1;
    private int _turns;
    private int _steadyFrames;
    private int _steadyNeeded = SteadyFrames;
    private int _frames;
    private int _startKeptAt;
    private int _lastShortDrop;
    private bool? _windowKeeps;
    private void* _pixels;
    private bool _startStraight;
    private bool _straightLast = true;
    private double _saving;
    private double _lastSaving;
    private bool _lastInParts;
    private double _keepCost = -1;
    private readonly BackBufferProbe _probe = new();

    /// <summary>The next drawn frame is drawn whole (text that borrowed a size, a picture that was missing).</summary>
    public void Invalidate() => _whole = true;

    /// <summary>Draw as if the window kept no frame once shown, whatever it does (for the tests).</summary>
    public bool WindowKeepsNoFrames { get; set; }

    /// <summary>When set, each frame drawn in parts is compared with the same frame drawn whole.</summary>
    public RedrawCheck? Check { get; set; }

    /// <summary>Whether the last frame was drawn as the box that changed alone, straight onto the window (which kept the one before).</summary>
    public bool Direct { get; private set; }

    /// <summary>The box the last frame drew when it was <see cref="Direct"/>: all of the window that changed.</summary>
    public PixelBox DirectBox { get; private set; }

    /// <summary>
    /// Whether the host puts a frame drawn <see cref="Direct"/> on the window as its box alone, with no swap, leaving
    /// the back buffer as it is (set before each frame is drawn).
    /// </summary>
    public bool BoxAlone { get; set; }

    /// <summary>Whether the last frame goes on the window as its box alone (<see cref="BoxAlone"/>, a box drawn).</summary>
    public bool PresentsBox => BoxAlone && Direct && !DirectBox.IsEmpty;

    /// <summary>How many commands from the start the second picture holds (0: none).</summary>
    public int StartLength => _startLength;

    /// <summary>
    /// Called after every build of the draw list: adds to the box to draw again the pixels of each command that
    /// differs from its match in the build before, where it was and where it is now, and of each command that came
    /// or went (<see cref="DrawList.Was"/>): commands that only moved up or down the list keep their boxes.
    /// </summary>
    public void Track(Renderer renderer, DrawList list, Camera camera)
    {
        var count = list.Count;
        if (count > _bounds.Length || count > _next.Length)
        {
            var size = Math.Max(count, _bounds.Length * 2);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _next, size);
            Array.Resize(ref _paints, size);
        }
        if (!list.Changed)
        {
            return;
        }
        var from = Math.Min(list.FirstChanged, _tracked);
        _firstDiffer = Math.Min(_firstDiffer, from);
        // Up to the first change every command is its own match.
        _bounds.AsSpan(0, from).CopyTo(_next);
        for (var i = from; i < count; i++)
        {
            var was = list.Was(i);
            if (was >= 0 && was < _tracked && !list.Differs(i))
            {
                _next[i] = _bounds[was];
                _shifted |= was != i;
                continue;
            }
            _next[i] = renderer.Bounds(list[i], camera);
            if (was >= 0 && was < _tracked && list.FillMoved(i, out var fill))
            {
                // A ring running down: only the slice between its two fills is drawn again.
                _damage.Add(renderer.FillChange(list[i], camera, fill));
                _fillSlices = true;
                continue;
            }
            if (was >= 0 && was < _tracked)
            {
                _damage.Add(_bounds[was]);
            }
            _damage.Add(_next[i]);
        }
        for (var k = 0; k < list.GoneCount; k++)
        {
            var gone = list.Gone(k);
            if (gone < _tracked)
            {
                _damage.Add(_bounds[gone]);
            }
        }
        (_bounds, _next) = (_next, _bounds);
        _tracked = count;
    }

    /// <summary>
    /// Draws the frame and puts it on the window (after BeginDrawing, in pixels). With <paramref name="mark"/>, the
    /// window is left marked for the next frame's check of its back buffer (not on a frame saved as a screenshot).
    /// Returns the pixels drawn again (the window's when drawn whole).
    /// </summary>
    public long Draw(Renderer renderer, DrawList list, Camera camera, int width, int height, bool mark = true)
    {
        if (width != _width || height != _height)
        {
            // A new back buffer: whether it keeps frames is found out again.
            Release();
            _noPictures = false;
            _width = width;
            _height = height;
            _whole = true;
            _windowKeeps = null;
            _probe.Forget();
        }
        if (!_hasPictures && !_noPictures)
        {
            MakePictures(width, height);
        }
        var count = list.Count;
        long drawn;
        if (!_hasPictures)
        {
            renderer.BeginFrame(width, height);
            drawn = DrawWhole(renderer, list, camera, width, height);
            Direct = false;
            Finish(mark, height);
            return drawn;
        }
        var kept = _probe.Kept(height);
        if (kept.HasValue)
        {
            _windowKeeps = kept.Value && !WindowKeepsNoFrames;
        }
        // Until a frame has been checked the window is drawn whole, straight; once it is known to keep its frames,
        // only the changed box, straight; on a window that does not, the frame lives in its own picture.
        var straight = _windowKeeps != false;
        if (_startLength > 0 && (_firstDiffer < _startLength || _whole || straight != _startStraight))
        {
            // A start that did not last long did not pay for its drawing: wait longer before the next.
            var shortLived = _frames - _startKeptAt < LongLived;
            _steadyNeeded = shortLived ? Math.Min(_steadyNeeded * 2, MaxSteadyFrames) : SteadyFrames;
            _lastShortDrop = shortLived ? _frames : _lastShortDrop;
            _startLength = 0;
            _turns = 0;
        }
        if (_frames - _lastShortDrop > MaxSteadyFrames)
        {
            // Long enough without a start dropped early: back to the short wait.
            _steadyNeeded = SteadyFrames;
        }
        _frames++;
        if (straight != _straightLast)
        {
            // Pixels drawn into a picture and onto the window may round apart by a step: one way at a time.
            _whole = true;
        }
        _straightLast = straight;
        var window = new PixelBox(0, 0, width, height);
        var parts = !_whole && (!straight || kept == true);
        var box = parts ? _damage.All.Intersect(window) : window;
        var into = straight ? 0u : _frame.Id;
        if (!straight)
        {
            Raylib.BeginTextureMode(_frame);
            Renderer.UsePixels(width, height);
        }
        var keepAt = SteadyStart(count, parts && _lastInParts);
        _lastInParts = parts;
        if (keepAt >= 0)
        {
            // Drawn whole, in two runs, with the start kept in between: the frame costs what a whole one does.
            drawn = KeepStart(renderer, list, camera, width, height, into, keepAt);
            parts = false;
        }
        else if (!parts)
        {
            renderer.Clear((long)width * height);
            drawn = DrawWhole(renderer, list, camera, width, height);
        }
        else if (box.IsEmpty)
        {
            drawn = 0;
        }
        else if (_startLength > 0)
        {
            if (straight)
            {
                renderer.PutBack(_start, box, height);
            }
            else
            {
                renderer.Copy(_start.Id, into, box, height, into);
            }
            renderer.Draw(list, camera, _startLength, count, box, _bounds.AsSpan(0, count));
            drawn = box.Area;
        }
        else
        {
            // Each box from the shapes that cover it: what lies under them, and the clear, cannot show.
            for (var i = 0; i < count; i++)
            {
                _paints[i] = _bounds[i].Overlaps(box) ? renderer.Paints(list[i], camera).Intersect(_bounds[i]) : PixelBox.Empty;
                // Under a cover a command is not even looked at: its picture is on screen all the same.
                renderer.Touch(list[i]);
            }
            var splits = MaxParts;
            drawn = 0;
            _lastSaving = 0;
            var boxes = _damage.Boxes;
            for (var b = 0; b < boxes.Length; b++)
            {
                var whole = boxes[b].Intersect(window);
                if (whole.IsEmpty)
                {
                    continue;
                }
                var n = 0;
                // A box of half the window or more (a dialog's dim coming in) is drawn in one part, from what paints
                // all of it: split round every piece and panel it would be drawn in dozens of runs, each of which
                // costs a software renderer more than the pixels it saves.
                var none = 0;
                Split(whole, count, _paints.AsSpan(0, count), _parts, ref n, ref whole.Area * 2 >= window.Area ? ref none : ref splits);
                for (var k = 0; k < n; k++)
                {
                    DrawFrom(renderer, list, camera, _parts[k].Box, _parts[k].From, height);
                }
                drawn += whole.Area;
            }
        }
        if (!straight)
        {
            Raylib.EndTextureMode();
            Renderer.UsePixels(width, height);
        }
        Direct = straight && parts;
        DirectBox = Direct ? box : PixelBox.Empty;
        if (parts && Check != null && !box.IsEmpty)
        {
            if (straight)
            {
                // The check compares pictures: the window's frame is copied into one first.
                renderer.Copy(0, _frame.Id, window, height, 0);
            }
            Check.Compare(renderer, list, camera, width, height, _frame, box, Direct, _startLength > 0, straight, _shifted, _fillSlices);
        }
        if (!straight)
        {
            renderer.Copy(_frame.Id, 0, window, height, 0);
        }
        // The probe's pixel, top left, keeps the colour it was given back unless this frame drew over it.
        var touched = !parts || !straight || box.Overlaps(new PixelBox(0, 0, 1, 1));
        Finish(mark, height, touched);
        return drawn;
    }

    private void Finish(bool mark, int height, bool touched = true)
    {
        if (mark && PresentsBox)
        {
            _probe.Held(height, touched);
        }
        else if (mark)
        {
            _probe.Mark(height, touched);
        }
        else
        {
            _probe.Forget();
        }
        _whole = false;
        _damage.Clear();
        _firstDiffer = int.MaxValue;
        _shifted = false;
        _fillSlices = false;
    }

    /// <summary>
    /// Follows where the first change lies, frame by frame, and tells whether this frame keeps the commands before
    /// it (the index of the first change) or not (-1): once the change has stayed at one place for the wait and the
    /// last frame's boxes cost more to draw than to copy, or after <see cref="SteadyFrames"/> frames once drawing the
    /// box without a kept start has cost more than keeping one does. When the first change takes turns between two
    /// places (a hint's hand and the target's breath), the start before the earlier is kept once they have swapped
    /// twice the wait's frames. Only a frame drawn in parts after another (<paramref name="parts"/>) keeps: frames drawn whole (a
    /// picture that came in, text in a borrowed size) come in runs, and each would drop the start again.
    /// </summary>
    private int SteadyStart(int count, bool parts)
    {
        var at = _firstDiffer;
        if (at == int.MaxValue)
        {
            return -1;
        }
        if (at != _steadyAt)
        {
            // Back at the place the one before was: two changes taking turns (a hint's hand and the target's breath).
            _turns = at == _otherAt ? _turns + 1 : 0;
            _otherAt = _steadyAt;
        }
        _steadyFrames = at == _steadyAt ? _steadyFrames + 1 : 1;
        _saving = at == _steadyAt ? _saving : 0;
        _steadyAt = at;
        var lower = Math.Min(at, _otherAt);
        if (_startLength == 0 && parts && _turns >= 2 * _steadyNeeded && lower >= MinCommands && lower < count)
        {
            // Each such frame draws its box in a run per part, from below the earlier place; a start kept there
            // puts all of that back as one copy, and lasts as long as the two keep taking turns.
            return lower;
        }
        var paid = _saving >= (_keepCost < 0 ? FirstKeepCost : _keepCost);
        // Kept only where it pays: the last frame drawn in parts would have cost more than the copy of its boxes.
        // (Asking more of it, that the saving pay for the keeping within a few dozen frames, left a dialog's opening
        // over a level drawing its boxes over the whole scene for a dozen frames past 16.7 ms.)
        return _startLength > 0 || !parts || _steadyFrames < (paid ? SteadyFrames : _steadyNeeded) || (!paid && _lastSaving <= 0)
            || at < MinCommands || at >= count ? -1 : at;
    }

    /// <summary>
    /// Draws the frame whole into <paramref name="into"/> (0 for the window) and keeps its commands before
    /// <paramref name="at"/> in the second picture on the way: the start, kept as it came out there, then the rest.
    /// A frame drawn short of its text or pictures keeps nothing (the next is drawn whole). Returns the pixels drawn.
    /// </summary>
    private long KeepStart(Renderer renderer, DrawList list, Camera camera, int width, int height, uint into, int at)
    {
        var shadedBefore = renderer.FrameShaded;
        var window = new PixelBox(0, 0, width, height);
        renderer.Clear((long)width * height);
        renderer.Draw(list, camera, 0, at, PixelBox.Empty, default);
        if (into == 0)
        {
            renderer.Keep(_start, width, height, _pixels);
        }
        else
        {
            renderer.Copy(into, _start.Id, window, height, into);
        }
        renderer.Draw(list, camera, at, list.Count, PixelBox.Empty, default);
        _keepCost = (renderer.FrameShaded - shadedBefore) / ((double)width * height);
        _saving = 0;
        if (!renderer.Provisional)
        {
            _startLength = at;
            _startStraight = into == 0;
            _startKeptAt = _frames;
        }
        return (long)width * height;
    }

    /// <summary>One part of a box drawn again, and the command it is drawn from (-1: over a clear, from the start).</summary>
    internal readonly record struct Part(PixelBox Box, int From);

    /// <summary>
    /// Splits <paramref name="box"/> into the parts it is drawn again in, each from the last command below
    /// <paramref name="below"/> that paints all of it over whatever lies under it (<paramref name="paints"/>, one box
    /// per command: the scene's background, a board's frame or picture, a picture level's piece), so what lies under
    /// it, and the clear, need not be drawn. Where the last shape that paints over some of the box covers only a
    /// part of it (at least <see cref="MinCovered"/> pixels), that part is drawn from it and the strips around it
    /// each look further down: a carried piece's own pixels cost the piece alone. At most <paramref name="splits"/>
    /// such splits (counted down); a part no command covers is drawn over a clear from the start. The parts are
    /// disjoint and make up the box; <paramref name="parts"/> holds at least 4 per split and one more.
    /// </summary>
    internal static void Split(PixelBox box, int below, ReadOnlySpan<PixelBox> paints, Span<Part> parts, ref int count, ref int splits)
    {
        for (var i = below - 1; i >= 0; i--)
        {
            var covers = paints[i];
            if (!covers.Overlaps(box))
            {
                continue;
            }
            if (covers.Contains(box))
            {
                parts[count++] = new Part(box, i);
                return;
            }
            var inner = covers.Intersect(box);
            if (inner.Area < MinCovered || splits <= 0)
            {
                continue;
            }
            splits--;
            parts[count++] = new Part(inner, i);
            // The strips around it: above and below across the whole box, then left and right beside it.
            Around(new PixelBox(box.X0, box.Y0, box.X1, inner.Y0), i, paints, parts, ref count, ref splits);
            Around(new PixelBox(box.X0, inner.Y1, box.X1, box.Y1), i, paints, parts, ref count, ref splits);
            Around(new PixelBox(box.X0, inner.Y0, inner.X0, inner.Y1), i, paints, parts, ref count, ref splits);
            Around(new PixelBox(inner.X1, inner.Y0, box.X1, inner.Y1), i, paints, parts, ref count, ref splits);
            return;
        }
        parts[count++] = new Part(box, -1);
    }

    private static void Around(PixelBox strip, int below, ReadOnlySpan<PixelBox> paints, Span<Part> parts, ref int count, ref int splits)
    {
        if (!strip.IsEmpty)
        {
            Split(strip, below, paints, parts, ref count, ref splits);
        }
    }

    /// <summary>Draws the box from command <paramref name="from"/> on, over a clear when that is -1.</summary>
    private void DrawFrom(Renderer renderer, DrawList list, Camera camera, PixelBox box, int from, int height)
    {
        if (from < 0)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(box.X0, height - box.Y1, box.X1 - box.X0, box.Y1 - box.Y0);
            renderer.Clear(box.Area);
            Rlgl.DisableScissorTest();
            from = 0;
        }
        var count = list.Count;
        var bounds = _bounds.AsSpan(0, count);
        // Drawn in two runs at the first change: what the first run shades, less the copy of the box that would
        // replace it, is what a kept start would have saved this frame.
        // A part drawn from a cover above the first change (a carried piece) would cost the copy and save nothing.
        var at = Math.Clamp(_firstDiffer, from, count);
        var firstRun = 0.0;
        if (at > from)
        {
            renderer.Draw(list, camera, from, at, box, bounds);
            firstRun = renderer.LastShaded;
            _saving += Math.Max(0, firstRun - box.Area) / ((double)_width * _height);
        }
        _lastSaving += (firstRun - box.Area) / ((double)_width * _height);
        renderer.Draw(list, camera, at, count, box, bounds);
    }

    private long DrawWhole(Renderer renderer, DrawList list, Camera camera, int width, int height)
    {
        // Every command's box anew: the camera may have moved all of them.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            _bounds[i] = renderer.Bounds(list[i], camera);
        }
        _tracked = count;
        renderer.Draw(list, camera);
        return (long)width * height;
    }

    private void MakePictures(int width, int height)
    {
        _frame = Raylib.LoadRenderTexture(width, height);
        // Sides of a power of two: the kept start is put back drawn as a picture of the blank texture's kind.
        _start = Raylib.LoadRenderTexture((int)BitOperations.RoundUpToPowerOf2((uint)width), (int)BitOperations.RoundUpToPowerOf2((uint)height));
        _hasPictures = Raylib.IsRenderTextureValid(_frame) && Raylib.IsRenderTextureValid(_start);
        _pixels = NativeMemory.Alloc((nuint)width * (nuint)height * 4);
        if (!_hasPictures)
        {
            Release();
            _noPictures = true;
            return;
        }
        _hasPictures = true;
        _whole = true;
        _startLength = 0;
    }

    private void Release()
    {
        if (_frame.Id != 0)
        {
            Raylib.UnloadRenderTexture(_frame);
        }
        if (_start.Id != 0)
        {
            Raylib.UnloadRenderTexture(_start);
        }
        NativeMemory.Free(_pixels);
        _pixels = null;
        _frame = default;
        _start = default;
        _hasPictures = false;
        _startLength = 0;
    }

    public void Dispose() => Release();
}
