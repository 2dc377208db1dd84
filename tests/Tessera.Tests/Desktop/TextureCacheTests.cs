using Raylib_cs;
using Tessera.Desktop.Render;
using Texture = Tessera.Platform.Texture;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The desktop's pictures on the GPU, with the GPU and the files played by fakes: what stays loaded while it is
/// on screen, what the budget lets go, what an upload tells the frame, and the one pixel format pictures go up in.
/// </summary>
public sealed class TextureCacheTests : IDisposable
{
    private readonly List<Texture2D> _uploaded = new();
    private readonly List<uint> _unloaded = new();
    private readonly Dictionary<string, ManualResetEventSlim> _held = new();
    private PixelFormat _stored = PixelFormat.UncompressedR8G8B8A8;
    private uint _nextId;

    public void Dispose()
    {
        foreach (var gate in _held.Values)
        {
            gate.Set();
        }
    }

    private TextureCache Cache(long budget = TextureCache.DefaultBudgetBytes) => new(path => path, _ => { }, budget, Read, Upload, t => _unloaded.Add(t.Id));

    private Raylib_cs.Image Read(string path)
    {
        if (_held.TryGetValue(path, out var gate))
        {
            gate.Wait(TimeSpan.FromSeconds(10));
        }
        var side = path.StartsWith("large", StringComparison.Ordinal) ? 900 : 16;
        var image = Raylib.GenImageColor(side, side, Raylib_cs.Color.Gold);
        if (_stored != image.Format)
        {
            Raylib.ImageFormat(ref image, _stored);
        }
        return image;
    }

    private Texture2D Upload(Raylib_cs.Image image)
    {
        var gpu = new Texture2D { Id = ++_nextId, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format };
        _uploaded.Add(gpu);
        return gpu;
    }

    private static Texture Picture(string name) => new(name, 16, 16);

    /// <summary>Frames go by until the texture is on the GPU.</summary>
    private static void UntilReady(TextureCache cache, Texture texture)
    {
        for (var i = 0; i < 2000 && !cache.IsReady(texture); i++)
        {
            cache.NewFrame();
            Thread.Sleep(1);
        }
        Assert.True(cache.IsReady(texture), texture.Path + " never came");
    }

    private static void DrawnFrames(TextureCache cache, int frames, Texture? drawn = null)
    {
        for (var i = 0; i < frames; i++)
        {
            cache.NewFrame();
            if (drawn != null)
            {
                cache.TryGet(drawn, out _);
            }
        }
    }

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    public void Every_picture_goes_to_the_GPU_as_four_bytes_a_pixel_with_its_mipmaps_whatever_its_file_holds(PixelFormat stored)
    {
        _stored = stored;
        using var cache = Cache();
        var picture = Picture("a.png");
        cache.Prepare(picture);
        UntilReady(cache, picture);

        var gpu = Assert.Single(_uploaded);
        Assert.Equal(PixelFormat.UncompressedR8G8B8A8, gpu.Format);
        Assert.Equal(5, gpu.Mipmaps);
    }

    [Fact]
    public void A_released_picture_stays_while_the_screen_shows_it_however_long_it_rests_and_goes_after_the_grace_once_it_is_off()
    {
        using var cache = Cache();
        var shown = new HashSet<string>();
        cache.OnScreen = shown.Contains;
        var board = Picture("board.png");
        var other = Picture("other.png");
        cache.Prepare(board);
        cache.Prepare(other);
        UntilReady(cache, board);
        UntilReady(cache, other);
        DrawnFrames(cache, 1, board);
        cache.Release(board);
        shown.Add(board.Path);

        // At rest no frame draws, and the window goes on showing the board.
        DrawnFrames(cache, 10 * TextureCache.GraceFrames);
        Assert.Empty(_unloaded);
        Assert.Equal(2, cache.Count);

        // Off screen, it goes after its grace.
        shown.Clear();
        DrawnFrames(cache, TextureCache.GraceFrames + 2, other);
        Assert.Single(_unloaded);
        Assert.Equal(1, cache.Count);
        Assert.True(cache.TryGet(other, out _));
    }

    [Fact]
    public void The_budget_holds_what_is_not_drawn_lately_and_what_the_screen_shows_does_not_count()
    {
        var onePicture = TextureCache.GpuBytes(16, 16, 5);
        using var cache = Cache(budget: onePicture);
        var resting = new HashSet<string>();
        var loading = true;
        cache.OnScreen = path => loading || resting.Contains(path);
        var shown = Picture("shown.png");
        var menu = Picture("menu.png");
        var gift = Picture("gift.png");
        var still = Picture("still.png");
        foreach (var t in new[] { shown, menu, gift, still })
        {
            cache.Prepare(t);
            UntilReady(cache, t);
        }
        loading = false;
        resting.Add(still.Path);
        DrawnFrames(cache, 1, still);
        DrawnFrames(cache, 1, gift);
        DrawnFrames(cache, 1, menu);

        // Four pictures over a budget of one: the one drawn now, the one on screen at rest and the one drawn last stay.
        DrawnFrames(cache, TextureCache.GraceFrames + 2, shown);
        Assert.Equal(3, cache.Count);
        Assert.True(cache.TryGet(shown, out _));
        Assert.Single(_unloaded);

        // Unloaded, it is not ready: asking starts its decoding, and it comes back as an upload of its own.
        Assert.False(cache.IsReady(gift));
        UntilReady(cache, gift);
        Assert.Equal(5, _uploaded.Count);
    }

