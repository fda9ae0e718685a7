using Lumo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Lumo.Engine.Color;
using EngineTexture = Lumo.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Lumo.Desktop;

/// <summary>
/// Draws the engine's draw list: any four-cornered quad, in list order, batched while the texture and
/// the clip stay the same; a frame that changed only in places is painted only there, on a kept canvas. Pixels are premultiplied, so the blend is One / InverseSourceAlpha and the
/// quad colours are premultiplied here. Textures get a mipmap chain so big art stays smooth when small.
/// </summary>
internal sealed class QuadRenderer : IDisposable
{
    private const int MaxQuads = 4096;
    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] indices = new short[MaxQuads * 6];
    private readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    // One level of the chain, the nearest to the drawn size, filtered: art is made at about the size it is
    // drawn at, and blending two levels cost a software renderer a tenth of its frame.
    private readonly SamplerState mipPoint = new() { Filter = TextureFilter.LinearMipPoint, AddressU = TextureAddressMode.Clamp, AddressV = TextureAddressMode.Clamp, AddressW = TextureAddressMode.Clamp };
    private Texture2D? batchTexture;
    private Rectangle batchClip;
    private int quadCount;
    private int targetW, targetH;

    public QuadRenderer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4)
        {
            indices[i++] = (short)v;
            indices[i++] = (short)(v + 1);
            indices[i++] = (short)(v + 2);
            indices[i++] = (short)v;
            indices[i++] = (short)(v + 2);
            indices[i++] = (short)(v + 3);
        }
    }

    /// <summary>Draw calls of the last frame (one per texture or clip change).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Textures uploaded so far (first uses and new versions).</summary>
    public int Uploads { get; private set; }

    /// <summary>Share of the target's pixels painted in the last frame (a region of it, or all).</summary>
    public double Painted { get; private set; }

    /// <summary>Draws the whole list into the current target.</summary>
    public void Draw(DrawList list, int width, int height)
    {
        DrawCalls = 0;
        Begin(width, height);
        PrepareNew(list.Quads);
        Paint(list, new PixelRect(0, 0, width, height));
        Painted = 1;
    }

    private RenderTarget2D? canvas;

    /// <summary>
    /// Paints what changed into a canvas kept between frames (all of it, or only the regions), then shows
    /// the canvas on the back buffer, whose pixels are not kept after a swap: all of it, or with
    /// <paramref name="showRegionsOnly"/> only the regions (for a present that copies only them).
    /// </summary>
    public void DrawChanged(DrawList list, FrameChange change, IReadOnlyList<PixelRect> regions, int width, int height, bool showRegionsOnly = false)
    {
        if (canvas is null || canvas.Width != width || canvas.Height != height)
        {
            canvas?.Dispose();
            canvas = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            change = FrameChange.Whole;
        }
        device.SetRenderTarget(canvas);
        if (change == FrameChange.Whole) Draw(list, width, height);
        else
        {
            DrawCalls = 0;
            Painted = 0;
            if (change == FrameChange.Regions)
            {
                Begin(width, height);
                PrepareNew(list.Quads);
                foreach (var r in regions)
                {
                    Paint(list, r);
                    Painted += r.Area / ((double)width * height);
                }
            }
        }
        device.SetRenderTarget(null);
        Begin(width, height);
        device.BlendState = BlendState.Opaque;
        device.SamplerStates[0] = SamplerState.PointClamp;
        batchTexture = canvas;
        if (showRegionsOnly && change == FrameChange.Regions)
            foreach (var r in regions) AddQuad(new Vector2(r.X0, r.Y0), new Vector2(r.X1, r.Y0), new Vector2(r.X1, r.Y1), new Vector2(r.X0, r.Y1),
                new(r.X0 / (float)width, r.Y0 / (float)height), new(r.X1 / (float)width, r.Y1 / (float)height), XnaColor.White);
        else AddQuad(new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, height), new Vector2(0, height), System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, XnaColor.White);
        Flush();
    }

    /// <summary>The canvas's pixels (RGBA rows from the top), to compare with what the window shows.</summary>
    public byte[]? CanvasPixels()
    {
        if (canvas is null) return null;
        var px = new byte[canvas.Width * canvas.Height * 4];
        canvas.GetData(px);
        return px;
    }

    private void Begin(int width, int height)
    {
        targetW = width;
        targetH = height;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissored;
        device.SamplerStates[0] = mipPoint;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        batchTexture = null;
        batchClip = new Rectangle(0, 0, width, height);
        device.ScissorRectangle = batchClip;
    }

    /// <summary>Paints every quad that reaches into the region, clipped to it, over the clear colour.</summary>
    private void Paint(DrawList list, PixelRect region)
    {
        var quads = list.Quads;
        var area = new Rectangle(region.X0, region.Y0, region.Width, region.Height);
        // Everything under an opaque picture that fills the whole region (a menu's backdrop over its
        // camera's background) would be painted over: start there, without clearing.
        var first = LastCover(quads, region);
        if (first < 0) Fill(region, list.ClearColor);
        for (var i = Math.Max(0, first); i < quads.Count; i++)
        {
            var q = quads[i];
            if (DrawnFrame.Bounds(q, region).IsEmpty) continue;
            var clip = q.Clip is { } c ? Rectangle.Intersect(ClipRect(c), area) : area;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            var tex = Upload(q.Texture);
            if (!ReferenceEquals(tex, batchTexture) || clip != batchClip || quadCount == MaxQuads)
            {
                Flush();
                batchTexture = tex;
                if (clip != batchClip)
                {
                    batchClip = clip;
                    device.ScissorRectangle = clip;
                }
            }
            AddQuad(ToXna(q.TL), ToXna(q.TR), ToXna(q.BR), ToXna(q.BL), q.UvMin, q.UvMax, Premultiplied(q.Color));
        }
        Flush();
    }

    private static Vector2 ToXna(System.Numerics.Vector2 v) => new(v.X, v.Y);

    private void AddQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, System.Numerics.Vector2 uvMin, System.Numerics.Vector2 uvMax, XnaColor col)
    {
        var v = quadCount * 4;
        vertices[v] = new VertexPositionColorTexture(new Vector3(tl, 0), col, new Vector2(uvMin.X, uvMin.Y));
        vertices[v + 1] = new VertexPositionColorTexture(new Vector3(tr, 0), col, new Vector2(uvMax.X, uvMin.Y));
        vertices[v + 2] = new VertexPositionColorTexture(new Vector3(br, 0), col, new Vector2(uvMax.X, uvMax.Y));
        vertices[v + 3] = new VertexPositionColorTexture(new Vector3(bl, 0), col, new Vector2(uvMin.X, uvMax.Y));
        quadCount++;
    }

    /// <summary>The clear colour over the region: the whole target is cleared, a part of it painted over as is.</summary>
    private void Fill(PixelRect region, EngineColor color)
    {
        Flush();
        if (region.X0 <= 0 && region.Y0 <= 0 && region.X1 >= targetW && region.Y1 >= targetH)
        {
            device.Clear(ToXna(color));
            return;
        }
        device.BlendState = BlendState.Opaque;
        batchTexture = Upload(EngineTexture.WhitePixel);
        if (batchClip != new Rectangle(0, 0, targetW, targetH))
        {
            batchClip = new Rectangle(0, 0, targetW, targetH);
            device.ScissorRectangle = batchClip;
        }
        AddQuad(new Vector2(region.X0, region.Y0), new Vector2(region.X1, region.Y0), new Vector2(region.X1, region.Y1), new Vector2(region.X0, region.Y1),
            System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, ToXna(color));
        Flush();
        device.BlendState = BlendState.AlphaBlend;
    }

    /// <summary>The last quad that hides the whole region under opaque pixels, or -1.</summary>
    private static int LastCover(List<DrawQuad> quads, PixelRect r)
    {
        for (var i = quads.Count - 1; i >= 0; i--)
        {
            var q = quads[i];
            if (q.Color.A < 1f || !Opaque(q.Texture)) continue;
            if (q.Clip is { } c && (c.X > r.X0 || c.Y > r.Y0 || c.XMax < r.X1 || c.YMax < r.Y1)) continue;
            // Upright, corners at or beyond the region's.
            if (q.TL.X != q.BL.X || q.TR.X != q.BR.X || q.TL.Y != q.TR.Y || q.BL.Y != q.BR.Y) continue;
            if (q.TL.X <= r.X0 && q.TL.Y <= r.Y0 && q.BR.X >= r.X1 && q.BR.Y >= r.Y1) return i;
        }
        return -1;
    }

    private static bool Opaque(EngineTexture t) =>
        ReferenceEquals(t, EngineTexture.WhitePixel) || t.HostData is GpuTexture { Opaque: true } g && g.Version == t.Version;

    /// <summary>Draws one quad off screen so the driver compiles its shaders before the first real frame.</summary>
    public void WarmUp()
    {
        using var target = new RenderTarget2D(device, 4, 4);
        device.SetRenderTarget(target);
        var list = new DrawList { TargetWidth = 4, TargetHeight = 4 };
        list.AddRect(new RectF(0, 0, 4, 4), EngineColor.White);
        Draw(list, 4, 4);
        device.SetRenderTarget(null);
    }

    private void Flush()
    {
        if (quadCount == 0 || batchTexture is null) { quadCount = 0; return; }
        effect.Texture = batchTexture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quadCount * 4, indices, 0, quadCount * 2);
        }
        DrawCalls++;
        quadCount = 0;
    }

    private Rectangle ClipRect(RectF c)
    {
        var x0 = Math.Clamp((int)MathF.Floor(c.X), 0, targetW);
        var y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, targetH);
        var x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, targetW);
        var y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, targetH);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static XnaColor ToXna(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static XnaColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private readonly List<EngineTexture> pending = new();

    /// <summary>
    /// Textures seen for the first time this frame (a new scene's art, all of it again after a resize) are
    /// drawn and shrunk on all cores at once instead of one after the other, a few dozen at a time and each
    /// group uploaded at once, so the frame never holds every picture's pixels twice; only the upload itself
    /// stays on this thread.
    /// </summary>
    private void PrepareNew(List<DrawQuad> quads)
    {
        pending.Clear();
        foreach (var q in quads)
        {
            var t = q.Texture;
            if (NeedsUpload(t) && !IsPrepared(t) && !pending.Contains(t)) pending.Add(t);
        }
        if (pending.Count < 2) return;
        pending.Sort((a, b) => ((long)b.PixelWidth * b.PixelHeight).CompareTo((long)a.PixelWidth * a.PixelHeight));
        foreach (var group in pending.Chunk(PrepareGroup))
        {
            Prepare(group);
            foreach (var t in group) Upload(t);
            // The group's pixels are garbage now, most of them large objects that only a full collection
            // frees: collected here, one group's worth is the most this frame holds.
            if (pending.Count > PrepareGroup) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }

    private static readonly int PrepareGroup = 2 * Math.Max(1, Environment.ProcessorCount - 1);

    private static bool NeedsUpload(EngineTexture t) => t.HostData is not GpuTexture g || g.Version != t.Version || g.Texture.IsDisposed;

    private static bool IsPrepared(EngineTexture t) => t.HostData is PreparedTexture p && p.Version == t.Version;

    /// <summary>Makes the pixels and the smaller levels of textures in parallel, largest first; safe without a GPU.</summary>
    public static void Prepare(IEnumerable<EngineTexture> textures)
    {
        var work = textures.Where(t => NeedsUpload(t) && !IsPrepared(t)).Distinct().OrderByDescending(t => (long)t.PixelWidth * t.PixelHeight).ToArray();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, t =>
        {
            // A GPU copy of an older version is kept to be freed on the main thread, where the GPU is.
            var old = t.HostData as GpuTexture ?? (t.HostData as PreparedTexture)?.Old;
            t.HostData = PreparedTexture.Of(t.Snapshot(), old);
        });
    }

    /// <summary>On the texture worker: the pixels' smaller levels, made ready for the upload.</summary>
    public static object Finish(EngineTexture t) => PreparedTexture.Of(t.Snapshot(), null);

    /// <summary>On the main thread: a texture the worker finished, unless it was made meanwhile (a scene's first frame).</summary>
    public static void Adopt(EngineTexture t, object? prepared)
    {
        if (t.HostData is not null || prepared is not PreparedTexture p || p.Version != t.Version) return;
        p.Made = scene;
        t.HostData = p;
        adopted.Add(t, p);
    }

    /// <summary>
    /// Drops pixels made ahead for a texture, or its GPU copy uploaded ahead, when it was never drawn (main
    /// thread); false when there were none.
    /// </summary>
    public static bool Unprepare(EngineTexture t)
    {
        if (t.HostData is GpuTexture { Drawn: NeverDrawn } g) g.Dispose();
        else if (t.HostData is not PreparedTexture { Old: null }) return false;
        t.HostData = null;
        t.ReleasePixels();
        return true;
    }

    private const int NeverDrawn = int.MinValue;

    /// <summary>
    /// Uploads pictures the worker has made ahead, in the order asked for, until <paramref name="budget"/> has
    /// passed or one is still being made (<paramref name="making"/>; the next call goes on from it): a scene
    /// loaded behind a still screen then has little left to upload in its first frame. Returns how many.
    /// </summary>
    public int UploadAhead(IReadOnlyList<EngineTexture> textures, ref int next, Func<EngineTexture, bool> making, TimeSpan budget)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var n = 0;
        for (; next < textures.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start) < budget; next++)
        {
            var t = textures[next];
            if (t.HostData is PreparedTexture { Old: null } p && p.Version == t.Version)
            {
                Upload(t);
                ((GpuTexture)t.HostData!).Drawn = NeverDrawn;
                n++;
            }
            else if (t.HostData is null && making(t)) break;
        }
        return n;
    }

    /// <summary>The GPU copy of a texture: made on first use and again when its version changes; the CPU pixels are let go.</summary>
    private Texture2D Upload(EngineTexture t)
    {
        if (t.HostData is GpuTexture g && g.Version == t.Version && !g.Texture.IsDisposed)
        {
            g.Drawn = scene;
            return g.Texture;
        }
        var p = IsPrepared(t) ? (PreparedTexture)t.HostData! : PreparedTexture.Of(t.Snapshot(), null);
        (t.HostData as IDisposable)?.Dispose();
        (t.HostData as PreparedTexture)?.Old?.Dispose();
        var levels = p.Levels;
        p.Uploaded();
        var tex = new Texture2D(device, p.Width, p.Height, levels.Length > 1, SurfaceFormat.Color);
        for (var level = 0; level < levels.Length && level < tex.LevelCount; level++)
            tex.SetData(level, null, levels[level], 0, levels[level].Length);
        var gpu = new GpuTexture(tex, p.Version, IsOpaque(levels[0]), levels.Sum(l => (long)l.Length)) { Drawn = scene };
        t.HostData = gpu;
        uploaded.Add(t, gpu);
        t.ReleasePixels();
        Uploads++;
        return tex;
    }

    // Every GPU copy, stamped with the scene it was last drawn in; pictures the worker made ahead (just out of
    // sight), stamped with the scene they were made in, so one never drawn is let go like an undrawn GPU copy.
    private readonly UnusedCopies<GpuTexture> uploaded = new(g => g.Drawn, (_, g) => g.Texture.IsDisposed);
    private static readonly UnusedCopies<PreparedTexture> adopted = new(p => p.Made, (t, p) => t != null && !ReferenceEquals(t.HostData, p));
    private static int scene;

    /// <summary>
    /// After a new scene's first frame (and a collection): frees the GPU copies of pictures nothing holds any
    /// more and of those drawn neither in this scene nor in the one before (another item's figure), which
    /// the software renderer keeps in this process's memory, and pixels made ahead and never drawn. A picture
    /// drawn again is made again, as the first time. Returns how many were freed and their bytes.
    /// </summary>
    public (int count, long bytes) ReleaseUndrawn()
    {
        var bytes = 0L;
        var count = uploaded.EndScene((t, g) =>
        {
            if (t != null && ReferenceEquals(t.HostData, g)) t.HostData = null;
            bytes += g.Bytes;
            g.Dispose();
        });
        count += adopted.EndScene((t, p) =>
        {
            if (t is null) return;
            p.Old?.Dispose();
            t.HostData = null;
            t.ReleasePixels();
            bytes += p.Levels.Sum(l => (long)l.Length);
        });
        scene = uploaded.Scene;
        return (count, bytes);
    }

    private static bool IsOpaque(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        effect.Dispose();
        scissored.Dispose();
        mipPoint.Dispose();
        canvas?.Dispose();
    }

    /// <summary>Pixels made ahead of the upload, every level; the GPU copy it replaces, if any.</summary>
    private sealed class PreparedTexture(byte[][] levels, int width, int height, int version, GpuTexture? old)
    {
        public byte[][] Levels { get; private set; } = levels;

        /// <summary>On the GPU now: the pixels go (the ledger of copies made ahead may still name this one).</summary>
        public void Uploaded() => Levels = [];
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Version { get; } = version;
        public GpuTexture? Old { get; } = old;
        /// <summary>The renderer's scene count when the worker's copy was taken in.</summary>
        public int Made { get; set; }

        public static PreparedTexture Of(PixelSnapshot s, GpuTexture? old) => new(Mipmaps.Chain(s.Pixels, s.Width, s.Height), s.Width, s.Height, s.Version, old);
    }

    /// <summary>Bytes of every GPU texture alive (all levels): the software renderer keeps them in this process's memory.</summary>
    public static long TextureBytes => Interlocked.Read(ref textureBytes);

    private static long textureBytes;

    private sealed class GpuTexture : IDisposable
    {
        private readonly long bytes;
        public long Bytes => bytes;
        /// <summary>The renderer's scene count when it was last drawn.</summary>
        public int Drawn { get; set; }

        public GpuTexture(Texture2D texture, int version, bool opaque, long bytes)
        {
            Texture = texture;
            Version = version;
            Opaque = opaque;
            this.bytes = bytes;
            Interlocked.Add(ref textureBytes, bytes);
        }

        public Texture2D Texture { get; }
        public int Version { get; }
        /// <summary>Every pixel fully covers what is under it.</summary>
        public bool Opaque { get; }

        public void Dispose()
        {
            if (Texture.IsDisposed) return;
            Texture.Dispose();
            Interlocked.Add(ref textureBytes, -bytes);
        }
    }
}

