/*
 * Checks how game resources are found, parsed and copied: JSON text, textures, sprites, materials
 * and node templates, along with the log lines written on failure. A test writes files into its
 * own content and data folders, which the constructor hands to the static ResourceStore, and then
 * loads by path without extension. Log output is caught in _log, because a failed load gives null
 * and reports the reason only there. The template registry and log sink are static too, so Dispose
 * resets them before deleting the folders.
 */
using System.Buffers.Binary;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Frame;

/// <summary>Loads against a small packaged folder and data folder written under a temporary directory.</summary>
public sealed class LoadMgrTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot see
    /// each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-load-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;
    private readonly string _data;
    private readonly List<string> _log = new();

    public LoadMgrTests()
    {
        _content = Path.Combine(_root, "content");
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_content);
        Directory.CreateDirectory(_data);
        ResourceStore.Configure(_content, _data);
        TemplateRegistry.Reset();
        // Logging must be on, or the sink would receive nothing and the log assertions would fail.
        MDebug.enable = true;
        // Colour tags are stripped so that the tests can compare plain text.
        MDebug.Sink = line => _log.Add(MDebug.StripTags(line));
    }

    public void Dispose()
    {
        MDebug.Sink = null;
        TemplateRegistry.Reset();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Mixes public fields with a property to show that the loader fills both kinds, and has
    /// initial values to show what remains when the JSON leaves a member out.
    /// </summary>
    public sealed class LevelList
    {
        public int count;
        public string name = "default";
        public List<int> levels = new();

        public bool Special { get; set; }
    }

    private static void Write(string folder, string relative, string text) => FixtureFiles.WriteText(folder, relative, text);

    private void WritePng(string relative, int width, int height) => FixtureFiles.WritePngHeader(_content, relative, width, height);

    [Fact]
    public void Json_from_the_data_folder_overrides_the_packaged_text()
    {
        Write(_content, "Levels/dataLevel.json", """{"count": 2, "levels": [1, 2]}""");
        Assert.Equal(2, LoadMgr.LoadJson<LevelList>("Levels/dataLevel")!.count);

        Write(_data, "Levels/dataLevel.json", """{"count": 5, "Special": true}""");
        // The data file replaces the packaged one as a whole and is not merged with it: levels is
        // empty, not [1, 2], and name keeps its initial value. It was written after the first
        // load, so an earlier result must not be reused.
        var list = LoadMgr.LoadJson<LevelList>("Levels/dataLevel")!;

        Assert.Equal(5, list.count);
        Assert.True(list.Special);
        Assert.Equal("default", list.name);
        Assert.Empty(list.levels);
        Assert.Equal("====LoadJson ajson:" + """{"count": 5, "Special": true}""", _log[^1]);
    }

    [Fact]
    public void Missing_and_malformed_json_yield_none_with_a_log_line()
    {
        // One file is cut off and the other is valid JSON with text where a number belongs. Both
        // give null and a line that continues with details, hence the prefix checks.
        Write(_content, "Levels/broken.json", """{"count": 2,""");
        Write(_content, "Levels/wrong.json", """{"count": "many"}""");

        Assert.Null(LoadMgr.LoadJson<LevelList>("Levels/missing"));
        Assert.Equal(["load text error file:Levels/missing"], _log);

        Assert.Null(LoadMgr.LoadJson<LevelList>("Levels/broken"));
        Assert.StartsWith("load json error file:Levels/broken", _log[^1]);
        Assert.Null(LoadMgr.LoadJson<LevelList>("Levels/wrong"));
        Assert.StartsWith("load json error file:Levels/wrong", _log[^1]);
    }

    /// <summary>
    /// Besides paths that climb out or start at a root or drive, the cases cover backslashes, empty
    /// segments, "." segments and the empty path. "Levels//data" and "./Levels/data" would lead to
    /// a file that exists, so they are refused for their form.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Levels/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Levels\\..\\..\\outside")]
    [InlineData("Levels//data")]
    [InlineData("./Levels/data")]
    [InlineData("")]
    public void Paths_leaving_the_folders_are_refused(string path)
    {
        // The folder above content and data really holds outside.json, so null for "../outside"
        // comes from the refusal and not from a missing file.
        Write(_root, "outside.json", """{"count": 9}""");
        Write(_data, "outside.json", """{"count": 9}""");
        Write(_content, "Levels/data.json", """{"count": 1}""");

        Assert.Null(LoadMgr.LoadJson<LevelList>(path));
        Assert.Null(LoadMgr.LoadText(path, ".json"));
        Assert.Null(ResourceStore.ResolveFile(path));
        Assert.Null(ResourceStore.DataPath(path));
        // A refused path logs the same line as a missing file.
        Assert.Equal("load text error file:" + path, _log[^1]);
    }

    [Fact]
    public void A_data_override_cannot_escape_through_the_extension()
    {
        // The path itself is valid and the extension does the climbing:
        // data/Levels/data/../../../secret.json goes up three folders and would land on this file.
        Write(_root, "secret.json", """{"count": 9}""");
        Write(_content, "Levels/data.json", """{"count": 1}""");

        // The override is refused; the packaged text of the same name serves.
        Assert.Equal("""{"count": 1}""", LoadMgr.LoadText("Levels/data", "/../../../secret.json"));
    }

    [Fact]
    public void Resource_paths_name_packaged_files_without_extension()
    {
        WritePng("Levels/level3/fillslot.png", 640, 480);
        Write(_content, "Levels/level3/data.json", "{}");
        Write(_content, "Sounds/click.wav", "RIFF");

        // The caller gives no extension; the store finds the file by its base name, whatever its
        // type. An unknown name or a missing folder gives null, not an exception.
        Assert.Equal(Path.Combine(_content, "Sounds", "click.wav"), ResourceStore.ResolveFile("Sounds/click"));
        Assert.Equal(Path.Combine(_content, "Levels", "level3", "data.json"), ResourceStore.ResolveFile("Levels/level3/data"));
        Assert.Null(ResourceStore.ResolveFile("Levels/level3/nothing"));
        Assert.Null(ResourceStore.ResolveFile("Levels/level9/data"));

        var texture = LoadMgr.Load<Texture>("Levels/level3/fillslot")!;
        Assert.Equal((640, 480, "fillslot"), (texture.Width, texture.Height, texture.Name));
        var sprite = LoadMgr.LoadSprite("Levels/level3/fillslot")!;
        // The sprite wraps the very texture object loaded before, so both calls share one
        // instance, and its UV rectangle covers the whole picture.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(Rect.Unit, sprite.UvRect);
    }

    [Fact]
    public void Missing_or_invalid_pictures_and_materials_log_their_failure_lines()
    {
        Write(_content, "Levels/level3/fake.png", "not a png at all, just text");
        Write(_content, "material/gray.json", """{"shader":"grayscale"}""");
        Write(_content, "material/odd.json", """{"shader":"sparkle"}""");

        // A file that exists but is no picture logs "load texture2d error", while a missing one
        // logs the general "load error". The odd material is valid JSON whose shader name is not
        // known.
        Assert.Null(LoadMgr.LoadSprite("Levels/level3/fake"));
        Assert.Null(LoadMgr.Load<Texture>("Levels/level3/none"));
        Assert.Null(LoadMgr.Load<Material>("material/odd"));
        Assert.Equal(
            ["load texture2d error file:Levels/level3/fake", "load error file:Levels/level3/none", "load error file:material/odd"],
            _log);

        var gray = LoadMgr.Load<Material>("material/gray")!;
        Assert.Equal(("gray", ShaderKind.Grayscale), (gray.Name, gray.Shader));
    }

    [Fact]
    public void Templates_are_copied_fresh_and_named_after_their_resource()
    {
        var builds = 0;
        // The factory runs once for both loads, and callers receive copies of what it built. That
        // is why changing the first label leaves the second at "Victory", and why the root's name
        // "built" gives way to the last path segment.
        TemplateRegistry.Register("_Prefabs/VictoryDialog", () =>
        {
            builds++;
            var root = new Node("built");
            root.AddChild("Panel").AddComponent<Label>().Text = "Victory";
            return root;
        });

        var first = LoadMgr.LoadRes<Node>("_Prefabs/VictoryDialog")!;
        var second = LoadMgr.LoadRes<Node>("_Prefabs/VictoryDialog")!;
        first.Find("Panel")!.GetComponent<Label>()!.Text = "changed";

        Assert.Equal("VictoryDialog", first.Name);
        Assert.NotSame(first, second);
        Assert.Equal("Victory", second.Find("Panel")!.GetComponent<Label>()!.Text);
        Assert.Equal(1, builds);
        Assert.Null(first.Parent);

        Assert.Null(LoadMgr.LoadRes<Node>("_Prefabs/Nothing"));
        // The template exists but is a Node, so asking for an Image fails with the same line as an
        // unknown path.
        Assert.Null(LoadMgr.LoadRes<Image>("_Prefabs/VictoryDialog"));
        Assert.Equal(["load res error file:_Prefabs/Nothing", "load res error file:_Prefabs/VictoryDialog"], _log);
    }

    [Fact]
    public void The_content_root_comes_from_the_environment_first()
    {
        // The variable belongs to the whole process, so the old value is put back even if the
        // assertion fails; setting null removes it again.
        var before = Environment.GetEnvironmentVariable("TESSERA_CONTENT");
        try
        {
            Environment.SetEnvironmentVariable("TESSERA_CONTENT", _content);
            Assert.Equal(_content, ResourceStore.FindContentRoot());
        }
        finally
        {
            Environment.SetEnvironmentVariable("TESSERA_CONTENT", before);
        }
    }
}
