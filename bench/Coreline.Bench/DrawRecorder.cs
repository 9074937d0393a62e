using System;
using System.Numerics;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Rendering.Savings;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Bench;

/// <summary>
/// The draw list of one frame exactly as the renderer gave it to raylib: the clear, the world pass
/// with its camera, the texture of every run of quads, the blend state and every vertex with its
/// texture coordinate and colour. <see cref="Replay"/> draws it again with plain raylib calls and
/// nothing else, the floor that the game's frame is measured against (the same pixels, the same
/// calls, no engine and no renderer). <see cref="ScreensFilled"/> says how many screens of pixels
/// the frame covers, clears included. Given to the renderer as its output, it keeps every call and
/// passes it on to the sink it was made with (raylib's, so the frame is drawn as well), if any.
/// </summary>
internal sealed class DrawRecorder : IDrawSink
{
    private readonly IDrawSink? _next;

    private enum Kind : byte
    {
        Clear,
        BeginWorld,
        EndWorld,
        Quads,
        BlendOff,
        BlendOn,
        Map,
        Fold,
        Unfold,
    }

    private struct Command
    {
        public Kind Kind;
        public uint Texture;
        public int First;
        public int Count;
        public RlColor Color;
        public Camera2D Camera;
        public OverlayFold? Fold;
        public int Slot;
        public FoldBinding Binding;
    }

