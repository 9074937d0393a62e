namespace Coreline.Bench.Demo;

/// <summary>
/// --demo [host options]: the desktop host with the renderer's demo scene in place of the content's
/// first scene (the window tests check its pixels). It takes the host's own options, such as
/// --frames, --screenshot, --headless and --input, but no other scene.
/// </summary>
internal static class DemoRun
{
    public static int Run(string[] args) =>
        Desktop.Host.Program.Run(args, options => options.Headless ? DemoAssets.Describe() : DemoAssets.Generate());
}
