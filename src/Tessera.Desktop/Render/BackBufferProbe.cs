using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessera.Desktop.Render;

/// <summary>
/// Tells whether the window's back buffer still holds the frame drawn last when the next one begins, so that a
/// frame may be drawn again only where it changed, straight onto the window. Some window systems copy the back
/// buffer to the screen and keep it; others swap two buffers or hand over a fresh one, and then what it holds is
/// anyone's guess. Each drawn frame leaves a mark in its top-left pixel: the colour drawn there with the low bits
/// of its blue changed, a few steps of 255 that no one sees, a different mark each frame in a cycle of eight. The
/// next frame reads that pixel back before it draws: the mark it left means the buffer was kept, and the pixel
/// gets its colour back. Reading one pixel at the start of a frame, after the last one was shown, costs next to
/// nothing; reading it after drawing waits for the frame to be drawn, so the mark is read back only while the
/// buffer has yet to show it holds marks exactly, and the pixel's colour only when the frame drew there. A frame of
/// which only a box was put on the window, with no swap (<see cref="Held"/>), is still in the back buffer as drawn:
/// it leaves no mark, and the next frame reads nothing. Main thread, window's context.
/// </summary>
internal sealed unsafe class BackBufferProbe
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    /// <summary>Marks read back exactly as written, in a row, before the buffer is trusted to hold them so.</summary>
    private const int ExactMarks = 16;

    private uint _mark;
    private int _exactMarks;
    private bool _knowsOriginal;
    private uint _original;
    private int _turn;
    private bool _marked;
    private bool _held;
    private int _height;

    public BackBufferProbe() => _readPixels = ReadPixels();

    /// <summary>The GL's glReadPixels as the library loaded it for its own use (once a window is open), or none.</summary>
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
        && NativeLibrary.TryGetExport(library, "glad_glReadPixels", out var slot)
            ? (delegate* unmanaged<int, int, int, int, int, int, void*, void>)*(IntPtr*)slot
            : null;

    /// <summary>
    /// Whether the back buffer (of a window <paramref name="height"/> pixels tall) holds the last frame drawn
    /// with <see cref="Mark"/>, as it was; null when there is no mark to look for (no frame marked, the window's
    /// size changed, or no way to read pixels). Call after BeginDrawing, before drawing anything.
    /// </summary>
    public bool? Kept(int height)
    {
        if (_held && height == _height)
        {
            // Nothing was swapped: the buffer holds the last frame, its top-left pixel as drawn.
            _held = false;
            return true;
        }
        _held = false;
        if (_readPixels == null || !_marked || height != _height)
        {
            _marked = false;
            _knowsOriginal = false;
            return null;
        }
        _marked = false;
        if (Read(height) != _mark)
        {
            // Not kept, or not held as written: the marks are read back again for a while.
            _exactMarks = 0;
            _knowsOriginal = false;
            return false;
        }
        // The pixel gets its own colour back: the frame is then exactly the one drawn.
        Fill(_original, height);
        return true;
    }

    private static void Fill(uint colour, int height)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, height - 1, 1, 1);
        Rlgl.ClearColor((byte)colour, (byte)(colour >> 8), (byte)(colour >> 16), 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Leaves the mark in the frame just drawn (after drawing it, before it is shown). <paramref name="touched"/>: the
    /// frame may have drawn the top-left pixel; when it did not, the pixel still holds the colour it was given back,
    /// so it is not read again.
    /// </summary>
    public void Mark(int height, bool touched = true)
    {
        _held = false;
        if (_readPixels == null)
        {
            return;
        }
        if (touched || !_knowsOriginal || height != _height)
        {
            // Reading waits for the whole frame to be drawn: only when it is needed.
            Rlgl.DrawRenderBatchActive();
            _original = Read(height);
            _knowsOriginal = true;
        }
        // Eight marks in turn: a window that cycles through two, three... eight buffers shows the mark of an older
        // frame, never the one just left.
        _turn = (_turn + 1) & 7;
        var mark = _original ^ ((uint)(_turn + 1) << 16);
        Fill(mark, height);
        if (_exactMarks < ExactMarks)
        {
            // What the buffer holds back, in its own precision, is the mark to look for; once it has held every mark
            // exactly a few times in a row, it is taken to hold them so.
            Rlgl.DrawRenderBatchActive();
            var held = Read(height);
            _exactMarks = held == mark ? _exactMarks + 1 : 0;
            mark = held;
        }
        _mark = mark;
        _marked = true;
        _height = height;
    }

    /// <summary>
    /// The frame just drawn (in a window <paramref name="height"/> pixels tall) stays in the back buffer as it is:
    /// only a box of it goes on the window, and nothing is swapped, so the next frame finds it there without a mark
    /// to read. <paramref name="touched"/>: the frame may have drawn the top-left pixel, whose colour is then no
    /// longer known.
    /// </summary>
    public void Held(int height, bool touched)
    {
        _marked = false;
        _held = true;
        _height = height;
        _knowsOriginal &= !touched;
    }

    /// <summary>Forgets the mark: the next frame is not taken for kept (the screen was drawn some other way).</summary>
    public void Forget()
    {
        _held = false;
        _marked = false;
        _knowsOriginal = false;
    }

    /// <summary>The top-left pixel's red, green and blue (alpha left out: windows rarely keep it).</summary>
    private uint Read(int height)
    {
        uint pixel = 0;
        _readPixels(0, height - 1, 1, 1, Rgba, UnsignedByte, &pixel);
        return pixel & 0x00FFFFFFu;
    }
}
