using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Render;

/// <summary>
/// The first part of the frame kept as a picture. When a frame changes only at the end of its draw list (a
/// piece carried over the board, a dialog's animation over the scene and the dim behind it), the commands
/// before the change would draw the same pixels again: they are drawn once into a texture of the window's
/// size, and later frames copy that texture and draw the rest over it, as long as the draw list says nothing
/// before it has changed (<see cref="DrawList.FirstChanged"/>). Main thread only.
/// </summary>
internal sealed class SceneCache : IDisposable
{
    /// <summary>Fewer commands than this are drawn rather than kept: copying the window costs about as much.</summary>
    public const int MinCommands = 8;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _width;
    private int _height;
    private int _lastFirstChanged = -1;

    /// <summary>How many commands from the start the texture holds (0: none).</summary>
    public int Length { get; private set; }

    public void Invalidate() => Length = 0;

    /// <summary>
    /// Draws the whole frame, the clearing included: from the kept texture when nothing it holds has changed since it was drawn, else keeping
    /// the unchanged commands when the changes stay where they were last frame, else plainly.
    /// <paramref name="firstChanged"/> is the lowest <see cref="DrawList.FirstChanged"/> of the builds since the
    /// last drawn frame. Returns how many commands came from the texture.
    /// </summary>
    public int Draw(Renderer renderer, DrawList list, Camera camera, int firstChanged, int width, int height)
    {
        var count = list.Count;
        if (width != _width || height != _height)
        {
            Length = 0;
        }
        // Kept while nothing in it changed; taken again further on once the changes have stayed further on for
        // two frames (a dialog's dim that faded in, then only its animation moving).
        var longer = firstChanged > Length && firstChanged < count && _lastFirstChanged == firstChanged;
        if (Length > 0 && firstChanged >= Length && Length <= count && !longer)
        {
            Renderer.Blit(_target.Texture, width, height);
            renderer.Draw(list, camera, Length, count);
            _lastFirstChanged = firstChanged;
            return Length;
        }
        Length = 0;
        // Changes at the same place two frames running: what lies before them is likely to stay.
        var keep = firstChanged >= MinCommands && firstChanged < count && _lastFirstChanged >= firstChanged;
        _lastFirstChanged = firstChanged;
        if (!keep)
        {
            Raylib.ClearBackground(Renderer.Letterbox);
            renderer.Draw(list, camera);
            return 0;
        }
        Capture(renderer, list, camera, firstChanged, width, height);
        if (Length == 0)
        {
            Raylib.ClearBackground(Renderer.Letterbox);
            renderer.Draw(list, camera);
            return 0;
        }
        Renderer.Blit(_target.Texture, width, height);
        renderer.Draw(list, camera, Length, count);
        return Length;
    }

    private void Capture(Renderer renderer, DrawList list, Camera camera, int length, int width, int height)
    {
        if (!_hasTarget || width != _width || height != _height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            _hasTarget = Raylib.IsRenderTextureValid(_target);
            if (!_hasTarget)
            {
                return;
            }
            _width = width;
            _height = height;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(_target);
        Renderer.BeginFrame(width, height);
        renderer.Draw(list, camera, 0, length);
        Raylib.EndTextureMode();
        Renderer.UsePixels(width, height);
        Length = length;
    }

    private void Release()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
        Length = 0;
    }

    public void Dispose() => Release();
}
