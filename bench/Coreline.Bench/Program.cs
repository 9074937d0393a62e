using System;

namespace Coreline.Bench;

/// <summary>Benchmarks that print figures. With no argument every benchmark runs; otherwise the ones named.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || Array.IndexOf(args, "engine-driven") >= 0)
        {
            EngineDrivenBench.Run();
        }
        return 0;
    }
}