    private struct Vertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public RlColor Color;
    }

    private Command[] _commands = new Command[256];
    private Vertex[] _vertices = new Vertex[16384];
    private int _commandCount;
    private int _vertexCount;
    private byte[] _mapBytes = Array.Empty<byte>();
    private int _mapBytesCount;

    /// <summary>A recorder that passes every call on to <paramref name="next"/>, or only keeps it.</summary>
    public DrawRecorder(IDrawSink? next = null)
    {
        _next = next;
    }

    public int Vertices => _vertexCount;

    public void Reset()
    {
        _commandCount = 0;
        _vertexCount = 0;
        _mapBytesCount = 0;
    }

    public void Clear(RlColor color)
    {
        Add(new Command { Kind = Kind.Clear, Color = color });
        _next?.Clear(color);
    }

    public void BeginWorld(Camera2D camera)
    {
        Add(new Command { Kind = Kind.BeginWorld, Camera = camera });
        _next?.BeginWorld(camera);
    }

    public void EndWorld()
    {
        Add(new Command { Kind = Kind.EndWorld });
        _next?.EndWorld();
    }

    public void Blend(bool on)
    {
        Add(new Command { Kind = on ? Kind.BlendOn : Kind.BlendOff });
        _next?.Blend(on);
    }

    public void Map(OverlayFold fold, int slot, ReadOnlySpan<byte> rgba)
    {
        if (_mapBytesCount + rgba.Length > _mapBytes.Length)
        {
            Array.Resize(ref _mapBytes, Math.Max(_mapBytes.Length * 2, _mapBytesCount + rgba.Length));
        }
        rgba.CopyTo(_mapBytes.AsSpan(_mapBytesCount));
        Add(new Command { Kind = Kind.Map, Fold = fold, Slot = slot, First = _mapBytesCount, Count = rgba.Length });
        _mapBytesCount += rgba.Length;
        _next?.Map(fold, slot, rgba);
    }

    public void Fold(OverlayFold fold, FoldBinding binding)
    {
        Add(new Command { Kind = Kind.Fold, Fold = fold, Binding = binding });
        _next?.Fold(fold, binding);
    }

    public void Unfold(OverlayFold fold)
    {
        Add(new Command { Kind = Kind.Unfold, Fold = fold });
        _next?.Unfold(fold);
    }

    public void BeginRun(uint texture)
    {
        Add(new Command { Kind = Kind.Quads, Texture = texture, First = _vertexCount });
        _next?.BeginRun(texture);
    }

    public void EndRun() => _next?.EndRun();

    public void Quad(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor color)
    {
        Keep(p0, t0, color);
        Keep(p1, t1, color);
        Keep(p2, t2, color);
        Keep(p3, t3, color);
        _next?.Quad(p0, t0, p1, t1, p2, t2, p3, t3, color);
    }

    public void Solid(Vector2 uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, RlColor color)
    {
        Keep(p0, uv, color);
        Keep(p1, uv, color);
        Keep(p2, uv, color);
        Keep(p3, uv, color);
        _next?.Solid(uv, p0, p1, p2, p3, color);
    }

    public void Shaded(Vector2 uv, Vector2 p0, RlColor c0, Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3)
    {
        Keep(p0, uv, c0);
        Keep(p1, uv, c1);
        Keep(p2, uv, c2);
        Keep(p3, uv, c3);
        _next?.Shaded(uv, p0, c0, p1, c1, p2, c2, p3, c3);
    }

    private void Keep(Vector2 position, Vector2 uv, RlColor color)
    {
        if (_vertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        _vertices[_vertexCount++] = new Vertex { Position = position, Uv = uv, Color = color };
        if (_commandCount > 0 && _commands[_commandCount - 1].Kind == Kind.Quads)
        {
            _commands[_commandCount - 1].Count++;
        }
    }

    private void Add(Command command)
    {
        if (_commandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        _commands[_commandCount++] = command;
    }

    /// <summary>
    /// Draws the recorded frame again with raylib's own calls (between BeginDrawing and EndDrawing);
    /// without the overlays' maps and fold if <paramref name="withoutOverlays"/> (what the frame would
    /// cost if the overlays were free).
    /// </summary>
    public void Replay(bool withoutOverlays = false)
    {
        Rlgl.DisableBackfaceCulling();
        for (int c = 0; c < _commandCount; c++)
        {
            ref readonly var command = ref _commands[c];
            if (withoutOverlays && command.Kind is Kind.Map or Kind.Fold or Kind.Unfold)
            {
                continue;
            }
            switch (command.Kind)
            {
                case Kind.Clear:
                    Raylib.ClearBackground(command.Color);
                    break;
                case Kind.BeginWorld:
                    Raylib.BeginMode2D(command.Camera);
                    break;
                case Kind.EndWorld:
                    Raylib.EndMode2D();
                    break;
                case Kind.BlendOff:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    break;
                case Kind.BlendOn:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    break;
                case Kind.Map:
                    command.Fold!.Upload(command.Slot, _mapBytes.AsSpan(command.First, command.Count));
                    break;
                case Kind.Unfold:
                    command.Fold!.Unbind();
                    break;
                case Kind.Fold:
                    command.Fold!.Bind(command.Binding);
                    break;
                case Kind.Quads:
                    Rlgl.SetTexture(command.Texture);
                    Rlgl.Begin(DrawMode.Quads);
                    int end = command.First + command.Count;
                    for (int v = command.First; v < end; v++)
                    {
                        ref readonly var vertex = ref _vertices[v];
                        Rlgl.Color4ub(vertex.Color.R, vertex.Color.G, vertex.Color.B, vertex.Color.A);
                        Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
                        Rlgl.Vertex2f(vertex.Position.X, vertex.Position.Y);
                    }
                    Rlgl.End();
                    break;
            }
        }
    }

    /// <summary>
    /// The pixels the frame fills, in screens of <paramref name="width"/> x <paramref name="height"/>: a
    /// clear fills one; every quad fills its area inside the screen (world quads through their camera).
    /// An overlay map is worked out on the processor and fills no pixel.
    /// </summary>
    public double ScreensFilled(int width, int height)
    {
        double pixels = 0;
        bool world = false;
        Camera2D camera = default;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int c = 0; c < _commandCount; c++)
        {
            ref readonly var command = ref _commands[c];
            switch (command.Kind)
            {
                case Kind.Clear:
                    pixels += (double)width * height;
                    break;
                case Kind.BeginWorld:
                    world = true;
                    camera = command.Camera;
                    break;
                case Kind.EndWorld:
                    world = false;
                    break;
                case Kind.Quads:
                    for (int v = command.First; v + 3 < command.First + command.Count; v += 4)
                    {
                        for (int k = 0; k < 4; k++)
                        {
                            var p = _vertices[v + k].Position;
                            quad[k] = world ? Raylib.GetWorldToScreen2D(p, camera) : p;
                        }
                        pixels += ClippedArea(quad, width, height);
                    }
                    break;
            }
        }
        return pixels / ((double)width * height);
    }

    /// <summary>The area of a convex quad inside the screen rectangle (Sutherland-Hodgman clipping, then the shoelace formula).</summary>
    private static double ClippedArea(ReadOnlySpan<Vector2> quad, int width, int height)
    {
        Span<Vector2> a = stackalloc Vector2[16];
        Span<Vector2> b = stackalloc Vector2[16];
        quad.CopyTo(a);
        int n = 4;
        n = ClipEdge(a, n, b, 0, 0f, keepAbove: true);
        n = ClipEdge(b, n, a, 0, width, keepAbove: false);
        n = ClipEdge(a, n, b, 1, 0f, keepAbove: true);
        n = ClipEdge(b, n, a, 1, height, keepAbove: false);
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(area) * 0.5;
    }

    private static int ClipEdge(ReadOnlySpan<Vector2> input, int count, Span<Vector2> output, int axis, float bound, bool keepAbove)
    {
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float pv = axis == 0 ? p.X : p.Y;
            float qv = axis == 0 ? q.X : q.Y;
            bool pIn = keepAbove ? pv >= bound : pv <= bound;
            bool qIn = keepAbove ? qv >= bound : qv <= bound;
            if (pIn && written < output.Length)
            {
                output[written++] = p;
            }
            if (pIn != qIn && written < output.Length)
            {
                float t = (bound - pv) / (qv - pv);
                output[written++] = p + (q - p) * t;
            }
        }
        return written;
    }
}
