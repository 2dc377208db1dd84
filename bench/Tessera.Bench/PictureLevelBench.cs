using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using StbImageWriteSharp;
using Tessera.Pictures;

namespace Tessera.Bench;

/// <summary>
/// A player's 4000 x 3000 photo made into a nine-piece level, as the game does it off the main loop: the file
/// read, checked and decoded, cropped, scaled to the board, cut, and the level's five files written. The
/// photo is a noisy gradient saved as a JPEG at quality 90 (about a camera's size for its pixels). Each call
/// writes into a fresh data folder, so none finds the level already made.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SlowCallConfig))]
public class PictureLevelBench
{
    private string _root = null!;
    private string _photo = null!;
    private int _run;
    private PictureSource _decoded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tessera-picture-bench-").FullName;
        _photo = Path.Combine(_root, "photo.jpg");
        const int width = 4000, height = 3000;
        var rgb = new byte[width * height * 3];
        var random = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = ((y * width) + x) * 3;
                rgb[p] = (byte)((x * 255 / width) + random.Next(-12, 12));
                rgb[p + 1] = (byte)((y * 255 / height) + random.Next(-12, 12));
                rgb[p + 2] = (byte)(128 + random.Next(-12, 12));
            }
        }
        using var file = File.Create(_photo);
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, file, 90);
        Console.WriteLine($"// photo {width}x{height}, {file.Length / 1024} KiB");
        file.Close();
        _decoded = PictureLevels.Read(_photo);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>Single calls of about half a second: a few warm-ups, then twenty measured calls.</summary>
    internal sealed class SlowCallConfig : ManualConfig
    {
        public SlowCallConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(3)
                .WithIterationCount(20)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max);
        }
    }

    /// <summary>The part of it after the decoding: crop, scale, cut, the pictures encoded and the files written.</summary>
    [Benchmark]
    public OwnPicture MakeFromDecoded() => PictureLevels.Make(_decoded, 9, 0, Path.Combine(_root, "made" + _run++));

    /// <summary>The part of it that reads, checks and decodes the file.</summary>
    [Benchmark]
    public PictureSource ReadAndDecode() => PictureLevels.Read(_photo);

    [Benchmark]
    public OwnPicture? MakeLevelOfA4000x3000Jpeg() =>
        PictureLevels.TryMake(_photo, 9, 0, Path.Combine(_root, "data" + _run++)).Level;
}
