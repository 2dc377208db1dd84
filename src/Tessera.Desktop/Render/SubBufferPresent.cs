using System.Runtime.InteropServices;

namespace Tessera.Desktop.Render;

/// <summary>
/// Puts only a box of the back buffer on the window, where the GL can (GLX with MESA_copy_sub_buffer): a frame drawn
/// again in a small box then costs the window system that box, not a copy of the whole window, and a software
/// driver no wake-up of all its threads for it. The back buffer is left as it is, so it still holds the frame.
/// Elsewhere <see cref="Available"/> is false and the frame is swapped as usual. Main thread, window's context.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged<IntPtr> _currentDisplay;
    private readonly delegate* unmanaged<IntPtr> _currentDrawable;

    /// <summary>Looks the call up (once the window is open); with <paramref name="off"/>, it is not used.</summary>
    public SubBufferPresent(bool off = false)
    {
        if (off || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
        {
            return;
        }
        // Only on a software renderer: the copy does not wait for the screen's refresh as a swap with vsync does, so
        // on a graphics card it could tear inside the box; there the whole swap costs little anyway.
        const int GlRenderer = 0x1F01;
        var renderer = Marshal.PtrToStringAnsi(((delegate* unmanaged<int, IntPtr>)getString)(GlRenderer));
        if (renderer == null || !IsSoftware(renderer))
        {
            return;
        }
        _currentDisplay = (delegate* unmanaged<IntPtr>)display;
        _currentDrawable = (delegate* unmanaged<IntPtr>)drawable;
        var dpy = _currentDisplay();
        if (dpy == IntPtr.Zero || _currentDrawable() == IntPtr.Zero)
        {
            return;
        }
        // The address of any name comes back from GLX; only the extension's name in the list says it works.
        var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(dpy);
        var list = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(dpy, screen));
        if (list == null || !list.Contains("GLX_MESA_copy_sub_buffer", StringComparison.Ordinal))
        {
            return;
        }
        var name = "glXCopySubBufferMESA\0"u8;
        fixed (byte* p = name)
        {
            _copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)
                ((delegate* unmanaged<byte*, IntPtr>)procAddress)(p);
        }
    }

    public bool Available => _copySubBuffer != null;

    /// <summary>Whether a GL renderer's name is one of the software rasterisers.</summary>
    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Puts <paramref name="box"/> (window pixels, y down) of the back buffer of a window <paramref name="height"/> tall on the window.</summary>
    public void Present(PixelBox box, int height)
    {
        if (box.IsEmpty)
        {
            return;
        }
        _copySubBuffer(_currentDisplay(), _currentDrawable(), box.X0, height - box.Y1, box.X1 - box.X0, box.Y1 - box.Y0);
    }
}
