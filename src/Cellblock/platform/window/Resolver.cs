using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// Turns a multisampled framebuffer's texture into plain pixels with a shader that averages each pixel's samples,
/// and shows a texture on the bound framebuffer as a quad: both are draws, queued behind the drawing they read.
/// </summary>
internal sealed class Resolver : IDisposable
{
    private const string Vertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    private const string Fragment = @"#version 330
uniform sampler2DMS samples;
uniform int count;
out vec4 finalColor;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 c = vec4(0.0);
    for (int i = 0; i < count; i++) c += texelFetch(samples, p, i);
    finalColor = c / float(count);
}
";

    /// <summary>Texture unit the samples are read from: the library's batch keeps its own texture on unit 0.</summary>
    private const int Unit = 1;
    private Shader shader;
    private int samplesLoc, countLoc;

    private void Load()
    {
        if (shader.Id != 0) return;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        samplesLoc = Raylib.GetShaderLocation(shader, "samples");
        countLoc = Raylib.GetShaderLocation(shader, "count");
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    /// <summary>
    /// Resolve the lower-left <paramref name="w"/> x <paramref name="h"/> of <paramref name="from"/> into the same
    /// pixels of the bound framebuffer (whose projection is the library's usual top-left one, in pixels).
    /// </summary>
    public void Resolve(GlFramebuffer from, int w, int h, int boundHeight)
    {
        Load();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        int unit = Unit, count = from.Samples;
        Raylib.SetShaderValue(shader, samplesLoc, unit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, countLoc, count, ShaderUniformDataType.Int);
        from.BindSamples(Unit, true);
        Quad(0, boundHeight - h, w, h, 0f, 0f, 1f, 1f);
        Rlgl.DrawRenderBatchActive();
        from.BindSamples(Unit, false);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Show the lower-left <paramref name="w"/> x <paramref name="h"/> of a <paramref name="texW"/> x
    /// <paramref name="texH"/> texture drawn by the GL (stored bottom-up) over the rectangle at
    /// <paramref name="x"/>, <paramref name="y"/> (pixels from the top-left), replacing what is there.
    /// </summary>
    public static void Show(uint texture, int texW, int texH, int w, int h, float x, float y, float toW, float toH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(texture);
        Quad(x, y, toW, toH, 0f, h / (float)texH, w / (float)texW, 0f);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>One quad in the batch, texture coordinates from its top-left to its bottom-right corner.</summary>
    private static void Quad(float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        Rlgl.Begin(0x0007); // quads
        Rlgl.Color4f(1f, 1f, 1f, 1f);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
    }
}
