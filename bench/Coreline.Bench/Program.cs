namespace Coreline.Bench;

/// <summary>Benchmarks that print figures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        return 0;
    }
}