    [Fact]
    public void A_frame_puts_small_pictures_on_the_GPU_together_and_large_ones_one_a_frame()
    {
        using var cache = Cache();
        var board = new Texture("large-board.png", 900, 900);
        var pieces = new Texture("large-pieces.png", 900, 900);
        var icons = Enumerable.Range(0, 4).Select(i => Picture($"icon{i}.png")).ToArray();
        Texture[] all = [board, pieces, .. icons];
        foreach (var t in all)
        {
            cache.Prepare(t);
        }
        for (var i = 0; i < 2000 && all.Any(cache.StillDecoding); i++)
        {
            Thread.Sleep(1);
        }

        // The first frame takes one large picture; the other is left out of it and comes at the next.
        cache.NewFrame();
        Assert.Single(_uploaded);
        Assert.Single(new[] { board, pieces }, t => cache.StillDecoding(t));
        cache.NewFrame();
        Assert.False(cache.StillDecoding(board) || cache.StillDecoding(pieces));
        Assert.Equal(2, _uploaded.Count);

        // The icons, small, go together.
        cache.NewFrame();
        Assert.All(icons, t => Assert.False(cache.StillDecoding(t)));
        Assert.All(icons, t => Assert.True(cache.TryGet(t, out _)));
        Assert.Equal(6, _uploaded.Count);
    }

    [Fact]
    public void An_upload_marks_the_frame_changed_only_when_a_frame_left_the_picture_out()
    {
        using var cache = Cache();
        var unseen = Picture("unseen.png");
        cache.Prepare(unseen);
        var seen = new List<bool>();
        for (var i = 0; i < 2000 && !cache.IsReady(unseen); i++)
        {
            cache.NewFrame();
            seen.Add(cache.UploadedThisFrame);
            Thread.Sleep(1);
        }
        Assert.Single(_uploaded);
        Assert.DoesNotContain(true, seen);

        var missed = Picture("missed.png");
        _held[missed.Path] = new ManualResetEventSlim();
        cache.Prepare(missed);
        cache.NewFrame();
        Assert.True(cache.StillDecoding(missed));
        Assert.True(cache.MissedThisFrame);
        _held[missed.Path].Set();
        var marked = false;
        for (var i = 0; i < 2000 && !cache.IsReady(missed); i++)
        {
            cache.NewFrame();
            marked |= cache.UploadedThisFrame;
            Thread.Sleep(1);
        }
        Assert.True(marked);
    }
}

public class OpaqueMarginTests
{
    /// <summary>An 8 x 8 picture with a 4 x 4 and a 2 x 2 mipmap after it, every texel opaque but those given.</summary>
    private static unsafe int[] Margins(params (int Level, int X, int Y)[] seeThrough)
    {
        var sizes = new[] { 8, 4, 2 };
        var pixels = new uint[(8 * 8) + (4 * 4) + (2 * 2)];
        Array.Fill(pixels, 0xFF336699u);
        foreach (var (level, x, y) in seeThrough)
        {
            var start = 0;
            for (var k = 0; k < level; k++)
            {
                start += sizes[k] * sizes[k];
            }
            pixels[start + (y * sizes[level]) + x] = 0x80336699u;
        }
        fixed (uint* data = pixels)
        {
            return TextureCache.Opaque(new Raylib_cs.Image { Data = data, Width = 8, Height = 8, Mipmaps = 3, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 })!;
        }
    }

    [Fact]
    public void Each_mipmap_level_knows_how_far_from_its_edges_every_texel_is_opaque()
    {
        Assert.Equal([0, 0, 0], Margins());
        // A see-through corner (a rounded board's) costs its level one texel all round; the coarser levels keep theirs.
        Assert.Equal([1, 0, 0], Margins((0, 0, 0)));
        Assert.Equal([3, 0, 0], Margins((0, 5, 2), (0, 7, 7)));
        // A see-through middle leaves nothing of the level opaque for sure.
        Assert.Equal([TextureCache.NoneOpaque, 0, 0], Margins((0, 3, 4)));
        Assert.Equal([0, 1, TextureCache.NoneOpaque], Margins((1, 0, 3), (2, 1, 1)));
    }
}
