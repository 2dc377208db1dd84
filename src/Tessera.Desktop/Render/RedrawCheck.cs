using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// Checks that drawing a frame only where it changed gives the pixels drawing it whole gives: after a frame drawn
/// in parts, its pixels are read back, the same frame is drawn whole over it and read back too, and the two
/// compared. Slow (two read-backs a frame) and allocating: for the window tests only.
/// </summary>
internal sealed class RedrawCheck
{
    /// <summary>Frames drawn in parts and compared.</summary>
    public int Compared { get; private set; }

    /// <summary>Of those, frames whose changed box alone went onto the window (over the frame before).</summary>
    public int BoxOnly { get; private set; }

    /// <summary>Of those, frames whose box was copied from the kept start of the frame.</summary>
    public int FromStart { get; private set; }

    /// <summary>Of those, frames where unchanged commands had moved along the list (others came or went before them).</summary>
    public int Shifted { get; private set; }

    /// <summary>Of those, frames where a radial fill (a countdown ring) was drawn again only in the slice it moved by.</summary>
    public int FillSlices { get; private set; }

    /// <summary>Frames whose pixels differed from the whole frame's.</summary>
    public int Differed { get; private set; }

    /// <summary>Where the first difference was, for the report.</summary>
    public string? FirstDifference { get; private set; }

    /// <summary>
    /// Compares the frame just drawn in parts into <paramref name="picture"/> (inside <paramref name="drawn"/>) with
    /// the same frame drawn whole into it, which it then holds. <paramref name="boxOnly"/>: the box alone goes onto
    /// the window; <paramref name="fromStart"/>: the box was copied from the kept start of the frame.
    /// </summary>
    /// <param name="straight">The frame was drawn onto the window (and copied into the picture to be read): the
    /// whole frame is drawn onto the window too, and copied likewise.</param>
    /// <param name="shifted">Unchanged commands had moved along the draw list since the frame before.</param>
    /// <param name="fillSlices">A radial fill was drawn again only in the slice it moved by.</param>
    public unsafe void Compare(Renderer renderer, DrawList list, Camera camera, int width, int height, RenderTexture2D picture, PixelBox drawn, bool boxOnly, bool fromStart, bool straight, bool shifted, bool fillSlices)
    {
        if (renderer.Provisional)
        {
            // Drawn short of its pictures or fonts: the whole frame drawn now could differ for that alone.
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var parts = Read(picture);
        if (!straight)
        {
            Raylib.BeginTextureMode(picture);
        }
        renderer.BeginFrame(width, height);
        renderer.Draw(list, camera);
        Rlgl.DrawRenderBatchActive();
        if (straight)
        {
            renderer.Copy(0, picture.Id, new PixelBox(0, 0, width, height), height, 0);
        }
        else
        {
            Raylib.EndTextureMode();
            Renderer.UsePixels(width, height);
        }
        var whole = Read(picture);
        if (parts.Width == whole.Width && parts.Height == whole.Height)
        {
            var a = (byte*)parts.Data;
            var b = (byte*)whole.Data;
            var n = parts.Width * parts.Height;
            var count = 0;
            var first = -1;
            var box = PixelBox.Empty;
            for (var i = 0; i < n; i++)
            {
                if (a[(i * 4) + 0] != b[(i * 4) + 0] || a[(i * 4) + 1] != b[(i * 4) + 1] || a[(i * 4) + 2] != b[(i * 4) + 2])
                {
                    count++;
                    first = first < 0 ? i : first;
                    box = box.With(new System.Numerics.Vector2(i % parts.Width, i / parts.Width));
                }
            }
            if (count > 0)
            {
                var i = first;
                Differed++;
                FirstDifference ??= $"frame {Compared + 1}: {count} pixels in {box}, the first ({i % parts.Width}, {i / parts.Width}) {a[i * 4]},{a[(i * 4) + 1]},{a[(i * 4) + 2]} drawn in parts, {b[i * 4]},{b[(i * 4) + 1]},{b[(i * 4) + 2]} whole (drawn again: {drawn}; near it: {Under(list, i % parts.Width, i / parts.Width, renderer, camera)})";
            }
        }
        Raylib.UnloadImage(parts);
        Raylib.UnloadImage(whole);
        Compared++;
        BoxOnly += boxOnly ? 1 : 0;
        FromStart += fromStart ? 1 : 0;
        Shifted += shifted ? 1 : 0;
        FillSlices += fillSlices ? 1 : 0;
    }

    /// <summary>The names of the nodes whose commands reach the pixel, for the report.</summary>
    private static string Under(DrawList list, int x, int y, Renderer renderer, Camera camera)
    {
        var names = new List<string>();
        var pixel = new PixelBox(x - 30, y - 30, x + 31, y + 31);
        for (var i = 0; i < list.Count; i++)
        {
            var b = renderer.Bounds(list[i], camera);
            if (b.Overlaps(pixel))
            {
                names.Add(list[i].Node.Name + (list.Differs(i) ? "*" : "") + $"#{i} {b} tex={list[i].Image?.Texture?.Path} a={list[i].Image?.Color.A * list[i].Opacity}");
            }
        }
        return string.Join(", ", names);
    }

    private static Raylib_cs.Image Read(RenderTexture2D picture)
    {
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>The report line.</summary>
    public string Report() =>
        $"redraw check: {Compared} frames drawn only where they changed ({BoxOnly} onto the window as the box alone, {FromStart} from the kept start, {Shifted} with commands moved along the list, {FillSlices} with a ring's slice alone), {Differed} differed from the whole frame{(FirstDifference != null ? "; first: " + FirstDifference : "")}";
}
