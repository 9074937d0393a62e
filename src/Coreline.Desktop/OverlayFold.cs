using System;
using Raylib_cs;

namespace Coreline.Desktop;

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
/// drawn under them samples the map at its own pixel. The map costs a sixteenth of a screen per
/// overlay; the full-screen passes it replaces cost a screen each.
/// </para>
/// <para>
/// Drawables between two overlays (the heads-up display between the vignette and the flash) get a
/// map of only the overlays above them. Only pictures marked soft are folded: a quarter-size map
/// keeps a gradient within a few levels of 255, but would blur detail. Where a pixel could be left unpainted under the fold (no
/// covering background), the renderer draws the overlays as before.
/// </para>
/// </summary>
internal sealed class OverlayFold : IDisposable
{
    /// <summary>The map has a texel for every Reduction x Reduction pixels of the window.</summary>
    public const int Reduction = 4;

    // OpenGL blend factors and equation for the map's composition.
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstAlpha = 0x0304;
    private const int GlFuncAdd = 0x8006;

    // What everything under the overlays is drawn with: raylib's default colour (texel x tint x vertex
    // colour), then the map at this pixel. The map is read where the vertex lands on the screen
    // (gl_Position is in -1..1 across the window in both passes), so the world's camera needs no uniform.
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

    // The top overlay is written into the map as it is, with blending off: (W·a, 1 - a) is the map of
    // that overlay alone, and since it covers the whole map the map needs no clear first.
    private const string ComposeTopSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(color.rgb * color.a, 1.0 - color.a);
        }
        """;

    // What each overlay below the top one is drawn into the map with: its colour times its alpha, and
    // its alpha. With the blend below, the map (C, K) becomes (C + W·a·K, K·(1 - a)): the overlay goes
    // under those already in.
    private const string ComposeSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(color.rgb * color.a, color.a);
        }
        """;

    private readonly Shader _fold;
    private readonly Shader _compose;
    private readonly Shader _composeTop;
    private RenderTexture2D[] _maps = Array.Empty<RenderTexture2D>();
    private int _mapWidth;
    private int _mapHeight;
    private bool _folding;
    private bool _under;

    private OverlayFold(Shader fold, Shader compose, Shader composeTop)
    {
        _fold = fold;
        _compose = compose;
        _composeTop = composeTop;
        // The map is bound by hand to texture unit 1 (raylib's batch forgets its own extra units
        // after every draw call).
        Raylib.SetShaderValue(fold, Raylib.GetShaderLocation(fold, "overlayMap"), 1, ShaderUniformDataType.Int);
    }

    /// <summary>The fold, or null where its shaders do not build (the overlays are then drawn as passes).</summary>
    public static OverlayFold? Create()
    {
        var fold = Raylib.LoadShaderFromMemory(FoldVertexSource, FoldSource);
        var compose = Raylib.LoadShaderFromMemory(null, ComposeSource);
        var composeTop = Raylib.LoadShaderFromMemory(null, ComposeTopSource);
        if (Built(fold) && Built(compose) && Built(composeTop))
        {
            return new OverlayFold(fold, compose, composeTop);
        }
        foreach (var shader in new[] { fold, compose, composeTop })
        {
            if (Built(shader))
            {
                Raylib.UnloadShader(shader);
            }
        }
        return null;
    }

    // raylib hands back its default shader (or none) for a shader that does not build.
    private static bool Built(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Whether a fold is active: drawing goes through the map.</summary>
    public bool Folding => _folding;

    /// <summary>Makes maps of the window's size / <see cref="Reduction"/>, at least <paramref name="count"/> of them.</summary>
    public void Prepare(int width, int height, int count)
    {
        int mapWidth = Math.Max(1, (width + Reduction - 1) / Reduction);
        int mapHeight = Math.Max(1, (height + Reduction - 1) / Reduction);
        if (mapWidth != _mapWidth || mapHeight != _mapHeight)
        {
            UnloadMaps();
            _mapWidth = mapWidth;
            _mapHeight = mapHeight;
        }
        if (_maps.Length < count)
        {
            int old = _maps.Length;
            Array.Resize(ref _maps, count);
            for (int i = old; i < count; i++)
            {
                _maps[i] = Raylib.LoadRenderTexture(_mapWidth, _mapHeight);
                // Nearest: the overlays change by less than a level of colour across one texel, and a
                // filtered second read costs the software rasterizer as much as the pass it replaces.
                Raylib.SetTextureFilter(_maps[i].Texture, TextureFilter.Point);
                Raylib.SetTextureWrap(_maps[i].Texture, TextureWrap.Clamp);
            }
        }
    }

    public int MapWidth => _mapWidth;

    public int MapHeight => _mapHeight;

    /// <summary>
    /// Starts map <paramref name="slot"/>. Overlays then go in from the top one down: the first one
    /// drawn is written as it is, and <see cref="Under"/> turns to blending the rest in under it.
    /// </summary>
    public void BeginMap(int slot)
    {
        Raylib.BeginTextureMode(_maps[slot]);
        Raylib.BeginShaderMode(_composeTop);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _under = false;
        Painter.Recorder?.BeginMap(this, slot);
    }

    /// <summary>After the top overlay of a map: the next ones go in under those already in.</summary>
    public void Under()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.BeginShaderMode(_compose);
        Rlgl.SetBlendFactorsSeparate(GlDstAlpha, GlOne, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _under = true;
        Painter.Recorder?.MapUnder(this);
    }

    public void EndMap()
    {
        Rlgl.DrawRenderBatchActive();
        if (_under)
        {
            Raylib.EndBlendMode();
        }
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Painter.Recorder?.EndMap(this);
    }

    /// <summary>Draws what follows through map <paramref name="slot"/> (the batch so far is drawn first).</summary>
    public void Use(int slot)
    {
        Rlgl.DrawRenderBatchActive();
        if (!_folding)
        {
            Raylib.BeginShaderMode(_fold);
            _folding = true;
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_maps[slot].Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        Painter.Recorder?.Fold(this, slot);
    }

    /// <summary>Back to raylib's own drawing.</summary>
    public void Stop()
    {
        if (!_folding)
        {
            return;
        }
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _folding = false;
        Painter.Recorder?.Fold(this, -1);
    }

    private void UnloadMaps()
    {
        foreach (var map in _maps)
        {
            Raylib.UnloadRenderTexture(map);
        }
        _maps = Array.Empty<RenderTexture2D>();
    }

    public void Dispose()
    {
        Stop();
        UnloadMaps();
        Raylib.UnloadShader(_fold);
        Raylib.UnloadShader(_compose);
        Raylib.UnloadShader(_composeTop);
    }
}
