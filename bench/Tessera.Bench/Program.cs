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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
