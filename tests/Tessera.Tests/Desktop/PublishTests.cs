/*
 * Publishes the desktop project with the dotnet command, copies the result to another folder,
 * deletes the first one and runs the copy in a bare environment. The steps build on each other:
 * the publish must succeed before the copy, and the contents are checked before the start, so a
 * missing file is reported by name. FindRepo locates the checkout to publish from, and everything
 * written by the test goes under one temporary folder that Dispose removes.
 */
using Tessera.Tests.Support;

namespace Tessera.Tests.Desktop;

/// <summary>The installable build: published for Linux, moved elsewhere, started from there.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-publish-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_published_linux_folder_runs_on_its_own_after_being_moved()
    {
        // On another system the test returns here and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var repo = FindRepo();
        var published = Path.Combine(_dir, "published");
        // nodeReuse:false keeps MSBuild's worker processes from staying alive after the publish
        // ends.
        var build = TesseraProcess.RunProgram(
            "dotnet",
            repo,
            null,
            "publish", Path.Combine(repo, "src", "Tessera.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", published, "--nologo", "-nodeReuse:false");
        Assert.True(build.ExitCode == 0, build.Output + build.Error);

        // Moved to a folder of another name (with a space), far from the checkout, the original gone.
        var moved = Path.Combine(_dir, "somewhere else", "Tessera Game");
        CopyFolder(published, moved);
        Directory.Delete(published, recursive: true);
        foreach (var file in new[] { "tessera.desktop", "tessera.png", "content/UI/icon.png", "content/fonts" })
        {
            Assert.True(Path.Exists(Path.Combine(moved, file)), $"{file} is missing from the published folder");
        }
        // File.Copy carries Unix permissions over, so the execute bit seen here is the one the
        // publish gave the script.
        Assert.True(File.GetUnixFileMode(Path.Combine(moved, "install-desktop-entry.sh")).HasFlag(UnixFileMode.UserExecute));
        // A self-contained build lists includedFrameworks in its runtime config; one that needs an
        // installed .NET has a framework entry instead.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(moved, "tessera.runtimeconfig.json")));

        // Started from another working folder, with no content folder or .NET pointed to in the environment.
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        // DOTNET_ROOT names a folder that is never created, so a build relying on a shared runtime
        // would find none there.
        var environment = new Dictionary<string, string?>
        {
            ["TESSERA_CONTENT"] = null,
            ["DOTNET_ROOT"] = Path.Combine(_dir, "no-dotnet-here"),
            ["PATH"] = "/usr/local/sbin:/usr/sbin:/sbin:/bin",
        };
        var run = TesseraProcess.RunProgram(Path.Combine(moved, "tessera"), _dir, environment, "--frames", "60", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Equal((540, 960), FixtureFiles.PngSize(shot));
        // The exit code alone would not show an error that the game logged and then carried on
        // from.
        Assert.DoesNotContain("host: error", File.ReadAllText(Path.Combine(data, "tessera.log")));
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries' folder towards the root until a folder holds the solution
        // file; Parent is null above the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the tests do not run inside a checkout");
    }

    /// <summary>
    /// Copies the files of one level, then calls itself for each subfolder. Missing parent folders
    /// are created too, and a file already at the target makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var sub in Directory.GetDirectories(from))
        {
            CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
        }
    }
}
