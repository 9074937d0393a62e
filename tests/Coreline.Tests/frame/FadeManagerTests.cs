using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Frame;

public sealed class FadeManagerTests : IDisposable
{
    // Eighths of a second add up exactly, so each wait lasts a whole number of frames.
    private const float Eighth = 0.125f;
    private static readonly Color Start = new(0.2f, 0.4f, 0.6f, 0.3f);

    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly FadeManager _fades;

    public FadeManagerTests() => _fades = _host.Make<FadeManager>("Fades");

    public void Dispose() => _host.Dispose();

    private (IColored Target, IEnumerator Routine) Make(string fade, float spendTime)
    {
        if (fade.StartsWith("Sprite", StringComparison.Ordinal))
        {
            var sprite = _host.Make<SpriteRenderer>("Sprite");
            sprite.color = Start;
            return (sprite, fade == "SpriteFadeIn" ? _fades.SpriteFadeIn(sprite, spendTime) : _fades.SpriteFadeOut(sprite, spendTime));
        }
        var image = _host.Make<UiImage>("Image");
        image.color = Start;
        return (image, fade == "ImageFadeIn" ? _fades.ImageFadeIn(image, spendTime) : _fades.ImageFadeOut(image, spendTime));
    }

    [Theory]
    // Alpha right after the start, then after each frame of 1/8 s, up to the frame in which the routine ends.
    [InlineData("SpriteFadeIn", 0, 1f, "0.3")]                          // no steps: ends at once, target untouched
    [InlineData("ImageFadeOut", 0, 1f, "0.3")]
    [InlineData("SpriteFadeIn", 1, 0.5f, "0 0 0 0 0")]                  // one step held for 0.5 s
    [InlineData("ImageFadeOut", 1, 0.5f, "1 1 1 1 1")]
    [InlineData("ImageFadeIn", 4, 0f, "0 0.25 0.5 0.75 0.75")]          // zero seconds: one step per frame
    [InlineData("SpriteFadeOut", 4, 1f, "1 1 0.75 0.75 0.5 0.5 0.25 0.25 0.25")]
    public void Steps_of_a_fade(string fade, int repeatFrame, float spendTime, string alphas)
    {
        _fades.repeatFrame = repeatFrame;
        var (target, routine) = Make(fade, spendTime);
        var seen = new List<string>();

        routine.Start(_fades);
        seen.Add(Text(target.Color.a));
        while (_host.Engine.Routines.IsRunning(routine, _fades) && seen.Count < 50)
        {
            _host.Step(Eighth);
            seen.Add(Text(target.Color.a));
        }

        Assert.Equal(alphas, string.Join(" ", seen));
        Assert.False(_host.Engine.Routines.IsRunning(routine, _fades));
    }

    [Theory]
    [InlineData("SpriteFadeIn")]
    [InlineData("ImageFadeOut")]
    public void The_colour_is_the_one_the_target_had_when_the_fade_began(string fade)
    {
        _fades.repeatFrame = 4;
        var (target, routine) = Make(fade, 1f);
        routine.Start(_fades);
        _host.Step(Eighth);
        target.Color = new Color(0.9f, 0.9f, 0.9f, 0.9f);
        _host.Step(Eighth); // the second step sets the alpha again, on the colour of the start

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, fade == "SpriteFadeIn" ? 0.25f : 0.75f), target.Color);
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
