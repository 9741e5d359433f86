using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// Draws the active canvases back to front over the 3D view: images (rounded, outlined, gradient, filled),
/// raw images (render textures, circular mask), texts, the state tints of buttons, and toasts on top.
/// Layout is in canvas units (reference 1920 x 1080) mapped to pixels by <see cref="Canvas.ScaleFactor"/>.
/// Each element directly under a canvas that has looked the same for a few frames is drawn once into a texture
/// of its own and shown from there until it changes (see <see cref="DrawTop"/>).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly TextRenderer text;
    private readonly SceneRenderer scene;
    private sealed class SpriteEntry { public Texture2D texture; public int lastUsed; }
    private readonly Dictionary<Sprite, SpriteEntry> sprites = new();
    private int frame;
    /// <summary>Sprite textures not drawn for this many frames are given back to the GPU.</summary>
    private const int SpriteIdleFrames = 600;
    private Texture2D white;
    private Raylib_cs.Rectangle whiteRect;

    // polygon scratch (canvas units), reused by every shape
    private Vector2[] poly = new Vector2[256], polyB = new Vector2[256], inner = new Vector2[256];
    private int polyCount;

    /// <summary>How the polygon in <see cref="poly"/> was made, which decides how it is cut into triangles.</summary>
    private enum PolyShape { Any, Rounded, Ellipse }
    private PolyShape polyShape;
    /// <summary>Rounded rectangle: arc points per corner (segments + 1) and the corners' centres.</summary>
    private int cornerPoints;
    private readonly Vector2[] cornerCentres = new Vector2[4];
    private Vector2 ellipseCentre;

    // selectables whose target graphic is in the subtree being drawn
    private readonly Graphic[] tintTargets = new Graphic[32];
    private readonly Color[] tintColors = new Color[32];
    private int tintDepth;

    private readonly object[] toastKeys = { new(), new(), new(), new() };

    /// <summary>An element directly under a canvas, kept as a picture in a texture of its own.</summary>
    private sealed class Cached
    {
        /// <summary>What it drew when last measured, and in how many frames in a row it drew just that.</summary>
        public ulong hash;
        public int stable;
        /// <summary>The texture holds the picture <see cref="hash"/> describes.</summary>
        public bool valid;
        /// <summary>Where the picture goes in the window, in pixels from the top-left.</summary>
        public int x, y, w, h;
        /// <summary>The picture, and the multisampled framebuffer it is drawn in first when the window multisamples.</summary>
        public GlFramebuffer? picture, samples;
        public int lastUsed;

        public void Release()
        {
            picture?.Dispose();
            samples?.Dispose();
            picture = samples = null;
            valid = false;
        }
    }

    /// <summary>Frames an element must look the same before it is drawn into its texture.</summary>
    public const int StableFrames = 3;
    private readonly Dictionary<Transform, Cached> cached = new();
    private readonly List<Transform> staleCached = new();
    // what measuring an element found: what it draws (hashed), where (pixels), and whether a picture of it lasts
    private bool measuring, lasting;
    private ulong hash;
    private float minX, minY, maxX, maxY;
    private int screenW, screenH;

    /// <summary>Elements drawn from their textures in the last frame (for tests).</summary>
    public int CachedDrawn { get; private set; }

    public UiRenderer(SceneRenderer scene) : this(scene, new TextRenderer()) { }

    /// <summary>With a text renderer of its own (tests measure elements with glyph advances and no font).</summary>
    internal UiRenderer(SceneRenderer scene, TextRenderer text) { this.scene = scene; this.text = text; }

    public void Load() => Load(TextRenderer.Rasterise());

    /// <summary>Load with fonts already being rasterised (see <see cref="TextRenderer.Rasterise"/>).</summary>
    public void Load(Task<TextRenderer.RasterFonts> fonts)
    {
        text.Load(fonts);
        // untextured shapes sample GL's 1 x 1 white RGBA texture: the library's shapes texture is a corner of its
        // grey-alpha font atlas, a format a software GPU samples on a slower path
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        whiteRect = new Raylib_cs.Rectangle(0, 0, 1, 1);
    }

    public void Dispose()
    {
        foreach (var kv in cached) kv.Value.Release();
        cached.Clear();
        text.Dispose();
        foreach (var kv in sprites) Raylib.UnloadTexture(kv.Value.texture);
        sprites.Clear();
    }

    public void Draw(int screenW, int screenH)
    {
        if (++frame % SpriteIdleFrames == 0) { PruneSprites(); PruneCached(); }
        CachedDrawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawCanvases(screenW, screenH, out var full, out var root);
        DrawToasts(full, root);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The active canvases back to front, each element directly under one drawn on its own (see <see cref="DrawTop"/>).</summary>
    private void DrawCanvases(int screenW, int screenH, out Rect full, out Affine root)
    {
        this.screenW = screenW; this.screenH = screenH;
        float s = Canvas.ScaleFactor;
        root = new Affine(s, 0, 0, -s, 0, screenH);
        full = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
        var canvases = Canvas.active;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (!cv.isActiveAndEnabled) continue;
            float alpha = GroupAlpha(cv.gameObject, 1f);
            var ch = cv.transform.children;
            for (int c = 0; c < ch.Count; c++) DrawTop(ch[c], full, root, alpha);
        }
    }

    private static float GroupAlpha(GameObject go, float alpha)
    {
        var g = go.GetComponent<CanvasGroup>();
        return g != null && g.enabled ? alpha * Mathf.Clamp01(g.alpha) : alpha;
    }

    private void DrawChildren(Transform t, Rect r, in Affine m, float alpha)
    {
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) DrawNode(ch[i], r, m, alpha);
    }

    /// <summary>
    /// An element's rectangle, map and opacity from its parent's: false when it draws nothing (inactive, a nested
    /// canvas, which draws in its own turn, faded out or scaled to nothing).
    /// </summary>
    private static bool Enter(Transform t, Rect parentRect, ref Affine m, ref float alpha, out Rect r)
    {
        var go = t.gameObject;
        r = parentRect;
        if (!go.activeInHierarchy || go.GetComponent<Canvas>() != null) return false;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) r = rt.Layout(parentRect);
        alpha = GroupAlpha(go, alpha);
        if (alpha <= 0.002f) return false;

        var rot = t.localRotation;
        var scl = t.localScale;
        if (rot != Quaternion.Identity || scl.X != 1f || scl.Y != 1f)
        {
            float deg = 2f * MathF.Atan2(rot.Z, rot.W) * 180f / MathF.PI;
            var pv = rt != null ? new Vector2(r.x + rt.pivot.X * r.width, r.y + rt.pivot.Y * r.height) : r.center;
            m = m.Then(pv, deg, scl.X, scl.Y);
            if (MathF.Abs(scl.X) < 1e-4f || MathF.Abs(scl.Y) < 1e-4f) return false;
        }
        return true;
    }

    private void DrawNode(Transform t, Rect parentRect, Affine m, float alpha)
    {
        if (!Enter(t, parentRect, ref m, ref alpha, out var r)) return;
        var go = t.gameObject;
        int savedTint = tintDepth;
        var sel = go.GetComponent<Selectable>();
        if (sel != null && sel.targetGraphic != null && tintDepth < tintTargets.Length)
        {
            tintTargets[tintDepth] = sel.targetGraphic;
            tintColors[tintDepth] = sel.StateTint;
            tintDepth++;
        }

        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled)
        {
            var tint = TintFor(g);
            if (measuring) Measure(g, r, m, tint, alpha);
            else
                switch (g)
                {
                    case Image img: DrawImage(img, r, m, tint, alpha); break;
                    case Text txt: DrawText(txt, r, m, tint, alpha); break;
                    case RawImage raw: DrawRaw(raw, r, m, tint, alpha); break;
                }
        }
        DrawChildren(t, r, m, alpha);
        tintDepth = savedTint;
    }

    private Color TintFor(Graphic g)
    {
        for (int i = tintDepth - 1; i >= 0; i--) if (ReferenceEquals(tintTargets[i], g)) return tintColors[i];
        return Color.white;
    }

    private static Color Mul(Color c, Color tint, float alpha)
        => new(Mathf.Clamp01(c.r * tint.r), Mathf.Clamp01(c.g * tint.g), Mathf.Clamp01(c.b * tint.b), Mathf.Clamp01(c.a * tint.a * alpha));

    // ------------------------------------------------------------ elements kept as pictures

    /// <summary>
    /// An element directly under a canvas. It is measured first (what it would draw, hashed, and where); one that
    /// has drawn the same for <see cref="StableFrames"/> frames is drawn once into a texture of its own and from then
    /// on shown as that one picture until it changes: a status panel or an objective shows as one quad instead of
    /// its panels, outlines and glyphs, and each of its pixels is blended once. The picture holds premultiplied
    /// colour, drawn with the window's multisampling, so showing it gives the pixels drawing the element would.
    /// Elements that show a camera's texture (the minimap) change every frame and are always drawn.
    /// </summary>
    private void DrawTop(Transform t, Rect full, in Affine root, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<Graphic>() == null && go.GetComponent<Selectable>() == null)
        {
            // a bare container (the touch controls, the minimap's holder): its children each get a picture of their
            // own, as small as they are, rather than one that spans the empty room between them
            var m = root;
            if (!Enter(t, full, ref m, ref alpha, out var r)) return;
            var ch = t.children;
            for (int i = 0; i < ch.Count; i++) DrawTop(ch[i], r, m, alpha);
            return;
        }
        tintDepth = 0;
        if (measuredOnly == null && scene.WindowSamples > 1 && !GlFramebuffer.Available) { DrawNode(t, full, root, alpha); return; }
        bool keepable = Measure(t, full, root, alpha, out _);
        if (measuredOnly != null) { measuredOnly.Add((t, keepable, hash)); return; }
        if (!keepable)
        {
            if (lasting) return; // it draws nothing
            DrawNode(t, full, root, alpha);
            return;
        }
        if (!cached.TryGetValue(t, out var e)) cached[t] = e = new Cached();
        e.lastUsed = frame;
        if (e.valid && e.hash == hash) { Show(e); return; }
        if (e.hash == hash) e.stable++;
        else { e.hash = hash; e.stable = 0; e.valid = false; }
        if (e.stable < StableFrames || !Keep(e, t, full, root, alpha)) { DrawNode(t, full, root, alpha); return; }
        Show(e);
    }

    /// <summary>
    /// What an element directly under a canvas would draw now, as a hash of everything that decides its pixels
    /// (<paramref name="what"/>), and the pixels it may cover (<see cref="minX"/> and so on); false when it draws
    /// nothing, or nothing a picture of it could keep (it shows a camera's texture: then <see cref="lasting"/> is
    /// false).
    /// </summary>
    internal bool Measure(Transform t, Rect full, in Affine root, float alpha, out ulong what)
    {
        measuring = lasting = true;
        hash = 14695981039346656037UL;
        minX = minY = float.PositiveInfinity; maxX = maxY = float.NegativeInfinity;
        tintDepth = 0;
        DrawNode(t, full, root, alpha);
        measuring = false;
        tintDepth = 0;
        what = hash;
        return lasting && minX < maxX && minY < maxY;
    }

    /// <summary>When set, a frame only measures: each element that would be drawn on its own, whether a picture could keep it, and its hash.</summary>
    private List<(Transform element, bool keepable, ulong hash)>? measuredOnly;

    /// <summary>Measure the canvases as a frame would, without drawing anything (tests: no GL is needed).</summary>
    internal List<(Transform element, bool keepable, ulong hash)> MeasureOnly(int screenW, int screenH)
    {
        var found = new List<(Transform element, bool keepable, ulong hash)>();
        measuredOnly = found;
        try
        {
            DrawCanvases(screenW, screenH, out _, out _);
            return found;
        }
        finally { measuredOnly = null; }
    }

    private void Mix(ulong v) => hash = (hash ^ v) * 1099511628211UL;
    private void Mix(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
    private void Mix(Color c) { Mix(c.r); Mix(c.g); Mix(c.b); Mix(c.a); }
    private void Mix(object? o) => Mix(o == null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o));

    /// <summary>A graphic's part of the measure: everything that decides its pixels, and the pixels it may cover.</summary>
    private void Measure(Graphic g, Rect r, in Affine m, Color tint, float alpha)
    {
        Mix(g); Mix(r.x); Mix(r.y); Mix(r.width); Mix(r.height);
        Mix(m.a); Mix(m.b); Mix(m.c); Mix(m.d); Mix(m.tx); Mix(m.ty);
        Mix(tint); Mix(alpha); Mix(g.color);
        float margin = 2f; // pixels: edges drawn at the rectangle's border blend into the next pixel
        switch (g)
        {
            case Image img:
                Mix(img.sprite); Mix((ulong)img.type); Mix((ulong)img.fillMethod); Mix((ulong)img.fillOrigin); Mix(img.fillClockwise ? 1UL : 0UL);
                Mix(img.fillAmount); Mix(img.cornerRadius); Mix(img.outlineColor); Mix(img.outlineWidth); Mix(img.preserveAspect ? 1UL : 0UL);
                Mix(img.gradientBottom);
                Cover(r, m, margin);
                break;
            case Text txt:
                if (string.IsNullOrEmpty(txt.text)) break;
                Mix(txt.text); Mix((ulong)txt.text.Length); Mix(txt.fontSize); Mix(txt.bold ? 1UL : 0UL); Mix((ulong)txt.alignment);
                Mix(txt.wrap ? 1UL : 0UL); Mix(txt.bestFit ? 1UL : 0UL); Mix(txt.shadowColor);
                // the lines may reach past the rectangle (a long word, a block taller than it), and glyphs and
                // their shadow a little past the lines
                var l = text.Layout(txt, txt.text, txt.fontSize, r.width, r.height, txt.bold, txt.wrap, txt.bestFit);
                float lw = MathF.Max(r.width, l.MaxWidth), lh = MathF.Max(r.height, l.lineCount * l.size * TextRenderer.LineSpacing);
                var block = new Rect(r.center.X - lw * 0.5f, r.center.Y - lh * 0.5f, lw, lh);
                Cover(block.width > r.width || block.height > r.height ? new Rect(MathF.Min(r.x, block.x), MathF.Min(r.y, block.y),
                    MathF.Max(r.xMax, block.xMax) - MathF.Min(r.x, block.x), MathF.Max(r.yMax, block.yMax) - MathF.Min(r.y, block.y)) : r,
                    m, margin + l.size * 0.35f * m.Scale);
                break;
            case RawImage raw:
                // a camera's texture changes without the element changing
                if (raw.texture != null) lasting = false;
                Mix(raw.sprite); Mix(raw.circular ? 1UL : 0UL);
                Cover(r, m, margin);
                break;
        }
    }

    /// <summary>Grow the measured pixel bounds by a canvas rectangle through <paramref name="m"/>, with a margin in pixels.</summary>
    private void Cover(Rect r, in Affine m, float margin)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = m.Apply(r.x, r.y); corners[1] = m.Apply(r.xMax, r.y); corners[2] = m.Apply(r.x, r.yMax); corners[3] = m.Apply(r.xMax, r.yMax);
        for (int i = 0; i < 4; i++)
        {
            minX = MathF.Min(minX, corners[i].X - margin); maxX = MathF.Max(maxX, corners[i].X + margin);
            minY = MathF.Min(minY, corners[i].Y - margin); maxY = MathF.Max(maxY, corners[i].Y + margin);
        }
    }

    /// <summary>Draw the element into its texture, at the measured bounds; false when no texture can be made for it.</summary>
    private bool Keep(Cached e, Transform t, Rect full, in Affine root, float alpha)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(screenW, (int)MathF.Ceiling(maxX)), y1 = Math.Min(screenH, (int)MathF.Ceiling(maxY));
        int w = x1 - x0, h = y1 - y0, samples = scene.WindowSamples;
        if (w <= 0 || h <= 0) return false;
        if (e.picture == null || e.picture.Width != w || e.picture.Height != h || (samples > 1) != (e.samples != null))
        {
            e.Release();
            e.picture = GlFramebuffer.Create(w, h, 1, depthStencil: false);
            if (samples > 1) e.samples = GlFramebuffer.Create(w, h, samples, depthStencil: false);
            if (e.picture == null || (samples > 1 && e.samples == null)) { e.Release(); return false; }
        }
        Rlgl.DrawRenderBatchActive();
        var into = e.samples ?? e.picture;
        Raylib.BeginTextureMode(new RenderTexture2D { Id = into.Id, Texture = new Texture2D { Width = w, Height = h } });
        // top row first, as the window stores its rows: the samples of each pixel then lie where the window's do,
        // so an edge covers the same share of a pixel in the picture as it would on the window
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // colour blended as on the window, coverage added up, so the picture holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // src alpha, 1 - src alpha; one, 1 - src alpha; add
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        DrawNode(t, full, new Affine(root.a, root.b, root.c, root.d, root.tx - x0, root.ty - y0), alpha);
        tintDepth = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        if (e.samples != null)
        {
            Raylib.BeginTextureMode(new RenderTexture2D { Id = e.picture.Id, Texture = new Texture2D { Width = w, Height = h } });
            scene.Resolver.Resolve(e.samples, w, h, h);
            Raylib.EndTextureMode();
        }
        e.x = x0; e.y = y0; e.w = w; e.h = h;
        e.valid = true;
        return true;
    }

    /// <summary>The element's picture at its place: one quad, its premultiplied colour over what is there.</summary>
    private void Show(Cached e)
    {
        // a valid entry holds its picture: Keep made it, and Release drops both together
        if (e.picture is not { } picture) return;
        CachedDrawn++;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(picture.Texture);
        Rlgl.Begin(0x0007); // quads
        Rlgl.Color4f(1f, 1f, 1f, 1f);
        // its top row is the texture's first
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(e.x, e.y);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(e.x, e.y + e.h);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(e.x + e.w, e.y + e.h);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(e.x + e.w, e.y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void PruneCached()
    {
        foreach (var kv in cached)
            if (frame - kv.Value.lastUsed >= SpriteIdleFrames || kv.Key.destroyed) staleCached.Add(kv.Key);
        for (int i = 0; i < staleCached.Count; i++)
        {
            cached[staleCached[i]].Release();
            cached.Remove(staleCached[i]);
        }
        staleCached.Clear();
    }

    // ------------------------------------------------------------ images

    private void DrawImage(Image img, Rect r, in Affine m, Color tint, float alpha)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var top = Mul(img.color, tint, alpha);
        var bottom = img.gradientBottom.a > 0 ? Mul(img.gradientBottom, tint, alpha) : top;
        Texture2D tex = white;
        bool textured = false;
        if (img.sprite != null)
        {
            tex = SpriteTexture(img.sprite);
            textured = true;
            if (img.preserveAspect) r = FitAspect(r, img.sprite.width, img.sprite.height);
        }
        if (top.a <= 0.002f && bottom.a <= 0.002f && img.outlineWidth <= 0) return;

        float radius = MathF.Min(img.cornerRadius, MathF.Min(r.width, r.height) * 0.5f);
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            if (img.fillAmount <= 0f) return;
            DrawRadial(img, r, m, top, bottom, tex, textured, radius);
        }
        else
        {
            RoundedRect(r, radius, m.Scale);
            if (img.type == ImageType.Filled)
            {
                if (img.fillAmount <= 0f) return;
                if (img.fillAmount < 1f) ClipFill(r, img.fillMethod, img.fillOrigin, img.fillAmount);
            }
            if (polyCount >= 3) FillPolygon(r, m, top, bottom, tex, textured, false);
        }

        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            var oc = Mul(img.outlineColor, tint, alpha);
            RoundedRect(r, radius, m.Scale);
            Outline(r, radius, img.outlineWidth, m, oc);
        }
    }

    private static Rect FitAspect(Rect r, int w, int h)
    {
        if (w <= 0 || h <= 0) return r;
        float ar = w / (float)h;
        if (r.width / r.height > ar) { float nw = r.height * ar; return new Rect(r.x + (r.width - nw) * 0.5f, r.y, nw, r.height); }
        float nh = r.width / ar;
        return new Rect(r.x, r.y + (r.height - nh) * 0.5f, r.width, nh);
    }

    /// <summary>The sprite's texture, uploaded the first time it is drawn.</summary>
    private Texture2D SpriteTexture(Sprite sp)
    {
        if (sprites.TryGetValue(sp, out var e)) { e.lastUsed = frame; return e.texture; }
        Texture2D t;
        fixed (byte* px = sp.pixels)
        {
            var image = new Raylib_cs.Image { Data = px, Width = sp.width, Height = sp.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        sprites[sp] = new SpriteEntry { texture = t, lastUsed = frame };
        return t;
    }

    private void PruneSprites()
    {
        foreach (var kv in sprites)
        {
            if (frame - kv.Value.lastUsed < SpriteIdleFrames) continue;
            Raylib.UnloadTexture(kv.Value.texture);
            sprites.Remove(kv.Key);
        }
    }

    /// <summary>Outline of a rounded rectangle into <see cref="poly"/>, counter-clockwise (y up).</summary>
    private void RoundedRect(Rect r, float radius, float pxPerUnit)
    {
        polyCount = 0;
        polyShape = PolyShape.Any;
        if (radius <= 0.5f)
        {
            poly[0] = new(r.x, r.y); poly[1] = new(r.xMax, r.y); poly[2] = new(r.xMax, r.yMax); poly[3] = new(r.x, r.yMax);
            polyCount = 4;
            return;
        }
        int seg = Math.Clamp((int)(radius * pxPerUnit * 0.5f), 3, 14);
        cornerCentres[0] = new(r.xMax - radius, r.y + radius);
        cornerCentres[1] = new(r.xMax - radius, r.yMax - radius);
        cornerCentres[2] = new(r.x + radius, r.yMax - radius);
        cornerCentres[3] = new(r.x + radius, r.y + radius);
        for (int k = 0; k < 4; k++) AddCorner(cornerCentres[k].X, cornerCentres[k].Y, radius, -90f + 90f * k, seg);
        polyShape = PolyShape.Rounded;
        cornerPoints = seg + 1;
    }

    private void AddCorner(float cx, float cy, float rad, float startDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
            poly[polyCount++] = new(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
    }

    /// <summary>Cut the polygon to the filled part of a horizontal or vertical fill.</summary>
    private void ClipFill(Rect r, FillMethod method, int origin, float amount)
    {
        Vector2 n; float d;
        if (method == FillMethod.Horizontal)
        {
            if (origin == 0) { n = new(-1, 0); d = -(r.x + r.width * amount); }   // keep x <= limit
            else { n = new(1, 0); d = r.xMax - r.width * amount; }               // keep x >= limit
        }
        else
        {
            if (origin == 0) { n = new(0, -1); d = -(r.y + r.height * amount); }
            else { n = new(0, 1); d = r.yMax - r.height * amount; }
        }
        // keep points with dot(n, p) >= d
        int outCount = 0;
        for (int i = 0; i < polyCount; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % polyCount];
            float da = Vector2.Dot(n, a) - d, db = Vector2.Dot(n, b) - d;
            if (da >= 0) polyB[outCount++] = a;
            if ((da >= 0) != (db >= 0)) polyB[outCount++] = a + (b - a) * (da / (da - db));
        }
        (poly, polyB) = (polyB, poly);
        polyCount = outCount;
        polyShape = PolyShape.Any;
    }

    private void Vertex(Vector2 p, Rect r, in Affine m, Color top, Color bottom, Texture2D tex, bool textured, bool flipV)
    {
        float ty = r.height > 0 ? Mathf.Clamp01((p.Y - r.y) / r.height) : 1f;
        var c = Color.Lerp(bottom, top, ty);
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        if (textured)
        {
            float u = r.width > 0 ? (p.X - r.x) / r.width : 0;
            Rlgl.TexCoord2f(u, flipV ? ty : 1f - ty);
        }
        else Rlgl.TexCoord2f((whiteRect.X + whiteRect.Width * 0.5f) / white.Width, (whiteRect.Y + whiteRect.Height * 0.5f) / white.Height);
        var s = m.Apply(p);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>Fill the convex polygon in <see cref="poly"/> as a fan.</summary>
    private void FillPolygon(Rect r, in Affine m, Color top, Color bottom, Texture2D tex, bool textured, bool flipV)
    {
        // the fan's triangles go into the batch two to a quad (a quad is the triangles 0-1-2 and 0-2-3): a batch
        // entry keeps one mode and one texture, and quads are what the rest of the 2D drawing uses
        Rlgl.SetTexture(textured ? tex.Id : white.Id);
        Rlgl.Begin(0x0007); // quads
        if (polyShape == PolyShape.Rounded) FillRounded(r, m, top, bottom, tex, textured, flipV);
        else if (polyShape == PolyShape.Ellipse) Fan(ellipseCentre, 0, polyCount, true, r, m, top, bottom, tex, textured, flipV);
        else Fan(poly[0], 1, polyCount - 2, false, r, m, top, bottom, tex, textured, flipV);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Triangles from <paramref name="hub"/> to the <paramref name="count"/> edges that follow point
    /// <paramref name="from"/> of <see cref="poly"/> (wrapping to its start when <paramref name="closed"/>), two per quad.
    /// </summary>
    private void Fan(Vector2 hub, int from, int count, bool closed, Rect r, in Affine m, Color top, Color bottom, Texture2D tex, bool textured, bool flipV)
    {
        for (int j = 0; j < count; j += 2)
        {
            int i0 = from + j, i1 = i0 + 1, i2 = from + Math.Min(j + 2, count);
            if (closed) { i1 %= polyCount; i2 %= polyCount; }
            Vertex(hub, r, m, top, bottom, tex, textured, flipV);
            Vertex(poly[i0], r, m, top, bottom, tex, textured, flipV);
            Vertex(poly[i1], r, m, top, bottom, tex, textured, flipV);
            Vertex(poly[i2], r, m, top, bottom, tex, textured, flipV);
        }
    }

    /// <summary>
    /// A rounded rectangle as its inner rectangle, a strip along each side and a small fan in each corner: a fan
    /// across the whole shape would be long slivers, each of which a software rasteriser sets up in every tile it
    /// crosses. The pieces share their corners exactly, so no pixel is covered twice or missed.
    /// </summary>
    private void FillRounded(Rect r, in Affine m, Color top, Color bottom, Texture2D tex, bool textured, bool flipV)
    {
        int n = cornerPoints;
        for (int k = 0; k < 4; k++)
        {
            var c = cornerCentres[k];
            int start = k * n;
            Fan(c, start, n - 1, false, r, m, top, bottom, tex, textured, flipV);
            // the side from this corner's last arc point to the next corner's first
            int kn = (k + 1) & 3;
            var cn = cornerCentres[kn];
            if (c == cn) continue; // the corners meet: no side between them
            Vertex(c, r, m, top, bottom, tex, textured, flipV);
            Vertex(poly[start + n - 1], r, m, top, bottom, tex, textured, flipV);
            Vertex(poly[kn * n], r, m, top, bottom, tex, textured, flipV);
            Vertex(cn, r, m, top, bottom, tex, textured, flipV);
        }
        if (cornerCentres[0] == cornerCentres[2]) return;
        for (int k = 0; k < 4; k++) Vertex(cornerCentres[k], r, m, top, bottom, tex, textured, flipV);
    }

    private void Outline(Rect r, float radius, float width, in Affine m, Color c)
    {
        // inner ring: the same outline pulled in by the width (rounded corners shrink their radius)
        int n = polyCount;
        if (n > inner.Length) Array.Resize(ref inner, n);
        var center = r.center;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var prev = poly[(i + n - 1) % n]; var next = poly[(i + 1) % n];
            var e1 = Vector2.Normalize(p - prev); var e2 = Vector2.Normalize(next - p);
            var n1 = new Vector2(-e1.Y, e1.X); var n2 = new Vector2(-e2.Y, e2.X); // inward for counter-clockwise
            var bis = n1 + n2;
            float len = bis.Length();
            Vector2 off = len < 1e-4f ? n1 * width : bis / len * (width / MathF.Max(0.3f, Vector2.Dot(bis / len, n1)));
            inner[i] = p + off;
        }
        _ = center;
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(0x0007); // quads
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        float u = (whiteRect.X + whiteRect.Width * 0.5f) / white.Width, v = (whiteRect.Y + whiteRect.Height * 0.5f) / white.Height;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = m.Apply(poly[i]); var b = m.Apply(poly[j]); var ai = m.Apply(inner[i]); var bi = m.Apply(inner[j]);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(bi.X, bi.Y); Rlgl.Vertex2f(ai.X, ai.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawRadial(Image img, Rect r, in Affine m, Color top, Color bottom, Texture2D tex, bool textured, float radius)
    {
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        bool round = radius >= MathF.Min(hw, hh) * 0.9f;
        float start = img.fillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * img.fillAmount * (img.fillClockwise ? -1f : 1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(72 * img.fillAmount));
        polyCount = 0;
        polyShape = PolyShape.Any;
        poly[polyCount++] = c;
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * MathF.PI / 180f;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            Vector2 p;
            if (round) p = new(c.X + cx * hw, c.Y + cy * hh);
            else
            {
                float t = MathF.Min(MathF.Abs(cx) > 1e-5f ? hw / MathF.Abs(cx) : float.MaxValue, MathF.Abs(cy) > 1e-5f ? hh / MathF.Abs(cy) : float.MaxValue);
                p = new(c.X + cx * t, c.Y + cy * t);
            }
            poly[polyCount++] = p;
        }
        FillPolygon(r, m, top, bottom, tex, textured, false);
    }

    private void Ellipse(Rect r, int seg)
    {
        polyCount = 0;
        var c = r.center;
        polyShape = PolyShape.Ellipse;
        ellipseCentre = c;
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            poly[polyCount++] = new(c.X + MathF.Cos(a) * r.width * 0.5f, c.Y + MathF.Sin(a) * r.height * 0.5f);
        }
    }

    // ------------------------------------------------------------ raw images and text

    private void DrawRaw(RawImage raw, Rect r, in Affine m, Color tint, float alpha)
    {
        Texture2D tex;
        bool flip = false;
        if (raw.texture != null)
        {
            scene.NoteShownSize(raw.texture, new Vector2(r.width, r.height) * m.Scale);
            if (!scene.TryGetShown(raw.texture, out tex)) return; // its camera has not drawn yet
            flip = true; // render textures are stored bottom-up
        }
        else if (raw.sprite != null) tex = SpriteTexture(raw.sprite);
        else return;
        var c = Mul(raw.color, tint, alpha);
        if (raw.circular) Ellipse(r, 64);
        else RoundedRect(r, 0, 1);
        FillPolygon(r, m, c, c, tex, true, flip);
    }

    private void DrawText(Text t, Rect r, in Affine m, Color tint, float alpha)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var layout = text.Layout(t, t.text, t.fontSize, r.width, r.height, t.bold, t.wrap, t.bestFit);
        var c = Mul(t.color, tint, alpha);
        var sh = t.shadowColor.WithAlpha(t.shadowColor.a * c.a);
        text.Draw(layout, r, t.alignment, m, c, sh);
    }

    // ------------------------------------------------------------ toasts

    private void DrawToasts(Rect full, in Affine m)
    {
        var list = Toast.Visible;
        float y = 150f;
        for (int i = list.Count - 1; i >= 0 && i >= list.Count - 3; i--)
        {
            var e = list[i];
            var key = toastKeys[i % toastKeys.Length];
            var l = text.Layout(key, e.text, 34f, 1200f, 200f, false, true, false);
            float w = l.MaxWidth + 80f, h = l.lineCount * l.size * TextRenderer.LineSpacing + 36f;
            float remaining = (float)(e.until - Time.unscaledTimeAsDouble);
            float a = Mathf.Clamp01(remaining / 0.35f);
            var r = new Rect(full.width * 0.5f - w * 0.5f, y, w, h);
            RoundedRect(r, MathF.Min(h * 0.5f, 30f), m.Scale);
            var bg = new Color(0.07f, 0.08f, 0.11f, 0.88f * a);
            FillPolygon(r, m, bg, bg, white, false, false);
            text.Draw(l, new Rect(r.x + 40, r.y + 18, w - 80, h - 36), TextAnchor.MiddleCenter, m, new Color(0.96f, 0.97f, 0.99f, a), new Color(0, 0, 0, 0.4f * a));
            y += h + 16f;
        }
    }
}
