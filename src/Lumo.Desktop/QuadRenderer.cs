using Lumo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Lumo.Engine.Color;
using EngineTexture = Lumo.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Lumo.Desktop;

/// <summary>
/// Draws the engine's draw list: any four-cornered quad, in list order, batched while the texture and
/// the clip stay the same. Pixels are premultiplied, so the blend is One / InverseSourceAlpha and the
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

    public void Draw(DrawList list, int width, int height)
    {
        targetW = width;
        targetH = height;
        DrawCalls = 0;
        var quads = list.Quads;
        // Everything under an opaque picture that fills the whole target (a menu's backdrop over its
        // camera's background) would be painted over: start there, without clearing.
        var first = LastCover(quads, width, height);
        if (first < 0) device.Clear(ToXna(list.ClearColor));
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissored;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        batchTexture = null;
        batchClip = new Rectangle(0, 0, width, height);
        device.ScissorRectangle = batchClip;

        PrepareNew(quads);
        for (var i = Math.Max(0, first); i < quads.Count; i++)
        {
            var q = quads[i];
            var clip = q.Clip is { } c ? ClipRect(c) : new Rectangle(0, 0, width, height);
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
            var col = Premultiplied(q.Color);
            var v = quadCount * 4;
            vertices[v] = new VertexPositionColorTexture(new Vector3(q.TL.X, q.TL.Y, 0), col, new Vector2(q.UvMin.X, q.UvMin.Y));
            vertices[v + 1] = new VertexPositionColorTexture(new Vector3(q.TR.X, q.TR.Y, 0), col, new Vector2(q.UvMax.X, q.UvMin.Y));
            vertices[v + 2] = new VertexPositionColorTexture(new Vector3(q.BR.X, q.BR.Y, 0), col, new Vector2(q.UvMax.X, q.UvMax.Y));
            vertices[v + 3] = new VertexPositionColorTexture(new Vector3(q.BL.X, q.BL.Y, 0), col, new Vector2(q.UvMin.X, q.UvMax.Y));
            quadCount++;
        }
        Flush();
    }

    /// <summary>The last quad that hides the whole target under opaque pixels, or -1.</summary>
    private static int LastCover(List<DrawQuad> quads, int width, int height)
    {
        for (var i = quads.Count - 1; i >= 0; i--)
        {
            var q = quads[i];
            if (q.Color.A < 1f || !Opaque(q.Texture)) continue;
            if (q.Clip is { } c && (c.X > 0 || c.Y > 0 || c.XMax < width || c.YMax < height)) continue;
            // Upright, corners at or beyond the target's.
            if (q.TL.X != q.BL.X || q.TR.X != q.BR.X || q.TL.Y != q.TR.Y || q.BL.Y != q.BR.Y) continue;
            if (q.TL.X <= 0 && q.TL.Y <= 0 && q.BR.X >= width && q.BR.Y >= height) return i;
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
        if (t.HostData is null && prepared is PreparedTexture p && p.Version == t.Version) t.HostData = p;
    }

    /// <summary>The GPU copy of a texture: made on first use and again when its version changes; the CPU pixels are let go.</summary>
    private Texture2D Upload(EngineTexture t)
    {
        if (t.HostData is GpuTexture g && g.Version == t.Version && !g.Texture.IsDisposed) return g.Texture;
        var p = IsPrepared(t) ? (PreparedTexture)t.HostData! : PreparedTexture.Of(t.Snapshot(), null);
        (t.HostData as IDisposable)?.Dispose();
        (t.HostData as PreparedTexture)?.Old?.Dispose();
        var levels = p.Levels;
        var tex = new Texture2D(device, p.Width, p.Height, levels.Length > 1, SurfaceFormat.Color);
        for (var level = 0; level < levels.Length && level < tex.LevelCount; level++)
            tex.SetData(level, null, levels[level], 0, levels[level].Length);
        t.HostData = new GpuTexture(tex, p.Version, IsOpaque(levels[0]), levels.Sum(l => (long)l.Length));
        t.ReleasePixels();
        Uploads++;
        return tex;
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
    }

    /// <summary>Pixels made ahead of the upload, every level; the GPU copy it replaces, if any.</summary>
    private sealed class PreparedTexture(byte[][] levels, int width, int height, int version, GpuTexture? old)
    {
        public byte[][] Levels { get; } = levels;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Version { get; } = version;
        public GpuTexture? Old { get; } = old;

        public static PreparedTexture Of(PixelSnapshot s, GpuTexture? old) => new(Mipmaps.Chain(s.Pixels, s.Width, s.Height), s.Width, s.Height, s.Version, old);
    }

    /// <summary>Bytes of every GPU texture alive (all levels): the software renderer keeps them in this process's memory.</summary>
    public static long TextureBytes => Interlocked.Read(ref textureBytes);

    private static long textureBytes;

    private sealed class GpuTexture : IDisposable
    {
        private readonly long bytes;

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
