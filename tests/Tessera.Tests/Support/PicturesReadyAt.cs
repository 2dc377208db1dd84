using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>Pictures that are ready only from a given frame of the run on, as a window's decoder delivers them.</summary>
public sealed class PicturesReadyAt(TestHost host, long frame) : ITexturePixels
{
    public void Prepare(Texture texture)
    {
    }

    public bool IsReady(Texture texture) => host.Game.FrameCount >= frame;
}
