using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Coreline.Desktop.Rendering.Savings;
using Coreline.Desktop.Text;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// Draws the engine's plain drawing data with raylib: the world through the main camera, then the
/// screen canvas. World y is up and raylib's is down; the conversion happens in <see cref="RlConvert"/>
/// and nowhere else. A steady frame allocates nothing.
/// </summary>
internal sealed partial class RaylibRenderer : IDisposable
{
    private static readonly RlColor Magenta = new(255, 0, 255, 255);
    private static readonly RlColor White = new(255, 255, 255, 255);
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
    private Camera2D _view;
    private IDrawSink _output = RaylibSink.Instance;
    private readonly OverlayFolding _folding;
    private readonly BackgroundCopy _backgroundCopy = new();
    private readonly Action _drawBackgroundCopy;
    private bool _fromCopy;

    public RaylibRenderer(TextureAtlas atlas, FontSet fonts)
    {
        _atlas = atlas;
        _fonts = fonts;
        _folding = new OverlayFolding(atlas);
        _drawBackgroundCopy = DrawBackgroundIntoCopy;
        OverlayMap.CompileAhead();
        _painter.SetWhite(atlas.MainTexture, atlas.WhiteRegion);
        // raylib's own shape calls then sample the atlas too, and batch with the sprites.
        Raylib.SetShapesTexture(atlas.MainTexture, atlas.WhiteRegion);
    }

    /// <summary>
    /// The pixel savings in use, all by default. Without one, that part is drawn in full (the clear
    /// under the background and blending for opaque pictures, overlays as whole quads); the picture
    /// is the same, and the window tests and bench draw a frame both ways to show that it is.
    /// </summary>
    public DrawSavings Savings { get; set; } = DrawSavings.All;

    /// <summary>Where the frame goes: raylib's batch, unless a recording sink is given (the window bench's floor and overdraw).</summary>
    public IDrawSink Output
    {
        get => _output;
        set
        {
            _output = value;
            _painter.Sink = value;
        }
    }

    private bool Saves(DrawSavings saving) => (Savings & saving) == saving;

    /// <summary>What has been drawn since the renderer was made, for the frame-time figures.</summary>
    public DrawTally Drawn => _drawn;

