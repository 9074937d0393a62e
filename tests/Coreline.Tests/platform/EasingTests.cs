/*
 * Checks Easing.Evaluate in two ways: chosen points of three curves against known values, and the
 * ends and out-of-range inputs of every member of Ease.
 */
using System;
using System.Collections.Generic;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class EasingTests
{
    public static IEnumerable<object[]> AllEases()
    {
        // Reads the members from the enum itself, so a newly added ease is tested without touching
        // this list.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            yield return new object[] { ease };
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.2f, 0.2f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)] // 1 - (1 - t)^2
    [InlineData(Ease.OutQuad, 0.1f, 0.19f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)] // (1 - cos(pi/4)) / 2
    public void Curves_give_their_textbook_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_exactly_0_ends_at_exactly_1_and_clamps_its_input(Ease ease)
    {
        // Compared without a tolerance: a curve that ends at 0.9999999 fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN fails every ordered comparison, so a plain clamp would let it through; it has to
        // come out as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }
}
