using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop;

/// <summary>
/// Draws the engine's plain drawing data with raylib: the world through the main camera, then the
/// screen canvas. World y is up and raylib's is down; the conversion happens in <see cref="RlConvert"/>
/// and nowhere else. A steady frame allocates nothing.
/// </summary>
internal sealed partial class RaylibRenderer : IDisposable
{
    private static readonly RlColor Magenta = new(255, 0, 255, 255);
    private static readonly RlColor EmptyBackground = new(11, 16, 32, 255);

    private readonly TextureAtlas _atlas;
    private readonly FontSet _fonts;
    private readonly Painter _painter = new();
    private readonly DrawList _world = new();
    private readonly DrawList _canvas = new();
    private DrawTally _drawn;
    private readonly ConditionalWeakTable<UiText, TextRun> _texts = new();
    private readonly int _arcId = Coreline.Platform.Drawing.Material.PropertyToId("_Arc1");
    private readonly int _thicknessId = Coreline.Platform.Drawing.Material.PropertyToId("_Thickness");
    private int _screenHeight;

    public RaylibRenderer(TextureAtlas atlas, FontSet fonts)
    {
        _atlas = atlas;
        _fonts = fonts;
        _painter.SetWhite(atlas.MainTexture, atlas.WhiteRegion);
        // raylib's own shape calls then sample the atlas too, and batch with the sprites.
        Raylib.SetShapesTexture(atlas.MainTexture, atlas.WhiteRegion);
    }

    /// <summary>Draws one frame between BeginDrawing and EndDrawing.</summary>
    /// <summary>What has been drawn since the renderer was made, for the frame-time figures.</summary>
    public DrawTally Drawn => _drawn;

    public void Draw(Engine engine, int width, int height)
    {
        _drawn.Frames++;
        _screenHeight = height;
        // Mirrored sprites (negative scale, flips) turn their quads over; nothing here has a back face.
        Rlgl.DisableBackfaceCulling();
        var camera = engine.MainCamera;
        Raylib.ClearBackground(camera is null ? EmptyBackground : RlConvert.Color(camera.background.WithAlpha(1f)));
        if (camera is not null)
        {
            DrawWorld(engine, camera, width, height);
        }
        DrawCanvas(engine);
    }

    private void DrawWorld(Engine engine, Camera camera, int width, int height)
    {
        float halfHeight = camera.HalfHeight;
        if (!(halfHeight > 0f) || !float.IsFinite(halfHeight))
        {
            return;
        }
        var position = camera.Transform.DrawnPosition;
        float zoom = height / (2f * halfHeight);
        var view = new Camera2D
        {
            Offset = new Vector2(width * 0.5f, height * 0.5f),
            Target = RlConvert.Point(position),
            Rotation = camera.Transform.Rotation,
            Zoom = zoom,
        };
        _world.Collect(engine.Drawables, UiSpace.World);
        Raylib.BeginMode2D(view);
        _painter.Pixel = 1f / zoom;
        for (int i = 0; i < _world.Count; i++)
        {
            try
            {
                DrawWorldItem(_world[i]);
            }
            catch (Exception exception)
            {
                Failed(engine, _world[i], exception);
            }
        }
        Raylib.EndMode2D();
        _world.Clear();
    }

    private void DrawCanvas(Engine engine)
    {
        _canvas.Collect(engine.Drawables, UiSpace.Screen);
        _painter.Pixel = 1f;
        for (int i = 0; i < _canvas.Count; i++)
        {
            try
            {
                switch (_canvas[i])
                {
                    case UiImage image:
                        _drawn.Sprites++;
                        DrawImage(image, world: false);
                        break;
                    case UiText text:
                        _drawn.Texts++;
                        DrawText(text, world: false);
                        break;
                }
            }
            catch (Exception exception)
            {
                Failed(engine, _canvas[i], exception);
            }
        }
        _canvas.Clear();
    }

    private void DrawWorldItem(Component drawable)
    {
        switch (drawable)
        {
            case SpriteRenderer sprite:
                _drawn.Sprites++;
                DrawSprite(sprite);
                break;
            case LineRenderer line:
                _drawn.Lines++;
                DrawLine(line);
                break;
            case TrailRenderer trail:
                _drawn.Lines++;
                DrawTrail(trail);
                break;
            case ParticleEffect effect:
                _drawn.Sprites += effect.Live.Length;
                DrawParticles(effect);
                break;
            case UiImage image:
                _drawn.Sprites++;
                DrawImage(image, world: true);
                break;
            case UiText text:
                _drawn.Texts++;
                DrawText(text, world: true);
                break;
        }
    }

    /// <summary>A drawable that cannot be drawn is skipped, and said once; the rest of the frame goes on.</summary>
    private static void Failed(Engine engine, Component drawable, Exception exception)
    {
        Painter.Done();
        string path = drawable.Transform.Path;
        engine.Log.WarningOnce("draw-failed:" + path + ":" + drawable.GetType().Name,
            $"Could not draw {path} ({drawable.GetType().Name}): {exception.GetType().Name}: {exception.Message}");
    }

    /// <summary>A point of a UI layout in raylib's space: world y flipped, or canvas y flipped to the window's.</summary>
    private Vector2 LayoutPoint(Vector2 center, bool world) =>
        world ? RlConvert.Point(center) : RlConvert.ScreenPoint(center, _screenHeight);

    /// <summary>The point (x, y) from a centre, turned by the angle whose cosine and sine are given.</summary>
    private static Vector2 Place(Vector2 center, float cos, float sin, float x, float y) =>
        new(center.X + x * cos - y * sin, center.Y + x * sin + y * cos);

    private void DrawTexturedRect(AtlasRegion region, Vector2 center, Vector2 size, float raylibDegrees, RlColor color,
        bool flipX = false, bool flipY = false)
    {
        float radians = raylibDegrees * (MathF.PI / 180f);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        float hx = size.X * 0.5f;
        float hy = size.Y * 0.5f;
        float u0 = flipX ? region.U1 : region.U0;
        float u1 = flipX ? region.U0 : region.U1;
        float v0 = flipY ? region.V1 : region.V0;
        float v1 = flipY ? region.V0 : region.V1;
        if (region.Missing)
        {
            _painter.UseWhite();
            _painter.Solid(Place(center, cos, sin, -hx, -hy), Place(center, cos, sin, -hx, hy),
                Place(center, cos, sin, hx, hy), Place(center, cos, sin, hx, -hy), Magenta);
            Painter.Done();
            return;
        }
        _painter.Use(region.Texture.Id);
        Painter.Quad(
            Place(center, cos, sin, -hx, -hy), new Vector2(u0, v0),
            Place(center, cos, sin, -hx, hy), new Vector2(u0, v1),
            Place(center, cos, sin, hx, hy), new Vector2(u1, v1),
            Place(center, cos, sin, hx, -hy), new Vector2(u1, v0),
            color);
        Painter.Done();
    }

    public void Dispose()
    {
        _texts.Clear();
    }
}
