/*
 * Loads the stage select scene, runs three frames, then writes the log entries, the path, text and
 * active state of each UiText found, and the Start button's screen point to the test output; with
 * no assertions, only an exception fails it.
 */
using Coreline.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Menus;

[Collection(EngineCollection.Name)]
public sealed class ScratchTests
{
    private readonly ITestOutputHelper _out;
    public ScratchTests(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Explore()
    {
        using var host = new TestHost();
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(3);
        foreach (var e in host.Engine.Log.Entries) _out.WriteLine($"{e.Level}: {e.Message}");
        foreach (var t in host.Engine.FindAll<UiText>())
            _out.WriteLine($"{t.Transform.Path}: '{t.text}' active={t.Object.ActiveInHierarchy}");
        var f = new Finger(host);
        _out.WriteLine($"start at {f.ScreenOf("Pages/Map/Start")} screen {host.Engine.Screen.UsableWidth}x{host.Engine.Screen.UsableHeight}");
    }
}
