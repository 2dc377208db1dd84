using Tessera.Content;
using Tessera.Model;

// Writes the game's packaged content from one fixed seed; a second run gives the same bytes.
//   dotnet run --project tools/Tessera.Content [-- --out <content folder>] [--sheet <png>]
const ulong Seed = PieceCutter.PackagedContentSeed;

var repo = FindRepo(AppContext.BaseDirectory) ?? FindRepo(Directory.GetCurrentDirectory());
string? outDir = null;
string? sheet = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--out":
            outDir = args[i + 1];
            break;
        case "--sheet":
            sheet = args[i + 1];
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

if (outDir is null && repo is null)
{
    Console.Error.WriteLine("cannot find the repository (Tessera.slnx); pass --out <content folder>");
    return 2;
}

outDir ??= Path.Combine(repo!, "content");
sheet ??= Path.Combine(repo ?? outDir, "tools", "Tessera.Content", "out", "contact-sheet.png");

var files = new ContentFiles(outDir);

// The tool owns these folders and rewrites them whole; anything else under content/ is left alone.
foreach (var folder in new[] { "Levels", "Textures", "UI", "Effects", "Sounds", "Music" })
{
    files.Clean(folder);
}

var levels = Levels.Write(files, Seed);
Sudoku.Write(files);
BlockArt.Write(files);
UiArt.Write(files);
DesktopArt.Write(files);
Effects.Write(files);
files.WriteText("material/gray", ".json", """{"shader":"grayscale"}""");
Sounds.Write(files, Seed);
ContactSheet.Write(sheet, levels);

Console.WriteLine($"wrote {files.Count} files, {files.TotalBytes / 1024.0:F0} KiB, to {outDir}");
Console.WriteLine($"contact sheet: {sheet}");
return 0;

static string? FindRepo(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
        {
            return dir.FullName;
        }
    }

    return null;
}
