using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Coreline.Platform.Drawing;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// Which soft full-screen overlays of the canvas are laid over through maps this frame (see
/// <see cref="OverlayFold"/>), and the maps of the stretches of drawables under them. Owns the fold
/// (made at its first use; null where its shaders do not build) and the overlays' pictures as the
/// fold reads them.
/// </summary>
internal sealed class OverlayFolding : IDisposable
{
    private readonly TextureAtlas _atlas;
    private OverlayFold? _fold;
    private bool _foldTried;

    // The canvas indexes of the overlays folded this frame, in drawing order, and whether the
    // drawables before each one have a map of their own.
    private int[] _folded = new int[4];
    private OverlayPicture[] _foldedPictures = new OverlayPicture[4];
    private bool[] _mapped = new bool[4];
    private int _foldedCount;
    private int _next;
    private readonly Dictionary<string, Task<OverlayPicture?>> _overlayPictures = new(StringComparer.Ordinal);

    public OverlayFolding(TextureAtlas atlas)
    {
        _atlas = atlas;
    }

    /// <summary>
    /// Finds the soft full-screen overlays of <paramref name="canvas"/> and composes the map of each
    /// stretch of drawables under them; drawing then goes through the first map. The number folded.
    /// </summary>
    public int Plan(DrawList canvas, int width, int height, IDrawSink sink)
    {
        _foldedCount = 0;
        _next = 0;
        for (int i = 0; i < canvas.Count; i++)
        {
            if (canvas[i] is UiImage image && Foldable(image, width, height) is { } picture)
            {
                if (_foldedCount == _folded.Length)
                {
                    Array.Resize(ref _folded, _folded.Length * 2);
                    Array.Resize(ref _foldedPictures, _folded.Length);
                    Array.Resize(ref _mapped, _folded.Length);
                }
                _foldedPictures[_foldedCount] = picture;
                _folded[_foldedCount++] = i;
            }
        }
        if (_foldedCount == 0 || Fold() is not { } fold)
        {
            _foldedCount = 0;
            return 0;
        }
        fold.Prepare(width, height, _foldedCount);
        for (int s = 0; s < _foldedCount; s++)
        {
            // The world lies under every overlay; a later stretch needs a map only if something is in it.
            _mapped[s] = s == 0 || _folded[s] - _folded[s - 1] > 1;
            if (!_mapped[s])
            {
                continue;
            }
            fold.BeginMap(s);
            for (int j = _foldedCount - 1; j >= s; j--)
            {
                var overlay = (UiImage)canvas[_folded[j]];
                fold.Add(_foldedPictures[j], RlConvert.Color(overlay.color));
            }
            fold.EndMap(sink);
        }
        fold.Use(0, sink);
        return _foldedCount;
    }

    /// <summary>
    /// Whether canvas drawable <paramref name="index"/> is a folded overlay, laid over everything before
    /// it through the maps (then not to be drawn): what follows it is drawn through the maps of the
    /// ones above only.
    /// </summary>
    public bool Folds(int index, IDrawSink sink)
    {
        if (_next >= _foldedCount || index != _folded[_next])
        {
            return false;
        }
        _next++;
        if (_next == _foldedCount)
        {
            _fold!.Stop(sink);
        }
        else if (_mapped[_next])
        {
            _fold!.Use(_next, sink);
        }
        return true;
    }

    /// <summary>
    /// Builds the fold's shaders and a map of the window's size ahead of the first soft overlay (the
    /// first flash), which would otherwise compile and upload them inside its own frame.
    /// </summary>
    public void WarmUp(int width, int height) => Fold()?.Prepare(width, height, 1);

    /// <summary>Back to raylib's own drawing, if the fold was in use.</summary>
    public void Stop(IDrawSink sink) => _fold?.Stop(sink);

    private OverlayFold? Fold()
    {
        if (!_foldTried)
        {
            _foldTried = true;
            _fold = OverlayFold.Create();
        }
        return _fold;
    }

    /// <summary>
    /// The picture of an overlay that can be folded, read at the map's size, or null: marked soft, over
    /// the whole window, upright, a plain picture or rectangle, its picture read, and visible (a fading
    /// overlay too faint to show is left out, as when drawn).
    /// </summary>
    private OverlayPicture? Foldable(UiImage image, int width, int height)
    {
        if (!image.softOverlay || !image.fullScreen || image.fillMethod != FillMethod.None || image.material is not null
            || image.preserveAspect || image.Transform.Rotation != 0f)
        {
            return null;
        }
        var (center, size) = image.Layout();
        if (MathF.Abs(size.X - width) > 0.5f || MathF.Abs(size.Y - height) > 0.5f
            || MathF.Abs(center.X - width * 0.5f) > 0.5f || MathF.Abs(center.Y - height * 0.5f) > 0.5f)
        {
            return null;
        }
        // The picture is read even while the overlay is too faint to show, and until it has been read
        // the overlay is drawn over the screen as it stands.
        var (mapWidth, mapHeight) = OverlayFold.MapSize(width, height);
        if (OverlayPictureOf(image, mapWidth, mapHeight) is not { } picture)
        {
            return null;
        }
        picture.ReadAt(mapWidth, mapHeight);
        bool shows = image.sprite is null || (_atlas.Resolve(image.sprite) is { Missing: false } region && !region.TooFaint(RlConvert.Color(image.color)));
        return shows ? picture : null;
    }

    /// <summary>
    /// The picture of a soft overlay as the fold reads it, from the sprite's file (the atlas keeps no
    /// pixels on this side of the graphics card), or null where it cannot be read or is still being
    /// read. The file is read and filtered at the map's size away from the frame, once: an overlay
    /// first shows with a flash, and a frame that waited for its picture would stall by a screen's
    /// worth of filtering.
    /// </summary>
    private OverlayPicture? OverlayPictureOf(UiImage overlay, int mapWidth, int mapHeight)
    {
        if (overlay.sprite is not { } sprite)
        {
            return OverlayPicture.White;
        }
        if (!_overlayPictures.TryGetValue(sprite.Path, out var reading))
        {
            reading = Task.Run(() =>
            {
                if (_atlas.ReadPixels(sprite) is not { } read)
                {
                    return null;
                }
                var picture = new OverlayPicture(read.Pixels, read.Width, read.Height);
                picture.ReadAt(mapWidth, mapHeight);
                return picture;
            });
            _overlayPictures[sprite.Path] = reading;
        }
        return reading.IsCompletedSuccessfully ? reading.Result : null;
    }

    public void Dispose() => _fold?.Dispose();
}
