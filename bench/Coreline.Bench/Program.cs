using System;
using System.Globalization;

namespace Coreline.Bench;

/// <summary>Benchmarks that print figures. <c>--tweens [frames]</c>: the tweening facility.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--tweens")
            {
                int frames = 10_000;
                if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int given) && given > 0)
                {
                    frames = given;
                }
                TweenBench.Run(frames);
                return 0;
            }
        }
        Console.WriteLine("usage: Coreline.Bench --tweens [frames]");
        return 0;
    }
}
