/*
 * Runs the game once per level, several at a time, then checks the screenshots one by one and
 * shrinks them into a labelled contact sheet. The sheet is written with PngWriter and read back
 * with Png, so the writer and the reader are tested against each other, as they are on a tiny
 * picture in a separate test. ContactSheet, Crop and TinyFont all work on flat byte arrays of rows
 * from the top. Files go to a temporary directory that Dispose deletes; only a requested docs copy
 * lands elsewhere.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace Cellblock.Tests.Window;

/// <summary>
/// Takes a screenshot of every level in the real game window under a virtual X display, checks none is blank and
/// composes them into one contact sheet. With CELLBLOCK_UPDATE_DOCS=1 the sheet is also written to docs/levels.png
/// of the repository (the picture the README shows).
/// </summary>
public class LevelScreenshotTests : IDisposable
{
    /// <summary>
    /// A thumbnail is a quarter of 1280 x 720 each way, and the sheet comes to 5 * 320 = 1600 by 4
    /// * 210 = 840. Levels has to stay a multiple of Columns, because the test's height check
    /// divides exactly while ContactSheet rounds the rows up.
    /// </summary>
    public const int Levels = 20, Columns = 5, ThumbW = 320, ThumbH = 180, LabelH = 30;
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets a directory of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-levels-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public LevelScreenshotTests(ITestOutputHelper output) { this.output = output; Directory.CreateDirectory(dir); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void Every_level_renders_a_picture_and_the_contact_sheet_holds_all_twenty()
    {
        var clock = Stopwatch.StartNew();
        // Iteration i writes only slot i, and the slots are read after Parallel.For has returned,
        // so neither array needs a lock.
        var shots = new string[Levels];
        var results = new GameProcess.Result[Levels];
        // software rendering is the cost: one window per core, each drawing on its own share of the cores
        int parallel = Math.Clamp(Environment.ProcessorCount, 2, Levels);
        // With 64 cores 20 games run with 3 threads each; with 16 cores, 16 games with one. On a
        // single core the clamp still allows two games and the division gives 0, which Max raises
        // to 1.
        string threads = Math.Max(1, Environment.ProcessorCount / parallel).ToString();
        Parallel.For(0, Levels, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            int level = i + 1;
            shots[i] = Path.Combine(dir, "level" + level + ".png");
            // twenty windows open on one display take the focus from each other; a window that loses it pauses,
            // as it should, so the sheet's runs are set not to: the sheet shows play, not the pause dialog
            string data = Path.Combine(dir, "data" + level);
            // One directory per level keeps the parallel games off each other's database. The
            // setting has to be stored, and the store closed, before the game starts and opens the
            // same file.
            Directory.CreateDirectory(data);
            using (var store = Cellblock.Platform.SqlitePreferenceStore.Open(Path.Combine(data, "progress.db")))
                store.SetInt(Cellblock.Settings.SettingsKeys.PauseOnFocusLoss, 0);
            // Only collects the outcome; the assertions come after the loop, so one bad level does
            // not cut the other runs short. LP_NUM_THREADS limits the threads of Mesa's software
            // renderer.
            results[i] = GameProcess.Run(new[]
            {
                // the option takes the level's index: 0 is "Level 1"
                "--scene", "GamePlay", "--level", i.ToString(), "--frames", "120",
                "--screenshot", shots[i], "--data-dir", data,
            }, TimeSpan.FromSeconds(240), onDisplay: true, psi => psi.Environment["LP_NUM_THREADS"] = threads);
        });
        output.WriteLine($"20 screenshots in {clock.Elapsed.TotalSeconds:0.0} s");

        var pictures = new Png.Picture[Levels];
        for (int i = 0; i < Levels; i++)
        {
            // Checked in level order, and the timeout before the exit code, because a killed run
            // also carries exit code -1 and would give the less helpful message.
            var r = results[i];
            Assert.False(r.TimedOut, $"level {i + 1}: the game did not quit after 120 frames");
            Assert.True(r.ExitCode == 0, $"level {i + 1}: exit code {r.ExitCode}\n{r.StdErr}");
            Assert.True(File.Exists(shots[i]), $"level {i + 1}: no screenshot was written");
            var pic = Png.Read(shots[i]);
            Assert.Equal(1280, pic.Width);
            Assert.Equal(720, pic.Height);
            // the 3D view alone (the middle band between the HUD rows) must not be blank or flat
            var (colours, spread) = Png.Variety(Crop(pic, 0, 330, 1280, 60), 2);
            // The band is sampled at every second pixel, 640 * 30 = 19,200 samples. The colour
            // count catches a blank view, and the spread one whose many colours are nearly equal
            // in brightness.
            Assert.True(colours > 150, $"level {i + 1}: only {colours} colours in the view: close to blank");
            Assert.True(spread > 6, $"level {i + 1}: luminance spread {spread:0.0}: the view is close to flat");
            pictures[i] = pic;
        }

        var sheet = ContactSheet(pictures);
        string path = Path.Combine(dir, "levels.png");
        PngWriter.Write(path, sheet.Width, sheet.Height, sheet.Pixels);
        var back = Png.Read(path);
        Assert.Equal(Columns * ThumbW, back.Width);
        Assert.Equal((Levels / Columns) * (ThumbH + LabelH), back.Height);
        // PNG is lossless and both sides are 3-channel RGB, so the arrays must match byte for
        // byte.
        Assert.Equal(sheet.Pixels, back.Pixels);
        // every cell of the sheet carries its picture
        for (int i = 0; i < Levels; i++)
        {
            // The crop leaves out the label strip, so a label's pixels cannot make an empty cell
            // pass.
            var (c, s) = Png.Variety(Crop(back, (i % Columns) * ThumbW, (i / Columns) * (ThumbH + LabelH), ThumbW, ThumbH), 2);
            Assert.True(c > 100 && s > 6, $"cell {i + 1} of the sheet looks empty");
        }

        // Reached only when all the checks above have passed, so a failing run leaves the picture
        // in docs as it was.
        if (Environment.GetEnvironmentVariable("CELLBLOCK_UPDATE_DOCS") == "1")
        {
            string docs = Path.Combine(RepositoryRoot(), "docs");
            Directory.CreateDirectory(docs);
            File.Copy(path, Path.Combine(docs, "levels.png"), true);
            output.WriteLine("contact sheet written to docs/levels.png");
        }
        output.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void Png_writer_round_trips_through_the_reader()
    {
        int w = 7, h = 5;
        var px = new byte[w * h * 3];
        // Since 37 is odd, the 105 values are all different modulo 256, so a byte that lands in
        // the wrong place fails the comparison.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        string path = Path.Combine(dir, "tiny.png");
        PngWriter.Write(path, w, h, px);
        var back = Png.Read(path);
        Assert.Equal(w, back.Width);
        Assert.Equal(h, back.Height);
        Assert.Equal(3, back.Channels);
        Assert.Equal(px, back.Pixels);
    }

    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 20")]
    public void Labels_are_drawn_in_light_pixels_left_to_right(string text)
    {
        int w = 200, h = LabelH;
        var px = new byte[w * h * 3];
        int width = TinyFont.Draw(px, w, h, 4, 4, text, 255, 255, 255, 3);
        // Each character takes 6 dots of 3 pixels, less the last blank column: "Level 1" is 7 * 18
        // - 3 = 123 pixels wide.
        Assert.Equal(text.Length * 6 * 3 - 3, width);
        int lit = 0;
        for (int i = 0; i < px.Length; i += 3) if (px[i] == 255) lit++;
        // One font dot covers 9 pixels at scale 3, so this asks for a little over two dots per
        // visible character on average.
        Assert.True(lit > text.Replace(" ", "").Length * 20, "too few lit pixels: " + lit);
        // nothing is drawn beyond the text's width
        for (int y = 0; y < h; y++)
            for (int x = 4 + width + 1; x < w; x++) Assert.Equal(0, px[(y * w + x) * 3]);
    }

    private static Png.Picture Crop(Png.Picture p, int x0, int y0, int w, int h)
    {
        // Copied a row at a time, because the rows of the crop are not adjacent in the source. The
        // offsets are in bytes, and the rectangle must lie inside the picture.
        var px = new byte[w * h * p.Channels];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(p.Pixels, ((y0 + y) * p.Width + x0) * p.Channels, px, y * w * p.Channels, w * p.Channels);
        return new Png.Picture(w, h, p.Channels, px);
    }

    /// <summary>Twenty thumbnails, five to a row, each over a dark strip labelled "Level n".</summary>
    internal static Png.Picture ContactSheet(Png.Picture[] shots)
    {
        // Rounds up, so 20 shots take 4 rows and 21 would take 5.
        int rows = (shots.Length + Columns - 1) / Columns;
        int w = Columns * ThumbW, h = rows * (ThumbH + LabelH);
        var px = new byte[w * h * 3];
        for (int i = 0; i < px.Length; i += 3) { px[i] = 18; px[i + 1] = 22; px[i + 2] = 30; }
        for (int i = 0; i < shots.Length; i++)
        {
            // Shot 7 goes to column 2 of row 1, so its cell starts at x = 640, y = 210.
            int cx = (i % Columns) * ThumbW, cy = (i / Columns) * (ThumbH + LabelH);
            var s = shots[i];
            // box filter: each thumbnail pixel averages its block of the screenshot
            int bx = s.Width / ThumbW, by = s.Height / ThumbH;
            for (int y = 0; y < ThumbH; y++)
                for (int x = 0; x < ThumbW; x++)
                {
                    int r = 0, g = 0, b = 0;
                    for (int yy = 0; yy < by; yy++)
                        for (int xx = 0; xx < bx; xx++)
                        {
                            // Steps by the shot's own channel count, so RGB and RGBA screenshots
                            // both work and alpha is left out.
                            int k = ((y * by + yy) * s.Width + x * bx + xx) * s.Channels;
                            r += s.Pixels[k]; g += s.Pixels[k + 1]; b += s.Pixels[k + 2];
                        }
                    // A 1280 x 720 shot gives 4 x 4 blocks, so n is 16. A shot narrower than 320
                    // or lower than 180 would make n zero and the division throw.
                    int n = bx * by, o = ((cy + y) * w + cx + x) * 3;
                    px[o] = (byte)(r / n); px[o + 1] = (byte)(g / n); px[o + 2] = (byte)(b / n);
                }
            // a one-pixel frame keeps the cells apart
            for (int x = 0; x < ThumbW; x++) { Dark(px, w, cx + x, cy); Dark(px, w, cx + x, cy + ThumbH + LabelH - 1); }
            for (int y = 0; y < ThumbH + LabelH; y++) { Dark(px, w, cx, cy + y); Dark(px, w, cx + ThumbW - 1, cy + y); }
            // Drawn into a black buffer of its own first, so that only the lit pixels are copied
            // and the sheet's background stays around the letters.
            var label = new byte[ThumbW * LabelH * 3];
            int tw = TinyFont.Width("Level " + (i + 1), 3);
            // The 21 is the text height, 7 rows at scale 3. "Level 1" therefore starts at (320 -
            // 123) / 2 = 98 across and (30 - 21) / 2 = 4 down.
            TinyFont.Draw(label, ThumbW, LabelH, (ThumbW - tw) / 2, (LabelH - 21) / 2, "Level " + (i + 1), 242, 140, 40, 3);
            for (int y = 0; y < LabelH; y++)
                for (int x = 1; x < ThumbW - 1; x++)
                {
                    int k = (y * ThumbW + x) * 3;
                    // Pure black means "not drawn" here, so a label colour of 0, 0, 0 would
                    // vanish.
                    if (label[k] == 0 && label[k + 1] == 0 && label[k + 2] == 0) continue;
                    int o = ((cy + ThumbH + y) * w + cx + x) * 3;
                    px[o] = label[k]; px[o + 1] = label[k + 1]; px[o + 2] = label[k + 2];
                }
        }
        return new Png.Picture(w, h, 3, px);
    }

    private static void Dark(byte[] px, int w, int x, int y) { int o = (y * w + x) * 3; px[o] = 8; px[o + 1] = 10; px[o + 2] = 14; }

    /// <summary>
    /// Climbs from the test output directory to the nearest ancestor that holds the solution file,
    /// and fails the test if the file system root is passed without finding one.
    /// </summary>
    private static string RepositoryRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Cellblock.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return d!.FullName;
    }
}

/// <summary>Writes 8-bit RGB pictures as PNG: one IDAT of unfiltered rows through zlib.</summary>
internal static class PngWriter
{
    /// <summary>
    /// Expects at least width * height * 3 bytes of RGB, rows from the top without padding, and
    /// replaces an existing file.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgb)
    {
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        Put(ihdr, 0, width); Put(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 2; // 8 bits, RGB; compression, filter and interlace 0
        Chunk(f, "IHDR", ihdr);
        var z = new MemoryStream();
        // The inner block must end before z.ToArray(), because disposing the zlib stream is what
        // writes its last data and checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 3;
            for (int y = 0; y < height; y++)
            {
                // Filter type 0 in front of each row tells a reader that the bytes are stored as
                // they are.
                zs.WriteByte(0);
                zs.Write(rgb, y * stride, stride);
            }
        }
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// </summary>
    private static void Chunk(FileStream s, string type, byte[] data)
    {
        var head = new byte[8];
        Put(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum starts from all ones, is carried from the type into the data and is
        // inverted once at the end, so the two calls act as one over the joined bytes.
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        Put(c, 0, (int)crc);
        s.Write(c);
    }

    /// <summary>
    /// Built at the first Crc call and kept for the later ones.
    /// </summary>
    private static uint[]? table;

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        if (table == null)
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Pushes one byte value through eight steps of the reflected CRC-32 polynomial.
                // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            table = t;
        }
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Most significant byte first, as PNG stores its integers: 1280 becomes 0, 0, 5, 0.
    /// </summary>
    private static void Put(byte[] b, int i, int v) { b[i] = (byte)(v >> 24); b[i + 1] = (byte)(v >> 16); b[i + 2] = (byte)(v >> 8); b[i + 3] = (byte)v; }
}

/// <summary>A 5 x 7 pixel font with just the glyphs of the sheet's labels.</summary>
internal static class TinyFont
{
    /// <summary>
    /// Every glyph needs seven strings of five characters, since Draw indexes that fixed size; a
    /// '1' is a lit dot.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['L'] = new[] { "1....", "1....", "1....", "1....", "1....", "1....", "11111" },
        ['e'] = new[] { ".....", ".....", ".111.", "1...1", "11111", "1....", ".111." },
        ['v'] = new[] { ".....", ".....", "1...1", "1...1", "1...1", ".1.1.", "..1.." },
        ['l'] = new[] { ".11..", "..1..", "..1..", "..1..", "..1..", "..1..", ".111." },
        ['0'] = new[] { ".111.", "1...1", "1..11", "1.1.1", "11..1", "1...1", ".111." },
        ['1'] = new[] { "..1..", ".11..", "..1..", "..1..", "..1..", "..1..", ".111." },
        ['2'] = new[] { ".111.", "1...1", "....1", "...1.", "..1..", ".1...", "11111" },
        ['3'] = new[] { "11111", "...1.", "..1..", "...1.", "....1", "1...1", ".111." },
        ['4'] = new[] { "...1.", "..11.", ".1.1.", "1..1.", "11111", "...1.", "...1." },
        ['5'] = new[] { "11111", "1....", "1111.", "....1", "....1", "1...1", ".111." },
        ['6'] = new[] { "..11.", ".1...", "1....", "1111.", "1...1", "1...1", ".111." },
        ['7'] = new[] { "11111", "....1", "...1.", "..1..", ".1...", ".1...", ".1..." },
        ['8'] = new[] { ".111.", "1...1", "1...1", ".111.", "1...1", "1...1", ".111." },
        ['9'] = new[] { ".111.", "1...1", "1...1", ".1111", "....1", "...1.", ".11.." },
    };

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/> (one blank column between glyphs).</summary>
    public static int Width(string text, int scale) => text.Length * 6 * scale - scale;

    /// <summary>Draws the text into an RGB buffer at (x, y) from the top-left; returns its width.</summary>
    public static int Draw(byte[] rgb, int w, int h, int x, int y, string text, byte r, byte g, byte b, int scale)
    {
        for (int c = 0; c < text.Length; c++)
        {
            // A character without a glyph, such as the space in "Level 1", draws nothing but keeps
            // its place, because positions follow from the index c.
            if (!Glyphs.TryGetValue(text[c], out var rows)) continue;
            int gx = x + c * 6 * scale;
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '1') continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = gx + col * scale + sx, py = y + row * scale + sy;
                            // A negative coordinate becomes a huge number as uint, so one
                            // comparison clips both edges and text may hang over the buffer's
                            // border.
                            if ((uint)px >= (uint)w || (uint)py >= (uint)h) continue;
                            int o = (py * w + px) * 3;
                            rgb[o] = r; rgb[o + 1] = g; rgb[o + 2] = b;
                        }
                }
        }
        // The full width, even when characters were skipped or clipped.
        return Width(text, scale);
    }
}
