using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>Lines of one text laid out in canvas units; kept until the text, size or rectangle changes.</summary>
internal sealed class TextLayout
{
    /// <summary>The text laid out (null until the first layout).</summary>
    public string? text;
    public float fontSize, width, height;
    public bool bold, wrap, bestFit;
    /// <summary>Font size actually used (smaller than asked when best fit shrank it).</summary>
    public float size;
    public int lineCount;
    public int[] starts = new int[4], lengths = new int[4];
    public float[] widths = new float[4];

    public bool Matches(string t, float fs, float w, float h, bool b, bool wr, bool fit)
        => ReferenceEquals(t, text) && fs == fontSize && w == width && h == height && b == bold && wr == wrap && fit == bestFit;

    public float MaxWidth { get { float m = 0; for (int i = 0; i < lineCount; i++) m = MathF.Max(m, widths[i]); return m; } }
}

/// <summary>
/// DejaVu Sans (regular and bold) loaded once at a large size with mipmaps, drawn glyph by glyph into the
/// shared batch, so drawing text allocates nothing. Layout (wrap, alignment, best fit) is in canvas units.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const float LineSpacing = 1.17f;
    private const int BaseSize = 96;
    private Font regular, bold;
    private bool ownRegular, ownBold, boldIsRegular;
    // glyph index of each character, made by Load (a renderer that measures with given advances has none)
    private int[]? mapRegular, mapBold;
    private readonly ConditionalWeakTable<object, TextLayout> layouts = new();
    /// <summary>Glyph advances for layout without a loaded font (tests): (bold, character, size) to width.</summary>
    private readonly Func<bool, char, float, float>? metrics;

    public TextRenderer() { }
    internal TextRenderer(Func<bool, char, float, float> metrics) { this.metrics = metrics; }

    /// <summary>
    /// Start rasterising the fonts on a worker thread (glyphs and atlas need no GL), so it overlaps opening the
    /// window; <see cref="Load"/> then only uploads the atlases with their mipmaps.
    /// </summary>
    public static Task<RasterFonts> Rasterise() => Task.Run(() =>
    {
        var cps = Codepoints();
        return new RasterFonts(RasterFont.Make("DejaVuSans.ttf", cps), RasterFont.Make("DejaVuSans-Bold.ttf", cps));
    });

    public void Load() => Load(Rasterise());

    public void Load(Task<RasterFonts> fonts)
    {
        var r = fonts.GetAwaiter().GetResult();
        (regular, ownRegular) = Upload(r.regular);
        (bold, ownBold) = Upload(r.bold);
        if (!ownBold && ownRegular) { bold = regular; boldIsRegular = true; }
        mapRegular = BuildMap(regular);
        mapBold = boldIsRegular ? mapRegular : BuildMap(bold);
    }

    private static unsafe (Font, bool) Upload(RasterFont r)
    {
        if (r.problem != null)
        {
            Log.Warn(r.problem + "; using the built-in font");
            return (Raylib.GetFontDefault(), false);
        }
        var atlas = r.atlas;
        bool coverage = atlas.Format == PixelFormat.UncompressedGrayscale;
        if (coverage && !CoverageTexture.Supported) { ExpandCoverage(ref atlas); coverage = false; }
        var f = new Font
        {
            BaseSize = BaseSize, GlyphCount = r.count, GlyphPadding = RasterFont.Padding,
            Texture = Raylib.LoadTextureFromImage(atlas), Recs = r.recs, Glyphs = r.glyphs,
        };
        Raylib.UnloadImage(atlas);
        if (coverage) CoverageTexture.ShowAsAlpha(f.Texture.Id);
        if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return (f, true);
    }

    /// <summary>Back to white grey-alpha, every mipmap level, for a GL that cannot show a one-byte texture as alpha.</summary>
    private static void ExpandCoverage(ref Raylib_cs.Image img)
    {
        long n = 0;
        for (int l = 0, w = img.Width, h = img.Height; l < img.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n += (long)w * h;
        byte* ga = (byte*)Raylib.MemAlloc((uint)(2 * n));
        byte* alpha = (byte*)img.Data;
        for (long i = 0; i < n; i++) { ga[2 * i] = 255; ga[2 * i + 1] = alpha[i]; }
        Raylib.MemFree(img.Data);
        img.Data = ga;
        img.Format = PixelFormat.UncompressedGrayAlpha;
    }

    /// <summary>
    /// A one-byte texture sampled as white with that byte as alpha (a texture swizzle, GL 3.3 on), which
    /// the library does not offer: its grey textures read as opaque grey.
    /// </summary>
    private static class CoverageTexture
    {
        private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
        private static readonly delegate* unmanaged<int, uint, void> bind;
        private static readonly delegate* unmanaged<int, int, int*, void> parameters;

        static CoverageTexture()
        {
            IntPtr b = SystemGl.Export("glBindTexture"), p = SystemGl.Export("glTexParameteriv");
            if (b == IntPtr.Zero || p == IntPtr.Zero) return;
            bind = (delegate* unmanaged<int, uint, void>)b;
            parameters = (delegate* unmanaged<int, int, int*, void>)p;
        }

        public static bool Supported => bind != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

        public static void ShowAsAlpha(uint texture)
        {
            int* mask = stackalloc int[4] { One, One, One, Red };
            bind(Texture2D, texture);
            parameters(Texture2D, SwizzleRgba, mask);
            bind(Texture2D, 0);
        }
    }

    /// <summary>A font rasterised off the GL thread: its glyphs, their rectangles and the atlas.</summary>
    internal sealed unsafe class RasterFont
    {
        public const int Padding = 4;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int count;
        /// <summary>What went wrong making it (null: it is whole).</summary>
        public string? problem;

        /// <summary>Rasterise the engine's font resource <paramref name="name"/> (a file of assets/fonts).</summary>
        public static RasterFont Make(string name, int[] cps)
        {
            var r = new RasterFont();
            using var stream = typeof(RasterFont).Assembly.GetManifestResourceStream("fonts/" + name);
            if (stream == null) { r.problem = "font missing: " + name; return r; }
            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                r.glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            }
            if (r.glyphs == null) { r.problem = "font failed to load: " + name; return r; }
            r.count = cps.Length;
            Rectangle* recs = null;
            r.atlas = Raylib.GenImageFontAtlas(r.glyphs, &recs, r.count, BaseSize, Padding, 0);
            r.recs = recs;
            KeepCoverage(ref r.atlas);
            float bottom = 0;
            for (int i = 0; i < r.count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
            r.atlas.Height = UsedHeight(r.atlas.Height, bottom);
            // glyph images become views of the atlas, as the library's own font loader leaves them
            for (int i = 0; i < r.count; i++)
            {
                Raylib.UnloadImage(r.glyphs[i].Image);
                r.glyphs[i].Image = Raylib.ImageFromImage(r.atlas, recs[i]);
            }
            AddMipmaps(ref r.atlas);
            return r;
        }

        /// <summary>
        /// The atlas's height cut to the power of two that holds every glyph (the lowest ending at row
        /// <paramref name="bottom"/>) with its padding: the library packs glyph rows from the top and leaves the rest
        /// empty, and an empty half costs its upload. Being a power of two, the kept rows' mipmap levels hold the same
        /// texels as before, and the rows below the glyphs stay empty, so at the sizes text is drawn a sample that
        /// wraps past the top edge still reads nothing.
        /// </summary>
        internal static int UsedHeight(int height, float bottom)
        {
            int used = (int)MathF.Ceiling(bottom) + Padding;
            int h = 1;
            while (h < used && h < height) h *= 2;
            return Math.Min(h, height);
        }

        /// <summary>
        /// The atlas comes as grey-alpha with the grey always white: keep the alpha alone (one byte a pixel), which the
        /// upload shows as white with that alpha. Half the bytes to make mipmaps of and to upload, the same texels.
        /// </summary>
        internal static void KeepCoverage(ref Raylib_cs.Image img)
        {
            if (img.Format != PixelFormat.UncompressedGrayAlpha || img.Mipmaps != 1 || img.Data == null) return;
            long n = (long)img.Width * img.Height;
            if (n <= 0 || 2 * n > int.MaxValue) return;
            byte* alpha = (byte*)Raylib.MemAlloc((uint)n);
            if (alpha == null) return;
            TakeAlpha(new ReadOnlySpan<byte>(img.Data, (int)(2 * n)), new Span<byte>(alpha, (int)n));
            Raylib.MemFree(img.Data);
            img.Data = alpha;
            img.Format = PixelFormat.UncompressedGrayscale;
        }

        /// <summary>The alpha bytes of grey-alpha pixels.</summary>
        internal static void TakeAlpha(ReadOnlySpan<byte> greyAlpha, Span<byte> alpha)
        {
            for (int i = 0; i < alpha.Length; i++) alpha[i] = greyAlpha[2 * i + 1];
        }

        /// <summary>
        /// Give the atlas its whole mipmap chain here, off the GL thread, each level the 2 x 2 average of the one
        /// above (as the GPU makes them), so the upload has no mipmap pass to run. Formats other than 8-bit grey,
        /// grey-alpha and RGBA are left to the GPU.
        /// </summary>
        internal static void AddMipmaps(ref Raylib_cs.Image img)
        {
            int bpp = img.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (bpp == 0 || img.Mipmaps != 1 || img.Width <= 0 || img.Height <= 0 || img.Data == null) return;
            long level0 = (long)img.Width * img.Height * bpp, total = ChainBytes(img.Width, img.Height, bpp, out int levels);
            if (total > int.MaxValue) return;
            byte* chain = (byte*)Raylib.MemAlloc((uint)total);
            if (chain == null) return;
            Buffer.MemoryCopy(img.Data, chain, total, level0);
            FillMipChain(new Span<byte>(chain, (int)total), img.Width, img.Height, bpp);
            Raylib.MemFree(img.Data);
            img.Data = chain;
            img.Mipmaps = levels;
        }

        /// <summary>Bytes of a whole mipmap chain of a <paramref name="w"/> x <paramref name="h"/> image, and its levels.</summary>
        internal static long ChainBytes(int w, int h, int bpp, out int levels)
        {
            levels = 1;
            long total = (long)w * h * bpp;
            while (w > 1 || h > 1)
            {
                w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
                total += (long)w * h * bpp;
                levels++;
            }
            return total;
        }

        /// <summary>Fill every level after the first of <paramref name="chain"/> (laid out one after the other) from the one above.</summary>
        internal static void FillMipChain(Span<byte> chain, int w, int h, int bpp)
        {
            int src = 0, dst = w * h * bpp;
            while (w > 1 || h > 1)
            {
                int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
                for (int y = 0; y < nh; y++)
                {
                    int r0 = src + Math.Min(2 * y, h - 1) * w * bpp;
                    int r1 = src + Math.Min(2 * y + 1, h - 1) * w * bpp;
                    int o = dst + y * nw * bpp;
                    for (int x = 0; x < nw; x++)
                    {
                        int x0 = Math.Min(2 * x, w - 1) * bpp, x1 = Math.Min(2 * x + 1, w - 1) * bpp;
                        for (int c = 0; c < bpp; c++)
                            chain[o + x * bpp + c] = (byte)((chain[r0 + x0 + c] + chain[r0 + x1 + c] + chain[r1 + x0 + c] + chain[r1 + x1 + c] + 2) >> 2);
                    }
                }
                src = dst;
                dst += nw * nh * bpp;
                w = nw; h = nh;
            }
        }
    }

    internal sealed record RasterFonts(RasterFont regular, RasterFont bold);

    private static int[] Codepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 384; c++) l.Add(c); // Latin-1 and Latin Extended-A
        l.AddRange(Symbols);
        return l.ToArray();
    }

    // typographic marks and the symbols the interface draws (arrows, stars, ticks, the pause sign)
    private static readonly int[] Symbols =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
        0x2605, 0x2606, 0x2713, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x2764, 0x00D7, 0x221E, 0x2212, 0x23F8,
    };

    private static int[] BuildMap(Font f)
    {
        var map = new int[0x2800];
        Array.Fill(map, -1);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int v = f.Glyphs[i].Value;
            if (v >= 0 && v < map.Length) map[v] = i;
        }
        return map;
    }

    public void Dispose()
    {
        if (ownRegular) Raylib.UnloadFont(regular);
        if (ownBold) Raylib.UnloadFont(bold);
        ownRegular = ownBold = false;
    }

    private static InvalidOperationException NotLoaded() => new("the text renderer draws once its fonts are loaded (Load)");

    private int Glyph(int[] map, char ch)
    {
        int i = ch < map.Length ? map[ch] : -1;
        if (i < 0) i = map['?'];
        return i < 0 ? 0 : i;
    }

    /// <summary>Advance of one character in canvas units at <paramref name="size"/>.</summary>
    private float Advance(bool isBold, char ch, float size)
    {
        if (metrics != null) return metrics(isBold, ch, size);
        var f = isBold ? bold : regular;
        var map = (isBold ? mapBold : mapRegular) ?? throw NotLoaded();
        int gi = Glyph(map, ch);
        var g = f.Glyphs[gi];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
        return adv * size / f.BaseSize;
    }

    public float Measure(bool isBold, string s, int start, int len, float size)
    {
        float w = 0;
        for (int i = start; i < start + len; i++) w += Advance(isBold, s[i], size);
        return w;
    }

    // ------------------------------------------------------------ layout

    /// <summary>The cached layout of a text owner, rebuilt only when its inputs change.</summary>
    public TextLayout Layout(object owner, string? text, float fontSize, float w, float h, bool isBold, bool wrap, bool bestFit)
    {
        text ??= "";
        if (!layouts.TryGetValue(owner, out var l)) { l = new TextLayout(); layouts.Add(owner, l); }
        if (l.Matches(text, fontSize, w, h, isBold, wrap, bestFit)) return l;
        l.text = text; l.fontSize = fontSize; l.width = w; l.height = h; l.bold = isBold; l.wrap = wrap; l.bestFit = bestFit;
        float size = Math.Max(1f, fontSize);
        Break(l, text, size, w);
        if (bestFit)
        {
            float min = Math.Max(6f, fontSize * 0.25f);
            while (size > min && (l.lineCount * size * LineSpacing > h + 0.5f || l.MaxWidth > w + 0.5f))
            {
                size = Math.Max(min, size * 0.93f);
                Break(l, text, size, w);
            }
        }
        l.size = size;
        return l;
    }

    private void Break(TextLayout l, string s, float size, float maxW)
    {
        l.lineCount = 0;
        int n = s.Length, lineStart = 0;
        bool wrap = l.wrap && maxW > 0;
        while (lineStart <= n)
        {
            int end = s.IndexOf('\n', lineStart);
            if (end < 0) end = n;
            // one paragraph: greedy word wrap
            int p = lineStart;
            if (p == end) { AddLine(l, p, 0, 0); }
            while (p < end)
            {
                float w = 0;
                int lastBreak = -1;
                float widthAtBreak = 0;
                int i = p;
                for (; i < end; i++)
                {
                    float a = Advance(l.bold, s[i], size);
                    if (s[i] == ' ') { lastBreak = i; widthAtBreak = w; }
                    if (wrap && w + a > maxW && i > p)
                    {
                        if (lastBreak > p) { AddLine(l, p, lastBreak - p, widthAtBreak); i = lastBreak + 1; }
                        else { AddLine(l, p, i - p, w); }
                        goto next;
                    }
                    w += a;
                }
                AddLine(l, p, end - p, w);
                i = end;
            next:
                p = i;
                while (p < end && s[p] == ' ' && wrap) p++;
            }
            lineStart = end + 1;
        }
    }

    private static void AddLine(TextLayout l, int start, int len, float w)
    {
        if (l.lineCount == l.starts.Length)
        {
            Array.Resize(ref l.starts, l.lineCount * 2);
            Array.Resize(ref l.lengths, l.lineCount * 2);
            Array.Resize(ref l.widths, l.lineCount * 2);
        }
        l.starts[l.lineCount] = start; l.lengths[l.lineCount] = len; l.widths[l.lineCount] = w;
        l.lineCount++;
    }

    // ------------------------------------------------------------ drawing

    /// <summary>Draw a laid-out text in rectangle <paramref name="r"/> (canvas units) through <paramref name="m"/>.</summary>
    public void Draw(TextLayout l, Rect r, TextAnchor align, in Affine m, Color color, Color shadow)
    {
        if (l.lineCount == 0 || color.a <= 0.002f) return;
        if (shadow.a > 0.002f)
        {
            float off = MathF.Max(1.5f, l.size * 0.06f);
            DrawLines(l, r, align, m, shadow, off, -off);
        }
        DrawLines(l, r, align, m, color, 0, 0);
    }

    private void DrawLines(TextLayout l, Rect r, TextAnchor align, in Affine m, Color color, float dx, float dy)
    {
        var f = l.bold ? bold : regular;
        var map = (l.bold ? mapBold : mapRegular) ?? throw NotLoaded();
        float size = l.size, lineH = size * LineSpacing, k = size / f.BaseSize;
        float blockH = l.lineCount * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row == 0 ? r.yMax : row == 1 ? r.y + r.height * 0.5f + blockH * 0.5f : r.y + blockH;
        var c = SceneRenderer.ToRl(color);
        bool axisAligned = m.b == 0 && m.c == 0;
        // a layout is handed out by Layout only, which gives it its text
        if (l.text is not { } s) return;

        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(0x0007); // quads
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int li = 0; li < l.lineCount; li++)
        {
            float lw = l.widths[li];
            float x = col == 0 ? r.x : col == 1 ? r.x + (r.width - lw) * 0.5f : r.xMax - lw;
            float y = top - li * lineH - (lineH - size) * 0.5f; // top of the glyph box
            x += dx; y += dy;
            if (axisAligned)
            {
                // snap the line to whole pixels so small text stays crisp
                var sp = m.Apply(x, y);
                var snapped = new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y));
                x += (snapped.X - sp.X) / m.a;
                y += (snapped.Y - sp.Y) / m.d;
            }
            int end = l.starts[li] + l.lengths[li];
            for (int i = l.starts[li]; i < end; i++)
            {
                char ch = s[i];
                int gi = Glyph(map, ch);
                var g = f.Glyphs[gi];
                var rec = f.Recs[gi];
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * k;
                if (ch != ' ' && ch != '\t' && rec.Width > 0)
                {
                    float pad = f.GlyphPadding;
                    float gx = x + (g.OffsetX - pad) * k, gy = y - (g.OffsetY - pad) * k;
                    float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                    float tw = f.Texture.Width, th = f.Texture.Height;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    var p0 = m.Apply(gx, gy); var p1 = m.Apply(gx, gy - gh); var p2 = m.Apply(gx + gw, gy - gh); var p3 = m.Apply(gx + gw, gy);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p1.X, p1.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p2.X, p2.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p3.X, p3.Y);
                }
                x += adv;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>2D affine map from a UI element's canvas units to screen pixels.</summary>
internal readonly struct Affine
{
    public readonly float a, b, c, d, tx, ty;
    public Affine(float a, float b, float c, float d, float tx, float ty) { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; }
    public Vector2 Apply(float x, float y) => new(a * x + c * y + tx, b * x + d * y + ty);
    public Vector2 Apply(Vector2 p) => Apply(p.X, p.Y);

    /// <summary>This map after a local rotation (degrees, counter-clockwise) and scale about a pivot.</summary>
    public Affine Then(Vector2 pivot, float degrees, float sx, float sy)
    {
        float cs = MathF.Cos(degrees * MathF.PI / 180f), sn = MathF.Sin(degrees * MathF.PI / 180f);
        // local: p' = pivot + R * S * (p - pivot)
        float la = cs * sx, lb = sn * sx, lc = -sn * sy, ld = cs * sy;
        float ltx = pivot.X - (la * pivot.X + lc * pivot.Y), lty = pivot.Y - (lb * pivot.X + ld * pivot.Y);
        return new Affine(a * la + c * lb, b * la + d * lb, a * lc + c * ld, b * lc + d * ld, a * ltx + c * lty + tx, b * ltx + d * lty + ty);
    }

    /// <summary>Average pixels per canvas unit.</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(a * d - b * c));
}
