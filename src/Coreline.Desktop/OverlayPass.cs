using System;
using System.Numerics;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop;

/// <summary>
/// Draws a stack of full-screen overlays (the slow-motion wash and vignette, the screen flash) in
/// one pass: a small shader samples each overlay's picture at the pixel, tints it by its colour and
/// lays them over each other in their order, and the result is blended once over what is below.
/// Drawn one by one, each overlay would read and write every pixel of the screen again. Without a
/// shader (a driver that refuses it) the renderer draws the overlays one by one as before.
/// </summary>
internal sealed class OverlayPass : IDisposable
{
    public const int MaxLayers = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The texture coordinate is the place on the screen, 0..1 from the top left; each layer maps it
    // into its own picture's rectangle of the atlas. Layer over layer: what is below keeps the share
    // 'keep' of itself, and 'add' is what the layers put on top, so one blend of alpha 1 - keep and
    // colour add / (1 - keep) gives the same pixel as the layers blended one at a time.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int layers;
        uniform vec4 rects[4];
        uniform vec4 tints[4];
        out vec4 finalColor;
        void main()
        {
            vec3 add = vec3(0.0);
            float keep = 1.0;
            for (int i = 0; i < layers; i++)
            {
                vec4 s = texture(texture0, mix(rects[i].xy, rects[i].zw, fragTexCoord)) * tints[i];
                add = add * (1.0 - s.a) + s.rgb * s.a;
                keep *= 1.0 - s.a;
            }
            float a = 1.0 - keep;
            finalColor = a > 0.0 ? vec4(add / a, a) : vec4(0.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _layersAt;
    private readonly int _rectsAt;
    private readonly int _tintsAt;
    private readonly Vector4[] _rects = new Vector4[MaxLayers];
    private readonly Vector4[] _tints = new Vector4[MaxLayers];
    private int _count;

    private OverlayPass(Shader shader)
    {
        _shader = shader;
        _layersAt = Raylib.GetShaderLocation(shader, "layers");
        _rectsAt = Raylib.GetShaderLocation(shader, "rects");
        _tintsAt = Raylib.GetShaderLocation(shader, "tints");
    }

    /// <summary>The pass, or null (and one log line) when the driver does not take the shader.</summary>
    public static OverlayPass? TryCreate(EngineLog log)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            log.Info("The overlay shader is not available; full-screen overlays are drawn one by one.");
            return null;
        }
        var pass = new OverlayPass(shader);
        if (pass._layersAt < 0 || pass._rectsAt < 0 || pass._tintsAt < 0)
        {
            Raylib.UnloadShader(shader);
            log.Info("The overlay shader lacks its uniforms; full-screen overlays are drawn one by one.");
            return null;
        }
        return pass;
    }

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a layer above the others: its picture's atlas rectangle and its colour (0..1).</summary>
    public void Add(float u0, float v0, float u1, float v1, Vector4 tint)
    {
        _rects[_count] = new Vector4(u0, v0, u1, v1);
        _tints[_count] = tint;
        _count++;
    }

    /// <summary>Starts drawing with the pass: quads whose texture coordinate is the place on the screen (0..1).</summary>
    public void Begin()
    {
        Raylib.BeginShaderMode(_shader);
        int count = _count;
        Raylib.SetShaderValue(_shader, _layersAt, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_shader, _rectsAt, _rects, ShaderUniformDataType.Vec4, _count);
        Raylib.SetShaderValueV(_shader, _tintsAt, _tints, ShaderUniformDataType.Vec4, _count);
    }

    public static void End() => Raylib.EndShaderMode();

    /// <summary>Copies the layers out (the bench's recording keeps them to draw the frame again).</summary>
    public void Save(Vector4[] rects, Vector4[] tints)
    {
        Array.Copy(_rects, rects, _count);
        Array.Copy(_tints, tints, _count);
    }

    /// <summary>Sets the layers back from a copy.</summary>
    public void Load(Vector4[] rects, Vector4[] tints, int count)
    {
        _count = count;
        Array.Copy(rects, _rects, count);
        Array.Copy(tints, _tints, count);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