    /// <summary>Draws one frame between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        _drawn.Frames++;
        _screenHeight = height;
        _textScale = engine.Screen.TextScale;
        // Mirrored sprites (negative scale, flips) turn their quads over; nothing here has a back face.
        Rlgl.DisableBackfaceCulling();
        var camera = engine.MainCamera;
        bool world = camera is not null && TryView(camera, width, height, out _view);
        if (world)
        {
            _world.Collect(engine.Drawables, UiSpace.World);
        }
        _canvas.Collect(engine.Drawables, UiSpace.Screen);
        // A stage's background is an opaque picture over the whole view: it paints every pixel, so
        // the clear under it would only be painted over.
        bool covered = world && Saves(DrawSavings.Background) && BackgroundCovers(width, height);
        // Before anything is drawn into the window: the copy may have to be drawn first.
        _fromCopy = covered && Saves(DrawSavings.Copy) && FromCopy(engine, width, height);
        if (!covered)
        {
            _output.Clear(camera is null ? EmptyBackground : RlConvert.Color(camera.background.WithAlpha(1f)));
        }
        // Under the fold every pixel must be drawn through the map, so it needs the covering background.
        bool fold = covered && Saves(DrawSavings.Fold);
        if (fold)
        {
            _drawn.Folded += _folding.Plan(_canvas, width, height, _output);
        }
        if (world)
        {
            DrawWorld(engine, covered);
        }
        DrawCanvas(engine, fold);
        _folding.Stop(_output);
        if (_drawn.Frames == FoldWarmUpFrame && Saves(DrawSavings.Fold | DrawSavings.Background))
        {
            _folding.WarmUp(width, height);
        }
    }

    /// <summary>The frame after which the fold is built, while the first screen shows and long before a stage's first flash.</summary>
    private const int FoldWarmUpFrame = 2;

    private static bool TryView(Camera camera, int width, int height, out Camera2D view)
    {
        view = default;
        float halfHeight = camera.HalfHeight;
        if (!(halfHeight > 0f) || !float.IsFinite(halfHeight))
        {
            return false;
        }
        view = new Camera2D
        {
            Offset = new Vector2(width * 0.5f, height * 0.5f),
            Target = RlConvert.Point(camera.Transform.DrawnPosition),
            Rotation = camera.Transform.Rotation,
            Zoom = height / (2f * halfHeight),
        };
        return true;
    }

    private void DrawWorld(Engine engine, bool opaqueFirst)
    {
        int first = 0;
        if (opaqueFirst && _fromCopy)
        {
            // The background's copy, texel for pixel, upside down as the target stores it.
            SetBlending(false);
            var (width, height) = (_backgroundCopy.Texture.Width, _backgroundCopy.Texture.Height);
            _painter.Use(_backgroundCopy.Texture.Id);
            _painter.Quad(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, height), new Vector2(0f, 0f),
                new Vector2(width, height), new Vector2(1f, 0f), new Vector2(width, 0f), new Vector2(1f, 1f), White);
            _painter.Done();
            SetBlending(true);
            first = 1;
        }
        _output.BeginWorld(_view);
        _painter.Pixel = 1f / _view.Zoom;
        for (int i = first; i < _world.Count; i++)
        {
            // The covering background needs no blending: nothing under it shows through.
            bool opaque = opaqueFirst && i == 0;
            if (opaque)
            {
                SetBlending(false);
            }
            try
            {
                DrawWorldItem(_world[i]);
            }
            catch (Exception exception)
            {
                Failed(engine, _world[i], exception);
            }
            if (opaque)
            {
                SetBlending(true);
            }
        }
        _output.EndWorld();
        _world.Clear();
    }

    private void SetBlending(bool on) => _output.Blend(on);

    private bool FromCopy(Engine engine, int width, int height)
    {
        var background = (SpriteRenderer)_world[0];
        try
        {
            if (!_backgroundCopy.Holds(BackgroundPlaceOf(background, width, height), _drawBackgroundCopy))
            {
                return false;
            }
        }
        catch (Exception exception)
        {
            Failed(engine, background, exception);
            return false;
        }
        _drawn.BackgroundCopies++;
        return true;
    }

    /// <summary>Where the covering background lies and how it is drawn (see <see cref="BackgroundCopy"/>).</summary>
    private BackgroundPlace BackgroundPlaceOf(SpriteRenderer background, int width, int height)
    {
        var region = _atlas.Resolve(background.sprite!);
        var transform = background.Transform;
        var scale = transform.LossyScale;
        var world = background.sprite!.WorldSize;
        var color = RlConvert.Color(background.color);
        return new BackgroundPlace(region.Texture.Id, new Vector4(region.U0, region.V0, region.U1, region.V1),
            RlConvert.Point(transform.DrawnPosition), new Vector2(world.X * scale.X, world.Y * scale.Y),
            RlConvert.Degrees(transform.Rotation), (uint)(color.R << 24 | color.G << 16 | color.B << 8 | color.A),
            background.flipX, background.flipY,
            new Vector4(_view.Offset, _view.Target.X, _view.Target.Y), _view.Rotation, _view.Zoom, width, height);
    }

    // Draws the covering background, unblended, through the world's camera into the copy's target:
    // straight into raylib's batch, not into the frame's output.
    private void DrawBackgroundIntoCopy()
    {
        _painter.Sink = RaylibSink.Instance;
        Raylib.BeginMode2D(_view);
        Rlgl.DisableColorBlend();
        try
        {
            DrawSprite((SpriteRenderer)_world[0]);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndMode2D();
            _painter.Sink = _output;
        }
    }

    /// <summary>
    /// True when the first world drawable is an opaque sprite at full alpha whose quad holds the whole
    /// window (a pixel beyond each edge): the stage's background, unless a shake has moved the camera
    /// past its border.
    /// </summary>
    private bool BackgroundCovers(int width, int height)
    {
        if (_world.Count == 0 || _world[0] is not SpriteRenderer { sprite: { } sprite } background)
        {
            return false;
        }
        if (_atlas.Resolve(sprite) is not { Missing: false, Alpha.Opaque: true } || RlConvert.Color(background.color).A != 255)
        {
            return false;
        }
        var transform = background.Transform;
        var scale = transform.LossyScale;
        var size = new Vector2(sprite.WorldSize.X * scale.X, sprite.WorldSize.Y * scale.Y);
        var center = RlConvert.Point(transform.DrawnPosition);
        float radians = RlConvert.Degrees(transform.Rotation) * (MathF.PI / 180f);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        float hx = MathF.Abs(size.X) * 0.5f;
        float hy = MathF.Abs(size.Y) * 0.5f;
        Span<Vector2> quad = stackalloc Vector2[4];
        quad[0] = Raylib.GetWorldToScreen2D(Place(center, cos, sin, -hx, -hy), _view);
        quad[1] = Raylib.GetWorldToScreen2D(Place(center, cos, sin, hx, -hy), _view);
        quad[2] = Raylib.GetWorldToScreen2D(Place(center, cos, sin, hx, hy), _view);
        quad[3] = Raylib.GetWorldToScreen2D(Place(center, cos, sin, -hx, hy), _view);
        return Inside(quad, new Vector2(-1f, -1f)) && Inside(quad, new Vector2(width + 1f, -1f))
            && Inside(quad, new Vector2(width + 1f, height + 1f)) && Inside(quad, new Vector2(-1f, height + 1f));
    }

    /// <summary>Whether a point lies inside a convex quad given corner after corner (either way round).</summary>
    private static bool Inside(ReadOnlySpan<Vector2> quad, Vector2 point)
    {
        int sign = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            float cross = (b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X);
            int s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }
            sign = s;
        }
        return true;
    }

    private void DrawCanvas(Engine engine, bool folded)
    {
        _painter.Pixel = 1f;
        for (int i = 0; i < _canvas.Count; i++)
        {
            if (folded && _folding.Folds(i, _output))
            {
                continue;
            }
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
    private void Failed(Engine engine, Component drawable, Exception exception)
    {
        _painter.Done();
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
            _painter.Done();
            return;
        }
        _painter.Use(region.Texture.Id);
        _painter.Quad(
            Place(center, cos, sin, -hx, -hy), new Vector2(u0, v0),
            Place(center, cos, sin, -hx, hy), new Vector2(u0, v1),
            Place(center, cos, sin, hx, hy), new Vector2(u1, v1),
            Place(center, cos, sin, hx, -hy), new Vector2(u1, v0),
            color);
        _painter.Done();
    }

    public void Dispose()
    {
        _texts.Clear();
        _folding.Dispose();
        _backgroundCopy.Dispose();
    }
}
