using System.Diagnostics;

namespace Tessera.Tests.Desktop;

/// <summary>Runs the built game executable (tessera.dll beside the tests) and collects what it printed.</summary>
internal static class TesseraProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(params string[] args) => Run(null, args);

    /// <summary>Runs the game with environment variables removed or set (a null value removes one).</summary>
    public static Result Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
        return RunProgram("dotnet", null, environment, [dll, .. args]);
    }

    /// <summary>Runs any program (a published executable, the SDK) in <paramref name="workingDirectory"/> and waits for it.</summary>
    public static Result RunProgram(string program, string? workingDirectory, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? string.Empty,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(program)} did not end within two minutes");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
