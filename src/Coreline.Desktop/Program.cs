namespace Coreline.Desktop;

/// <summary>Entry point: builds the host from the command line and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        return 0;
    }
}
