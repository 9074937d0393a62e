using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// Lays soft full-screen overlays (a wash, a vignette, a flash) over the frame in the same pass as
/// what they cover, instead of blending each one over the whole screen afterwards.
/// <para>
/// An overlay of colour W and alpha a turns a pixel P into P(1 - a) + Wa. A stack of them is still
/// of the form P·K + C, with K and C depending on where the pixel is. Applying that to the colour of
/// every fragment drawn under the stack gives the same picture as applying it at the end, because an
/// alpha blend is a weighted mean (the weights α and 1 - α add up to one) and a mean commutes with
/// P·K + C: the blend of two washed colours is the washed blend. So the overlays are first composed
/// into a small map (a quarter of the window's size a side: K in alpha, C in colour), and everything
/// drawn under them samples the map at its own pixel. The map is worked out on the processor
/// (<see cref="OverlayMap"/>) and only when an overlay's picture or tint changed; the full-screen
/// passes it replaces cost a screen each.
/// </para>
/// <para>
/// Drawables between two overlays (the heads-up display between the vignette and the flash) get a
/// map of only the overlays above them. A map of one overlay is never composed: its picture is handed
/// to the graphics card once, premultiplied, and a second shader lays it over under the tint of the
/// frame (a fading flash costs no map then). Only pictures marked soft are folded: a quarter-size map
/// keeps a gradient within a few levels of 255, but would blur detail. Where a pixel could be left
/// unpainted under the fold (no covering background), the renderer draws the overlays as before.
/// </para>
/// </summary>
internal sealed class OverlayFold : IDisposable
{
    /// <summary>The map has a texel for every Reduction x Reduction pixels of the window.</summary>
    public const int Reduction = 4;

