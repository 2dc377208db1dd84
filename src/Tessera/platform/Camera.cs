using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// The main camera: maps the 1080 x 1920 portrait design space (world space: y up, origin at the centre)
/// onto the screen, scaled to fit and letterboxed.
/// <para>
/// Screen space is in pixels of the drawn surface with the origin at the bottom left and y up, as pointer
/// events carry it. Hosts whose windows count y downwards flip it once at their edge
/// (<see cref="FlipY"/>).
/// </para>
/// </summary>
public sealed class Camera
{
    public static readonly Vector2 DesignSize = new(1080, 1920);

    public Camera()
    {
        SetScreenSize(DesignSize);
    }

    /// <summary>Size of the drawn surface in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Screen position of the design space's bottom-left corner.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The design space's area on the screen (letterbox bars lie outside it).</summary>
    public Rect Viewport => new(Offset.X, Offset.Y, DesignSize.X * Scale, DesignSize.Y * Scale);

    public void SetScreenSize(Vector2 pixels)
    {
        ScreenSize = pixels;
        Scale = MathF.Max(1e-6f, MathF.Min(pixels.X / DesignSize.X, pixels.Y / DesignSize.Y));
        Offset = (pixels - (DesignSize * Scale)) * 0.5f;
    }

    public Vector2 WorldToScreen(Vector2 world) => Offset + ((world + (DesignSize * 0.5f)) * Scale);

    public Vector2 ScreenToWorld(Vector2 screen) => ((screen - Offset) / Scale) - (DesignSize * 0.5f);

    /// <summary>Screen position -> a node's local space.</summary>
    public Vector2 ScreenToLocal(Node node, Vector2 screen) => node.WorldToLocal(ScreenToWorld(screen));

    /// <summary>Converts between y-down window pixels and y-up screen pixels (its own inverse).</summary>
    public Vector2 FlipY(Vector2 p) => new(p.X, ScreenSize.Y - p.Y);
}
