using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// A framebuffer the library cannot make: a colour texture, multisampled or not, and a packed depth-stencil buffer
/// (cleared with one fill, see <see cref="GlClear"/>). A view drawn into it is shown by drawing its texture, never
/// by copying between framebuffers: a software GL copies and resolves on the calling thread after waiting for the
/// drawing, where a draw that samples the texture is queued behind it like any other.
/// </summary>
internal sealed unsafe class GlFramebuffer : IDisposable
{
    private const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Texture2DTarget = 0x0DE1, Texture2DMultisample = 0x9100;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Complete = 0x8CD5;
    private const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;

    private static readonly delegate* unmanaged<int, uint*, void> genFramebuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glGenFramebuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glDeleteFramebuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer = (delegate* unmanaged<uint, uint, void>)SystemGl.Export("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)SystemGl.Export("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)SystemGl.Export("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> attachRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)SystemGl.Export("glFramebufferRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, int, void> attachTexture = (delegate* unmanaged<uint, uint, uint, uint, int, void>)SystemGl.Export("glFramebufferTexture2D");
    private static readonly delegate* unmanaged<uint, uint> checkStatus = (delegate* unmanaged<uint, uint>)SystemGl.Export("glCheckFramebufferStatus");
    private static readonly delegate* unmanaged<int, uint*, void> genTextures = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glGenTextures");
    private static readonly delegate* unmanaged<int, uint*, void> deleteTextures = (delegate* unmanaged<int, uint*, void>)SystemGl.Export("glDeleteTextures");
    private static readonly delegate* unmanaged<uint, uint, void> bindTexture = (delegate* unmanaged<uint, uint, void>)SystemGl.Export("glBindTexture");
    private static readonly delegate* unmanaged<uint, void> activeTexture = (delegate* unmanaged<uint, void>)SystemGl.Export("glActiveTexture");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, byte, void> textureMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)SystemGl.Export("glTexImage2DMultisample");

    /// <summary>Whether the GL offers every call a framebuffer of this kind needs.</summary>
    public static bool Available => genFramebuffers != null && deleteFramebuffers != null && bindFramebuffer != null && genRenderbuffers != null
        && deleteRenderbuffers != null && bindRenderbuffer != null && storageMultisample != null && attachRenderbuffer != null
        && attachTexture != null && checkStatus != null && genTextures != null && deleteTextures != null && bindTexture != null
        && activeTexture != null && textureMultisample != null;

    public uint Id { get; private set; }
    /// <summary>The colour texture: a plain 2D texture, or a multisampled one when <see cref="Samples"/> is more than 1.</summary>
    public uint Texture { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public int Samples { get; }
    private uint depth;

    private GlFramebuffer(int w, int h, int samples) { Width = w; Height = h; Samples = samples; }

    /// <summary>
    /// A framebuffer of <paramref name="samples"/> samples a pixel (1: none) with a colour texture and, when
    /// <paramref name="depthStencil"/>, a packed depth-stencil buffer; null when the GL cannot make it.
    /// </summary>
    public static GlFramebuffer? Create(int w, int h, int samples, bool depthStencil = true)
    {
        if (!Available || w <= 0 || h <= 0) return null;
        var f = new GlFramebuffer(w, h, samples);
        uint id, tex, rb;
        genFramebuffers(1, &id);
        f.Id = id;
        bindFramebuffer(Framebuffer, id);
        if (samples > 1)
        {
            genTextures(1, &tex);
            bindTexture(Texture2DMultisample, tex);
            textureMultisample(Texture2DMultisample, samples, Rgba8, w, h, 1);
            bindTexture(Texture2DMultisample, 0);
            attachTexture(Framebuffer, ColorAttachment0, Texture2DMultisample, tex, 0);
        }
        else
        {
            tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            attachTexture(Framebuffer, ColorAttachment0, Texture2DTarget, tex, 0);
        }
        f.Texture = tex;
        if (depthStencil)
        {
            genRenderbuffers(1, &rb);
            f.depth = rb;
            bindRenderbuffer(Renderbuffer, rb);
            storageMultisample(Renderbuffer, samples > 1 ? samples : 0, Depth24Stencil8, w, h);
            attachRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
            bindRenderbuffer(Renderbuffer, 0);
        }
        bool complete = checkStatus(Framebuffer) == Complete;
        bindFramebuffer(Framebuffer, 0);
        if (complete)
        {
            if (samples <= 1)
            {
                // filtered when shown scaled up, and clamped so no texel of the far side bleeds into the edge
                Rlgl.TextureParameters(tex, 0x2800, 0x2601);
                Rlgl.TextureParameters(tex, 0x2801, 0x2601);
                Rlgl.TextureParameters(tex, 0x2802, 0x812F);
                Rlgl.TextureParameters(tex, 0x2803, 0x812F);
            }
            return f;
        }
        f.Dispose();
        return null;
    }

    /// <summary>Bind the multisampled colour texture to texture unit <paramref name="unit"/> (0 unbinds it), for a shader that resolves it.</summary>
    public void BindSamples(int unit, bool bind)
    {
        activeTexture(0x84C0 + (uint)unit);
        bindTexture(Texture2DMultisample, bind ? Texture : 0);
        activeTexture(0x84C0);
    }

    public void Dispose()
    {
        uint id = Id, t = Texture, d = depth;
        if (d != 0) deleteRenderbuffers(1, &d);
        if (t != 0) deleteTextures(1, &t);
        if (id != 0) deleteFramebuffers(1, &id);
        Id = Texture = depth = 0;
    }
}