/// <summary>
/// The smaller levels of a texture, each a 2×2 box average of the one above (right for premultiplied
/// pixels: averaging premultiplied colours does not darken edges the way straight alpha would).
/// </summary>
internal static class Mipmaps
{
    /// <summary>Level 0 and every smaller level down to 1×1, sized as the GPU expects (halved, rounded down).</summary>
    public static byte[][] Chain(byte[] level0, int w, int h)
    {
        var levels = new List<byte[]> { level0 };
        var src = level0;
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            src = Halve(src, w, h, nw, nh);
            levels.Add(src);
            w = nw;
            h = nh;
        }
        return levels.ToArray();
    }

    internal static byte[] Halve(byte[] src, int w, int h, int nw, int nh)
    {
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        {
            var y0 = Math.Min(2 * y, h - 1);
            var y1 = Math.Min(2 * y + 1, h - 1);
            var r0 = y0 * w * 4;
            var r1 = y1 * w * 4;
            var o = y * nw * 4;
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(2 * x, w - 1) * 4;
                var x1 = Math.Min(2 * x + 1, w - 1) * 4;
                for (var c = 0; c < 4; c++)
                    dst[o + c] = (byte)((src[r0 + x0 + c] + src[r0 + x1 + c] + src[r1 + x0 + c] + src[r1 + x1 + c] + 2) >> 2);
                o += 4;
            }
        }
        return dst;
    }
}
