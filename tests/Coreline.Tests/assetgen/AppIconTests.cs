using System;
using System.IO;
using Coreline.AssetGen.Imaging;
using Coreline.AssetGen.Sprites;
using Coreline.Tests.Release;
using Xunit;

namespace Coreline.Tests.AssetGen;

public sealed class AppIconTests
{
    /// <summary>The release archives ship packaging/coreline.png as it is committed: it must be what the generator draws now.</summary>
    [Fact]
    public void The_committed_icon_is_what_the_generator_draws()
    {
        string committed = Path.Combine(RepositoryRoot.Find(), "packaging", AppIcon.FileName);
        Assert.True(File.Exists(committed), $"{committed} is missing: run the asset generator (--only icon).");
        byte[] drawn = PngEncoder.Encode(AppIcon.Render().ToRgba8());
        Assert.True(drawn.AsSpan().SequenceEqual(File.ReadAllBytes(committed)),
            $"{committed} is not what the generator draws: run dotnet run --project tools/Coreline.AssetGen -- --out content --only icon");
    }
}
