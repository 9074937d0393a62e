using System;
using System.Numerics;
using Raylib_cs;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// A stage's covering background drawn once into a texture of the window's size, and from then on
/// copied to the window pixel for pixel for as long as it lies exactly where it was drawn. The
/// background fills every pixel of the frame, magnified; a software rasterizer pays several times
/// more for a filtered read of a magnified picture than for a nearest read at texel centres. While
/// the background moves (a camera shake jumps it every frame) it is drawn as before; once it has
/// stood still at a new place for <see cref="SettleFrames"/> frames, the copy is drawn again there.
/// </summary>
internal sealed class BackgroundCopy : IDisposable
{
    /// <summary>Frames that a new place must hold before the copy is drawn there.</summary>
    public const int SettleFrames = 8;

    private RenderTexture2D _target;
    private BackgroundPlace _held;
    private bool _holds;
    private BackgroundPlace _seen;
    private int _still;
    private bool _unavailable;

    /// <summary>The copy, its first row the window's bottom one (as the graphics card stores a target).</summary>
    public Texture2D Texture => _target.Texture;

    /// <summary>
    /// Whether the copy holds the background at <paramref name="place"/>. When that place has held for
    /// <see cref="SettleFrames"/> frames, the copy is first drawn there with <paramref name="draw"/>
    /// (which draws the background as it stands, unblended, into the target that is current).
    /// </summary>
    public bool Holds(in BackgroundPlace place, Action draw)
    {
        if (_holds && place == _held)
        {
            return true;
        }
        _still = place == _seen ? _still + 1 : 0;
        _seen = place;
        if (_still + 1 < SettleFrames)
        {
            return false;
        }
        if (_unavailable)
        {
            return false;
        }
        if (_target.Id == 0 || _target.Texture.Width != place.Width || _target.Texture.Height != place.Height)
        {
            Unload();
            _target = Raylib.LoadRenderTexture(place.Width, place.Height);
            if (_target.Id == 0 || !Rlgl.FramebufferComplete(_target.Id))
            {
                // A driver that cannot draw into such a texture: the background is drawn as before from now on.
                Unload();
                _unavailable = true;
                return false;
            }
            // Read at texel centres, a nearest read is the texel itself: the copy shows what was drawn.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        // Not held until drawn: a drawing that fails leaves the background to be drawn as before.
        _holds = false;
        Raylib.BeginTextureMode(_target);
        try
        {
            draw();
        }
        finally
        {
            Raylib.EndTextureMode();
        }
        _held = place;
        _holds = true;
        return true;
    }

    private void Unload()
    {
        if (_target.Id != 0 || _target.Texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
        _holds = false;
    }

    public void Dispose() => Unload();
}

/// <summary>
/// Everything that decides the pixels of a covering background: its picture's texture and region, its
/// quad, its colour, the camera and the window's size. Equal places draw the same pixels.
/// </summary>
internal readonly record struct BackgroundPlace(
    uint Texture, Vector4 Region, Vector2 Center, Vector2 Size, float Degrees, uint Color, bool FlipX, bool FlipY,
    Vector4 Camera, float CameraRotation, float CameraZoom, int Width, int Height);
