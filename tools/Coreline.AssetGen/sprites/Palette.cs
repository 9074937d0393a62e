using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

/// <summary>The two maps' colours, for the full-colour pictures and the review sheets.</summary>
public static class Palette
{
    public static readonly Color CyberBackground = Color.FromHex("#0B1020");
    public static readonly Color CyberCore = Color.FromHex("#00E5FF");
    public static readonly Color CyberNormal = Color.FromHex("#FF2BD6");
    public static readonly Color CyberArrow = Color.FromHex("#FFB000");
    public static readonly Color CyberAccent = Color.FromHex("#7A5CFF");

    public static readonly Color FlameBackground = Color.FromHex("#1A0B08");
    public static readonly Color FlameCore = Color.FromHex("#FFD166");
    public static readonly Color FlameDefence = Color.FromHex("#FF7A1A");
    public static readonly Color FlameLaser = Color.FromHex("#FF3B2F");

    public static readonly Color MenuBackground = Color.FromHex("#101319");

    /// <summary>Every tint the game uses, in the order the review sheets show them.</summary>
    public static readonly Color[] Tints =
    {
        Color.White, CyberCore, CyberNormal, CyberArrow, CyberAccent, FlameCore, FlameDefence, FlameLaser,
    };
}
