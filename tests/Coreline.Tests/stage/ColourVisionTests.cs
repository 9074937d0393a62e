using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Stage;

/// <summary>
/// Colour is never the only signal: every hazard kind of a stage and the ship, as people with each of
/// the three dichromacies see them (the simulation of Machado, Oliveira and Fernandes, 2009, at
/// severity 1), keep a contrast of at least 3:1 against the stage's ground and stay apart from one
/// another. Each is taken as drawn through its life (its animation changes the colours): its signal
/// part's tint times its picture's mean colour where the picture is solid, laid over the mean colour
/// of the stage's background picture. Every look must stand out; kinds are told apart by their
/// colour over their life.
/// </summary>
public sealed class ColourVisionTests
{
    // Two colours this far apart in CIELAB (1976) tell apart at a glance.
    private const double Apart = 12;

    private static readonly (string Name, Matrix4x4 M)[] Simulations =
    {
        ("none", Matrix4x4.Identity),
        ("protanopia", Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f)),
        ("deuteranopia", Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f)),
        ("tritanopia", Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f)),
    };

    private readonly ITestOutputHelper _output;

    public ColourVisionTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void Every_hazard_and_the_ship_stand_out_from_the_ground_and_from_one_another(string stage)
    {
        using var run = new TestStage(stage);
        string root = run.Engine.Resources.ContentRoot;
        var ground = Drawn(root, Ground(run.Engine), Vector3.Zero);
        var pictures = new Dictionary<string, Vector3>();
        // Each thing's colours through its life, as drawn over the ground (the animations change them).
        var seen = new List<(string Name, List<Vector3> Colours)>
        {
            ("ship", new List<Vector3> { Drawn(root, Signal(run.Player.Object), ground) }),
        };
        foreach (var kind in new[] { typeof(NormalNode), typeof(ArrowNode), typeof(DefenceNode), typeof(LaserNode), typeof(DeathNode) })
        {
            var node = run.Engine.FindAll<Node>(includeInactive: true).FirstOrDefault(n => n.GetType() == kind && !n.Object.ActiveInHierarchy);
            if (node is null)
            {
                continue;
            }
            var colours = new List<Vector3>();
            var signal = Signal(node.Object);
            if (node is LaserNode)
            {
                colours.Add(Drawn(root, signal, ground));
            }
            else
            {
                node.Transform.Position = new Vector3(3f, 2f, 0f);
                node.Execute();
                for (int frame = 0; frame < 300 && node.Object.ActiveInHierarchy; frame++)
                {
                    run.Step();
                    if (frame % 4 == 0 && signal.IsActiveAndEnabled && signal.color.a >= 0.5f)
                    {
                        colours.Add(Drawn(root, signal, ground));
                    }
                }
                TestStage.Score.Hp = TestStage.Score.defaultHp;
            }
            Assert.True(colours.Count > 0, $"{kind.Name} was never seen");
            seen.Add((kind.Name, colours));
        }
        Assert.True(seen.Count >= 4, "the stage has at least three hazard kinds");

        var faults = new List<string>();
        foreach (var (simulation, matrix) in Simulations)
        {
            var back = Simulate(matrix, ground);
            var means = new List<(string Name, Vector3 Colour)>();
            foreach (var (name, colours) in seen)
            {
                var simulated = colours.ConvertAll(c => Simulate(matrix, c));
                double least = simulated.Min(c => Contrast(c, back));
                _output.WriteLine($"{stage} {simulation} {name}: least contrast {least:0.00} over {colours.Count} looks");
                if (least < 3)
                {
                    faults.Add($"{simulation}: {name} has a contrast of {least:0.00} against the ground");
                }
                means.Add((name, simulated.Aggregate(Vector3.Zero, (a, c) => a + c) / simulated.Count));
            }
            for (int i = 0; i < means.Count; i++)
            {
                for (int j = i + 1; j < means.Count; j++)
                {
                    double apart = Vector3.Distance(Lab(means[i].Colour), Lab(means[j].Colour));
                    _output.WriteLine($"{stage} {simulation} {means[i].Name}-{means[j].Name}: {apart:0.0} apart");
                    if (apart < Apart)
                    {
                        faults.Add($"{simulation}: {means[i].Name} and {means[j].Name} are only {apart:0.0} apart");
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_simulations_keep_grey_and_merge_red_with_green_where_they_should()
    {
        // Greys stay greys under every simulation; red and green, far apart to most eyes, come close
        // for protanopia and deuteranopia and stay apart for tritanopia.
        var red = SrgbToLinear(new Vector3(0.8f, 0.3f, 0.2f));
        var green = SrgbToLinear(new Vector3(0.45f, 0.5f, 0.2f));
        foreach (var (name, m) in Simulations)
        {
            var grey = Simulate(m, new Vector3(0.5f));
            Assert.True(Vector3.Distance(grey, new Vector3(0.5f)) < 0.01f, name);
        }
        double normal = Vector3.Distance(Lab(red), Lab(green));
        double deutan = Vector3.Distance(Lab(Simulate(Simulations[2].M, red)), Lab(Simulate(Simulations[2].M, green)));
        Assert.True(deutan < normal / 2, $"{deutan:0.0} against {normal:0.0}");
    }

    /// <summary>The renderer that carries a thing's colour: the largest picture that is no glow.</summary>
    private static SpriteRenderer Signal(SceneObject thing) =>
        thing.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(r => r.sprite is not null && !r.sprite.Path.Contains("glow", StringComparison.Ordinal))
            .OrderByDescending(r => r.sprite!.WorldSize.X * r.sprite.WorldSize.Y * r.Transform.LossyScale.X * r.Transform.LossyScale.Y)
            .First();

    /// <summary>The stage's background: the renderer drawn first.</summary>
    private static SpriteRenderer Ground(Engine engine) =>
        engine.FindAll<SpriteRenderer>(includeInactive: false).Where(r => r.sprite is not null).OrderBy(r => r.sortingOrder).First();

    /// <summary>
    /// A renderer's colour as drawn over <paramref name="ground"/> (linear RGB): the tint times its
    /// picture's mean where the picture is solid, laid over the ground at the tint's alpha.
    /// </summary>
    private static Vector3 Drawn(string root, SpriteRenderer renderer, Vector3 ground)
    {
        var picture = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(root, renderer.sprite!.Path)));
        var sum = Vector3.Zero;
        int count = 0;
        var p = picture.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] > 127)
            {
                sum += new Vector3(p[i], p[i + 1], p[i + 2]) / 255f;
                count++;
            }
        }
        var mean = count > 0 ? sum / count : Vector3.One;
        var tint = new Vector3(renderer.color.r, renderer.color.g, renderer.color.b);
        return Vector3.Lerp(ground, SrgbToLinear(mean * tint), renderer.color.a);
    }

    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0, d, e, f, 0, g, h, i, 0, 0, 0, 0, 1);

    private static Vector3 Simulate(Matrix4x4 m, Vector3 linear) => Vector3.Clamp(new Vector3(
        (m.M11 * linear.X) + (m.M12 * linear.Y) + (m.M13 * linear.Z),
        (m.M21 * linear.X) + (m.M22 * linear.Y) + (m.M23 * linear.Z),
        (m.M31 * linear.X) + (m.M32 * linear.Y) + (m.M33 * linear.Z)), Vector3.Zero, Vector3.One);

    private static Vector3 SrgbToLinear(Vector3 c) => new(Lin(c.X), Lin(c.Y), Lin(c.Z));

    private static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static double Luminance(Vector3 linear) => (0.2126 * linear.X) + (0.7152 * linear.Y) + (0.0722 * linear.Z);

    private static double Contrast(Vector3 a, Vector3 b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>CIELAB (D65) of a linear RGB colour.</summary>
    private static Vector3 Lab(Vector3 c)
    {
        float x = ((0.4124f * c.X) + (0.3576f * c.Y) + (0.1805f * c.Z)) / 0.95047f;
        float y = (0.2126f * c.X) + (0.7152f * c.Y) + (0.0722f * c.Z);
        float z = ((0.0193f * c.X) + (0.1192f * c.Y) + (0.9505f * c.Z)) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        return new Vector3((116f * F(y)) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
