using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Tests;

/// <summary>
/// Scripted touches for menu tests: the pointer and the primary button of <see cref="TestHost.Input"/>,
/// one frame per step. Points are found from the scene (an object's world position through the main
/// camera), never written as pixels.
/// </summary>
public sealed class Finger
{
    private readonly TestHost _host;

    public Finger(TestHost host) => _host = host;

    /// <summary>The screen point of a world point, through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var camera = _host.Engine.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The screen point of the object at a scene path ("Pages/Map/Start").</summary>
    public Vector2 ScreenOf(string path) => ScreenOf(Find(path).Transform.Position);

    public SceneObject Find(string path) =>
        _host.Engine.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    /// <summary>Puts the finger down at a screen point and runs that frame.</summary>
    public void Down(Vector2 screen)
    {
        _host.Input.Pointer = screen;
        _host.Input.PrimaryDown = true;
        _host.Step();
    }

    /// <summary>Moves the held finger to a screen point and runs that frame.</summary>
    public void MoveTo(Vector2 screen)
    {
        _host.Input.Pointer = screen;
        _host.Step();
    }

    /// <summary>Lifts the finger where it is and runs that frame.</summary>
    public void Up()
    {
        _host.Input.PrimaryDown = false;
        _host.Step();
    }

    /// <summary>Down and up again: the press acts on the first frame.</summary>
    public void Tap(Vector2 screen)
    {
        Down(screen);
        Up();
    }

    /// <summary>Taps the object at a scene path, where the camera shows it.</summary>
    public void Tap(string path) => Tap(ScreenOf(path));

    /// <summary>
    /// A drag from <paramref name="from"/> by <paramref name="delta"/> pixels in <paramref name="frames"/>
    /// even moves, the finger still down at the end.
    /// </summary>
    public void Drag(Vector2 from, Vector2 delta, int frames = 6)
    {
        Down(from);
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(from + delta * (i / (float)frames));
        }
    }

    /// <summary>A drag that ends with the finger lifted.</summary>
    public void Swipe(Vector2 from, Vector2 delta, int frames = 6)
    {
        Drag(from, delta, frames);
        Up();
    }

    /// <summary>The middle of the screen, in pixels.</summary>
    public Vector2 Centre
    {
        get
        {
            var screen = _host.Engine.Screen;
            return new Vector2(screen.UsableWidth * 0.5f, screen.UsableHeight * 0.5f);
        }
    }

    /// <summary>A swipe long enough for the touch manager: half the screen's width.</summary>
    public float Long => _host.Engine.Screen.UsableWidth * 0.5f;
}
