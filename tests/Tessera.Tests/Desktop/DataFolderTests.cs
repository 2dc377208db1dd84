/*
 * Checks how the data folder is chosen from an override, the environment and the platform, and how
 * an installation mark is derived from a folder's path. Both are tested on path strings, with no
 * folder created here.
 */
using Tessera.Desktop.Host;

namespace Tessera.Tests.Desktop;

public class DataFolderTests
{
    [Theory]
    [InlineData("override wins", "/tmp/mine", "/xdg", false, "/tmp/mine")]
    [InlineData("XDG_DATA_HOME", null, "/xdg", false, "/xdg/tessera")]
    [InlineData("relative XDG_DATA_HOME is ignored", null, "rel/dir", false, "/home/p/.local/share/tessera")]
    [InlineData("no XDG_DATA_HOME", null, null, false, "/home/p/.local/share/tessera")]
    [InlineData("Windows uses APPDATA", null, "/xdg", true, "/appdata/Tessera")]
    public void The_data_folder_follows_the_platform_rules(string why, string? overrideDir, string? xdg, bool windows, string expected)
    {
        // Stands in for the real environment, so the result depends on the row alone; APPDATA is
        // set in each row, yet only the Windows one may use it.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => "/appdata",
            _ => null,
        };
        var folder = DataFolder.Resolve(overrideDir, Env, windows, "/home/p");
        Assert.True(expected == folder.Replace('\\', '/'), $"{why}: {folder}");
    }

    [Fact]
    public void The_installation_mark_is_the_folders_own_and_a_copy_elsewhere_has_another()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessera-mark-" + Guid.NewGuid().ToString("N"));
        var here = DesktopDeviceInfo.InstallationOf(Path.Combine(root, "data"));

        // A trailing separator or a detour through ".." spells the same folder, so the mark must
        // not change.
        Assert.Equal(here, DesktopDeviceInfo.InstallationOf(Path.Combine(root, "data") + Path.DirectorySeparatorChar));
        Assert.Equal(here, DesktopDeviceInfo.InstallationOf(Path.Combine(root, "other", "..", "data")));
        Assert.NotEqual(here, DesktopDeviceInfo.InstallationOf(Path.Combine(root, "copy")));
        Assert.Matches("^[0-9a-f]{32}$", here);
    }
}
