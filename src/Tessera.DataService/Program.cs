/*
 * Passes arguments and console streams to ServiceCommandLine, whose result becomes the exit code.
 */
namespace Tessera.DataService;

public static class Program
{
    public static Task<int> Main(string[] args) => ServiceCommandLine.RunAsync(args, Console.Out, Console.Error, CancellationToken.None);
}
