namespace Tessera.Desktop.Render;

/// <summary>
/// What a frame hands the GL driver: vertices, and draw calls as Raylib's batch forms them (a new one at each
/// texture change, after each flush, and when the batch's vertex buffer fills). For the frame-cost harness.
/// </summary>
internal sealed class BatchCounter
{
    /// <summary>Vertices Raylib's default batch holds before it flushes by itself (8192 quads).</summary>
    private const int BatchVertices = 8192 * 4;

    private uint _texture;
    private bool _open;
    private int _sinceFlush;

    public int Vertices { get; private set; }

    public int DrawCalls { get; private set; }

    public void NewFrame()
    {
        Vertices = 0;
        DrawCalls = 0;
        Flushed();
    }

    /// <summary>A run of <paramref name="vertices"/> vertices drawn with <paramref name="texture"/>.</summary>
    public void Add(uint texture, int vertices)
    {
        if (vertices <= 0)
        {
            return;
        }
        if (_sinceFlush + vertices > BatchVertices)
        {
            Flushed();
        }
        if (!_open || texture != _texture)
        {
            DrawCalls++;
            _texture = texture;
            _open = true;
        }
        _sinceFlush += vertices;
        Vertices += vertices;
    }

    /// <summary>
    /// A run that does not sample its texture, so it joins the open call whatever that call's texture;
    /// after a flush it opens one with <paramref name="fresh"/>, the texture Raylib starts a batch with.
    /// </summary>
    public void AddToCurrent(uint fresh, int vertices)
    {
        Add(_open ? _texture : fresh, vertices);
    }

    /// <summary>The batch went to the driver (a clip, a shader change, the end of the frame).</summary>
    public void Flushed()
    {
        _open = false;
        _sinceFlush = 0;
    }
}
