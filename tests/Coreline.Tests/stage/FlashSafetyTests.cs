using System;
using System.IO;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Authoring;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// The short form of the bench's --flashes, headless: each stage with its effects asked for as often
/// as a busy run asks, each frame drawn coarsely from what the engine draws that changes a large part
/// of the view (the stage's dark ground, the laser areas, the core moved by the shake, the flash image
/// with its picture's alpha) and counted as WCAG 2.3.1 counts flashes.
/// </summary>
public sealed class FlashSafetyTests
{
    private const int Width = 160;
    private const int Height = 90;

    [Fact]
    public void The_meter_counts_a_flicker_and_a_red_flash_and_lets_a_slow_fade_go()
    {
        // A whole-screen flicker at 6 Hz: 6 flashes a second, 12 transitions.
        Assert.Equal((6, 0), Count(frame => frame / 5 % 2 == 0 ? (0.05f, 0.05f, 0.05f) : (0.6f, 0.6f, 0.6f)));
        // Saturated red on and off at 2 Hz: red flashes, and general ones as well.
        var red = Count(frame => frame / 15 % 2 == 0 ? (0.05f, 0.05f, 0.05f) : (0.9f, 0.05f, 0.05f));
        Assert.Equal(2, red.Red);
        // The same red short of saturated (red below 80 % of the three) is no red flash.
        Assert.Equal(0, Count(frame => frame / 15 % 2 == 0 ? (0.05f, 0.05f, 0.05f) : (0.8f, 0.2f, 0.16f)).Red);
        // A change that never comes back is no flash at all.
        Assert.Equal((0, 0), Count(frame => (frame / 300f, frame / 300f, frame / 300f)));
    }

    [Theory]
    [InlineData("Cyberpunk", true)]
    [InlineData("Flame", true)]
    [InlineData("Cyberpunk", false)]
    [InlineData("Flame", false)]
    public void Hits_as_often_as_they_come_flash_at_most_three_times_a_second_and_never_red(string stage, bool flashOn)
    {
        using var run = new TestStage(stage);
        run.Engine.Settings.SetString(CameraFlash.SettingKey, flashOn ? "True" : "False");
        TestStage.KeepCoreAlive();
        var flashImage = TestStage.Find<UiImage>(run.Host, "Hud/Flash");
        var picture = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(run.Engine.Resources.ContentRoot, "Sprites", "flash.png")));
        var lasers = run.Pool<LaserNode>();
        var meter = new FlashMeter(Width, Height, 1, 60);
        var frame = new byte[Width * Height * 4];
        int flashesShown = 0;
        int lasersShown = 0;
        for (int i = 0; i < 360; i++)
        {
            // Five hits on the core a second, each followed by an interception, with their shakes as
            // the hazards ask for them; and, where the stage has lasers, one fired on each area in turn.
            if (i % 12 == 0)
            {
                TestStage.Stage.CameraDamagedFlash();
                TestStage.Stage.CameraShake(1.5f, 0.1f);
            }
            else if (i % 12 == 6)
            {
                TestStage.Stage.CameraInteractionFlash();
                TestStage.Stage.CameraShake(0.5f, 0.5f);
            }
            if (i % 45 == 0 && lasers.Count > 0)
            {
                int area = i / 45 % lasers[0].areas.Length;
                if (lasers.Exists(laser => !laser.Object.ActiveInHierarchy))
                {
                    run.Creator.CreateNode(1, area);
                }
            }
            run.Step();
            flashesShown += flashImage.IsActiveAndEnabled && flashImage.color.a > 0.05f ? 1 : 0;
            lasersShown += Draw(run.Engine, flashImage, picture, frame);
            meter.Add(frame, Width * 4);
        }

        Assert.True(meter.MostGeneral <= 3, $"{meter.MostGeneral} general flashes in a second");
        Assert.True(meter.MostRed == 0, $"{meter.MostRed} red flashes in a second over {meter.LargestRedArea:0.00} of a field");
        // The run was one to measure: the flash showed when on, and the lasers fired where there are some.
        Assert.Equal(flashOn, flashesShown > 0);
        Assert.Equal(lasers.Count > 0, lasersShown > 0);
    }

    private static (int General, int Red) Count(Func<int, (float R, float G, float B)> color)
    {
        var meter = new FlashMeter(Width, Height, 1, 60);
        var frame = new byte[Width * Height * 4];
        for (int i = 0; i < 120; i++)
        {
            var (r, g, b) = color(i);
            for (int p = 0; p < Width * Height; p++)
            {
                frame[p * 4] = (byte)(Math.Clamp(r, 0f, 1f) * 255f);
                frame[(p * 4) + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255f);
                frame[(p * 4) + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255f);
            }
            meter.Add(frame, Width * 4);
        }
        return (meter.MostGeneral, meter.MostRed);
    }

    /// <summary>A coarse drawing of the frame: ground, laser areas, the core's bright ring, the flash image.</summary>
    private static int Draw(Engine engine, UiImage flash, Rgba8Image picture, byte[] frame)
    {
        int lit = 0;
        var camera = engine.MainCamera!;
        float sx = engine.Screen.Width / (float)Width;
        float sy = engine.Screen.Height / (float)Height;
        var areas = engine.FindAll<LaserArea>(includeInactive: false);
        var core = camera.WorldToScreenPoint(Vector3.Zero);
        var edge = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        float ring = MathF.Abs(edge.X - core.X);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Screen points with y up, as the camera gives them.
                var screen = new Vector2((x + 0.5f) * sx, engine.Screen.Height - ((y + 0.5f) * sy));
                var c = new Vector3(0.08f, 0.08f, 0.13f);
                foreach (var area in areas)
                {
                    if (area.Renderer is { IsActiveAndEnabled: true } renderer && area.area is { } collider)
                    {
                        var b = collider.Bounds;
                        var min = camera.WorldToScreenPoint(new Vector3(b.Min, 0f));
                        var max = camera.WorldToScreenPoint(new Vector3(b.Max, 0f));
                        if (screen.X >= min.X && screen.X <= max.X && screen.Y >= min.Y && screen.Y <= max.Y)
                        {
                            var rc = renderer.color;
                            c = Vector3.Lerp(c, new Vector3(rc.r, rc.g, rc.b), rc.a);
                            lit = 1;
                        }
                    }
                }
                // The core and its rings, as one bright disc.
                if (Vector2.Distance(screen, new Vector2(core.X, core.Y)) < ring)
                {
                    c = new Vector3(0.45f, 0.85f, 0.95f);
                }
                if (flash.IsActiveAndEnabled)
                {
                    int px = Math.Min(picture.Width - 1, x * picture.Width / Width);
                    int py = Math.Min(picture.Height - 1, y * picture.Height / Height);
                    float a = flash.color.a * picture.Alpha(px, py) / 255f;
                    c = Vector3.Lerp(c, new Vector3(flash.color.r, flash.color.g, flash.color.b), a);
                }
                int at = ((y * Width) + x) * 4;
                frame[at] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                frame[at + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                frame[at + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
            }
        }
        return lit;
    }
}
