using BenchmarkDotNet.Running;

namespace Tessera.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == HostFrameCost.Argument)
        {
            return HostFrameCost.Run();
        }
        if (args.Length >= 1 && args[0] == MenuStart.Argument)
        {
            return MenuStart.Run(args.Length > 1 && int.TryParse(args[1], out var runs) && runs > 0 ? runs : 10);
        }
        if (args.Length == 1 && args[0] == MenuStart.EmptyWindowArgument)
        {
            return MenuStart.EmptyWindow();
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
