using Tessera.Desktop.Render;

namespace Tessera.Tests.Desktop;

public sealed class SubBufferPresentTests
{
    // A box is put on the window without waiting for the screen's refresh, so only a software rasteriser may take it.
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    public void Only_a_software_renderer_puts_a_box_on_the_window(string renderer, bool software) =>
        Assert.Equal(software, SubBufferPresent.IsSoftware(renderer));
}