    private const string FoldVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 mapCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            mapCoord = gl_Position.xy * 0.5 + 0.5;
        }
        """;

    private const string FoldSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 mapCoord;
        uniform sampler2D texture0;
        uniform sampler2D overlayMap;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec4 map = texture(overlayMap, mapCoord);
            finalColor = vec4(color.rgb * map.a + map.rgb, color.a);
        }
        """;

    // One overlay: its premultiplied picture, under its tint premultiplied (r·a, g·a, b·a, a).
    private const string TintedSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 mapCoord;
        uniform sampler2D texture0;
        uniform sampler2D overlayMap;
        uniform vec4 colDiffuse;
        uniform vec4 overlayTint;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec4 overlay = texture(overlayMap, mapCoord) * overlayTint;
            finalColor = vec4(color.rgb * (1.0 - overlay.a) + overlay.rgb, color.a);
        }
        """;

    private readonly Shader _fold;
    private readonly Shader _tinted;
    private readonly int _tintLocation;
    // The pictures handed to the graphics card at the map's size: a few, looked up by reference.
    private readonly List<PictureOnCard> _pictures = new();
    private FoldBinding[] _bindings = Array.Empty<FoldBinding>();
    private OverlayPicture? _top;
    private RlColor _topTint;
    private int _layers;
    private uint _active;
    private Texture2D[] _maps = Array.Empty<Texture2D>();
    private OverlayStack[] _stacks = Array.Empty<OverlayStack>();
    private byte[] _bytes = Array.Empty<byte>();
    private int _mapWidth;
    private int _mapHeight;
    private int _slot = -1;

    private OverlayFold(Shader fold, Shader tinted)
    {
        _fold = fold;
        _tinted = tinted;
        _tintLocation = Raylib.GetShaderLocation(tinted, "overlayTint");
        // The map is bound by hand to texture unit 1 (raylib's batch forgets its own extra units
        // after every draw call).
        Raylib.SetShaderValue(fold, Raylib.GetShaderLocation(fold, "overlayMap"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(tinted, Raylib.GetShaderLocation(tinted, "overlayMap"), 1, ShaderUniformDataType.Int);
    }

    /// <summary>The fold, or null where its shaders do not build (the overlays are then drawn as passes).</summary>
    public static OverlayFold? Create()
    {
        var fold = Raylib.LoadShaderFromMemory(FoldVertexSource, FoldSource);
        var tinted = Raylib.LoadShaderFromMemory(FoldVertexSource, TintedSource);
        if (Built(fold) && Built(tinted))
        {
            return new OverlayFold(fold, tinted);
        }
        Unload(fold);
        Unload(tinted);
        return null;
    }

    // raylib hands back its default shader (or none) for a shader that does not build.
    private static bool Built(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    private static void Unload(Shader shader)
    {
        if (Built(shader))
        {
            Raylib.UnloadShader(shader);
        }
    }

    /// <summary>The size of the maps for a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) MapSize(int width, int height) =>
        (Math.Max(1, (width + Reduction - 1) / Reduction), Math.Max(1, (height + Reduction - 1) / Reduction));

    /// <summary>Makes maps of the window's size / <see cref="Reduction"/>, at least <paramref name="count"/> of them.</summary>
    public void Prepare(int width, int height, int count)
    {
        var (mapWidth, mapHeight) = MapSize(width, height);
        if (mapWidth != _mapWidth || mapHeight != _mapHeight)
        {
            UnloadMaps();
            UnloadPictures();
            _mapWidth = mapWidth;
            _mapHeight = mapHeight;
            _bytes = new byte[mapWidth * mapHeight * 4];
        }
        if (_maps.Length < count)
        {
            int old = _maps.Length;
            Array.Resize(ref _maps, count);
            Array.Resize(ref _stacks, count);
            Array.Resize(ref _bindings, count);
            var blank = Raylib.GenImageColor(_mapWidth, _mapHeight, new RlColor(0, 0, 0, 255));
            for (int i = old; i < count; i++)
            {
                _maps[i] = MapTexture(blank);
                _stacks[i] = new OverlayStack();
            }
            Raylib.UnloadImage(blank);
        }
    }

    private static Texture2D MapTexture(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        // Nearest: the overlays change by less than a level of colour across one texel, and a
        // filtered second read costs the software rasterizer as much as the pass it replaces.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Starts map <paramref name="slot"/>; the overlays then go in with <see cref="Add"/>, from the top one down.</summary>
    public void BeginMap(int slot)
    {
        _slot = slot;
        _stacks[slot].Clear();
        _layers = 0;
    }

    /// <summary>The next overlay down: its picture and its tint.</summary>
    public void Add(OverlayPicture picture, RlColor tint)
    {
        picture.ReadAt(_mapWidth, _mapHeight);
        _stacks[_slot].Add(picture, tint);
        if (_layers++ == 0)
        {
            _top = picture;
            _topTint = tint;
        }
    }

    /// <summary>
    /// Works the map out and hands it to the graphics card through <paramref name="sink"/>, unless it
    /// holds these overlays already; a single overlay is drawn from its picture under its tint instead.
    /// </summary>
    public void EndMap(IDrawSink sink)
    {
        if (_layers == 1)
        {
            float a = _topTint.A / 255f;
            var tint = new Vector4(_topTint.R / 255f * a, _topTint.G / 255f * a, _topTint.B / 255f * a, a);
            _bindings[_slot] = new FoldBinding(PictureTexture(_top!).Id, tint);
        }
        else
        {
            if (_stacks[_slot].ComposeInto(_mapWidth * _mapHeight, _bytes))
            {
                sink.Map(this, _slot, _bytes);
            }
            _bindings[_slot] = new FoldBinding(_maps[_slot].Id, Tint: null);
        }
        _top = null;
        _slot = -1;
    }

    /// <summary>A picture's premultiplied texels at the map's size, on the graphics card (made once for each size).</summary>
    private Texture2D PictureTexture(OverlayPicture picture)
    {
        foreach (var held in _pictures)
        {
            if (ReferenceEquals(held.Picture, picture))
            {
                return held.Texture;
            }
        }
        int width = picture.Uniform ? 1 : _mapWidth;
        int height = picture.Uniform ? 1 : _mapHeight;
        var image = Raylib.GenImageColor(width, height, new RlColor(0, 0, 0, 0));
        var texture = MapTexture(image);
        Raylib.UnloadImage(image);
        var bytes = new byte[width * height * 4];
        var value = picture.Value;
        OverlayMap.Store(picture.Uniform ? new ReadOnlySpan<Vector4>(in value) : picture.Texels, bytes);
        UpdateTexture(texture, bytes);
        _pictures.Add(new PictureOnCard(picture, texture));
        return texture;
    }

    /// <summary>Replaces the texels of map <paramref name="slot"/> (RGBA, the window's bottom row first).</summary>
    public void Upload(int slot, ReadOnlySpan<byte> rgba) => UpdateTexture(_maps[slot], rgba);

    private static unsafe void UpdateTexture(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* texels = rgba)
        {
            Raylib.UpdateTexture(texture, texels);
        }
    }

    /// <summary>Draws what follows through map <paramref name="slot"/>.</summary>
    public void Use(int slot, IDrawSink sink) => sink.Fold(this, _bindings[slot]);

    /// <summary>Back to raylib's own drawing, if the fold is in use.</summary>
    public void Stop(IDrawSink sink)
    {
        if (_active != 0)
        {
            sink.Unfold(this);
        }
    }

    /// <summary>Draws what follows through <paramref name="binding"/> (the batch so far is drawn first): what a sink does for <see cref="IDrawSink.Fold"/>.</summary>
    public void Bind(FoldBinding binding)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = binding.Tint is null ? _fold : _tinted;
        if (_active != shader.Id)
        {
            if (_active != 0)
            {
                Raylib.EndShaderMode();
            }
            Raylib.BeginShaderMode(shader);
            _active = shader.Id;
        }
        if (binding.Tint is { } tint)
        {
            Raylib.SetShaderValue(_tinted, _tintLocation, tint, ShaderUniformDataType.Vec4);
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(binding.Texture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Back to raylib's own drawing: what a sink does for <see cref="IDrawSink.Unfold"/>.</summary>
    public void Unbind()
    {
        if (_active == 0)
        {
            return;
        }
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _active = 0;
    }

    private void UnloadMaps()
    {
        foreach (var map in _maps)
        {
            Raylib.UnloadTexture(map);
        }
        _maps = Array.Empty<Texture2D>();
        _stacks = Array.Empty<OverlayStack>();
        _bindings = Array.Empty<FoldBinding>();
    }

    private void UnloadPictures()
    {
        foreach (var held in _pictures)
        {
            Raylib.UnloadTexture(held.Texture);
        }
        _pictures.Clear();
    }

    public void Dispose()
    {
        Unbind();
        UnloadMaps();
        UnloadPictures();
        Raylib.UnloadShader(_fold);
        Raylib.UnloadShader(_tinted);
    }
}

/// <summary>
/// What a stretch of drawables is folded through: a composed map, or (with a tint) the picture of a
/// single overlay, premultiplied, under that tint premultiplied.
/// </summary>
internal readonly record struct FoldBinding(uint Texture, Vector4? Tint);

/// <summary>A soft overlay's picture and its texture.</summary>
internal sealed record PictureOnCard(OverlayPicture Picture, Texture2D Texture);
