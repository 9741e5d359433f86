namespace Cellblock.Platform.Window;

/// <summary>
/// A framebuffer the library cannot make: colour and packed depth-stencil renderbuffers, multisampled or not, that
/// a view is drawn into and then copied (resolved) to another framebuffer or a texture.
/// </summary>
internal sealed unsafe class GlFramebuffer : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Complete = 0x8CD5;
    private const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;

    private static readonly delegate* unmanaged<int, uint*, void> genFramebuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glGenFramebuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glDeleteFramebuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer = (delegate* unmanaged<uint, uint, void>)SystemGl.Export("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)SystemGl.Export("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)SystemGl.Export("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> attachRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)SystemGl.Export("glFramebufferRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint> checkStatus = (delegate* unmanaged<uint, uint>)SystemGl.Export("glCheckFramebufferStatus");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)SystemGl.Export("glBlitFramebuffer");

    /// <summary>Whether the GL offers every call a framebuffer of this kind needs.</summary>
    public static bool Available => genFramebuffers != null && deleteFramebuffers != null && bindFramebuffer != null && genRenderbuffers != null
        && deleteRenderbuffers != null && bindRenderbuffer != null && storageMultisample != null && attachRenderbuffer != null
        && checkStatus != null && blit != null;

    public uint Id { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public int Samples { get; }
    private uint color, depth;

    private GlFramebuffer(int w, int h, int samples) { Width = w; Height = h; Samples = samples; }

    /// <summary>
    /// A framebuffer of <paramref name="samples"/> samples a pixel (1: none) with a colour buffer and, when
    /// <paramref name="depthStencil"/>, a packed depth-stencil buffer; null when the GL cannot make it.
    /// </summary>
    public static GlFramebuffer Create(int w, int h, int samples, bool depthStencil = true)
    {
        if (!Available || w <= 0 || h <= 0) return null;
        var f = new GlFramebuffer(w, h, samples);
        uint id, rb;
        genFramebuffers(1, &id);
        f.Id = id;
        bindFramebuffer(Framebuffer, id);
        genRenderbuffers(1, &rb);
        f.color = rb;
        bindRenderbuffer(Renderbuffer, rb);
        storageMultisample(Renderbuffer, samples > 1 ? samples : 0, Rgba8, w, h);
        attachRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, rb);
        if (depthStencil)
        {
            genRenderbuffers(1, &rb);
            f.depth = rb;
            bindRenderbuffer(Renderbuffer, rb);
            storageMultisample(Renderbuffer, samples > 1 ? samples : 0, Depth24Stencil8, w, h);
            attachRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        }
        bindRenderbuffer(Renderbuffer, 0);
        bool complete = checkStatus(Framebuffer) == Complete;
        bindFramebuffer(Framebuffer, 0);
        if (complete) return f;
        f.Dispose();
        return null;
    }

    /// <summary>
    /// Copy the lower-left <paramref name="w"/> x <paramref name="h"/> of this framebuffer's colour into the lower
    /// left <paramref name="toW"/> x <paramref name="toH"/> of <paramref name="target"/> (0: the window), filtered
    /// when <paramref name="smooth"/>. A multisampled one is resolved on the way, which needs the same size (a
    /// resolve that also scales is a GL extension, and a software GL does it several times slower than the two
    /// copies).
    /// </summary>
    public void CopyTo(uint target, int w, int h, int toW, int toH, bool smooth = false)
    {
        bindFramebuffer(ReadFramebuffer, Id);
        bindFramebuffer(DrawFramebuffer, target);
        blit(0, 0, w, h, 0, 0, toW, toH, ColorBit, smooth ? Linear : Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        uint id = Id, c = color, d = depth;
        if (c != 0) deleteRenderbuffers(1, &c);
        if (d != 0) deleteRenderbuffers(1, &d);
        if (id != 0) deleteFramebuffers(1, &id);
        Id = color = depth = 0;
    }
}
