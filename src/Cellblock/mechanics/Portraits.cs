/*
 * Paints small face sprites pixel by pixel from the colours and flags of a Look. Make tests each
 * pixel against simple shapes from back to front, so a later match replaces an earlier colour.
 * Player picks an entry of Players and hands it to Make, which keeps finished sprites in cache
 * under their name.
 */
using Cellblock.Platform;

namespace Cellblock.Mechanics;

/// <summary>Simple generated head-and-shoulders portraits for the dialogue panels.</summary>
public static class Portraits
{
    public readonly record struct Look(Color skin, Color hair, Color shirt, Color background, bool beard = false, bool cap = false);

    /// <summary>The playable characters, in selection order, dressed as the gameplay scene dresses them.</summary>
    public static readonly Look[] Players = MakePlayers();

    private static Look[] MakePlayers()
    {
        var looks = Cellblock.Gameplay.PlayerCharacters.Looks;
        var r = new Look[looks.Length];
        // Index 1, the second character, is the only one given a beard.
        for (int i = 0; i < looks.Length; i++)
            r[i] = new Look(looks[i].skin, looks[i].hair, looks[i].shirt, Color.Hex("#2A3446"), beard: i == 1, cap: false);
        return r;
    }

    public static readonly Look Prisoner = new(Color.Hex("#C89274"), Color.Hex("#7A7A7A"), Color.Hex("#D96F1E"), Color.Hex("#3A2A2A"), beard: true);
    public static readonly Look Guard = new(Color.Hex("#E3B491"), Color.Hex("#2B2B2B"), Color.Hex("#2E4A7A"), Color.Hex("#1E2838"), cap: true);
    public static readonly Look Informant = new(Color.Hex("#9C6B4E"), Color.Hex("#1E1E1E"), Color.Hex("#4D5B3A"), Color.Hex("#25302A"));

    /// <summary>
    /// Static fields initialise in textual order, so an initialiser above this line that called
    /// Make would find cache still null.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// Clamping maps -1 to the first look and an index past the end to the last; Players must not
    /// be empty, or Clamp throws. The name keeps the raw index, so an out-of-range value gets its
    /// own cache entry.
    /// </summary>
    public static Sprite Player(int index) => Make("Portrait_Player" + index, Players[Math.Clamp(index, 0, Players.Length - 1)]);

    /// <summary>A 128 x 128 portrait, made once per name.</summary>
    public static Sprite Make(string name, Look look)
    {
        // Only the name is looked up: a second call with the same name and a different look
        // returns the first sprite.
        if (cache.TryGetValue(name, out var s)) return s;
        const int N = 128;
        var px = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // rows from the top; work in a y-up frame centred horizontally
                float fx = x - N / 2f + 0.5f, fy = N - y - 0.5f;
                float shade = 0.75f + 0.25f * (fy / N);
                Color c = look.background.Scaled(shade);
                // shoulders
                float sx = fx / 58f, sy = (fy - 0f) / 44f;
                if (sx * sx + sy * sy <= 1f && fy < 44) c = look.shirt.Scaled(0.85f + 0.15f * (fy / 44f));
                // collar stripe
                if (MathF.Abs(fx) < 10 && fy < 40 && fy > 28 - MathF.Abs(fx)) c = look.skin.Scaled(0.9f);
                // neck
                if (MathF.Abs(fx) < 11 && fy >= 36 && fy < 54) c = look.skin.Scaled(0.88f);
                // head
                float hx = fx / 27f, hy = (fy - 76f) / 33f;
                // The ellipse is centred at height 76, spans 43 to 109 and reaches 27 to either
                // side. Hair and beard reuse this test to stay inside the head.
                bool head = hx * hx + hy * hy <= 1f;
                if (head) c = look.skin.Scaled(0.92f + 0.08f * (1 - MathF.Abs(hx)));
                // ears
                float ex = (MathF.Abs(fx) - 27f) / 5f, ey = (fy - 74f) / 8f;
                if (ex * ex + ey * ey <= 1f) c = look.skin.Scaled(0.85f);
                // hair cap or a cap
                if (head && fy > 88 + 6 * MathF.Cos(fx / 12f)) c = look.cap ? look.shirt.Scaled(0.6f) : look.hair;
                // The brim reaches 34 to either side, wider than the head, so it does not test
                // head.
                if (look.cap && MathF.Abs(fx) < 34 && fy > 86 && fy < 92) c = look.shirt.Scaled(0.5f);
                // beard
                if (look.beard && head && fy < 68 && !(MathF.Abs(fx) < 8 && fy > 60 && fy < 64)) c = look.hair.Scaled(1.1f);
                // eyes and brows
                for (int side = -1; side <= 1; side += 2)
                {
                    float dx = fx - side * 10f, dy = fy - 78f;
                    if (dx * dx + dy * dy <= 9f) c = Color.Hex("#F6F6F6");
                    // The pupil, radius about 1.8, must come after the white, radius 3, or it
                    // would be covered.
                    if (dx * dx + dy * dy <= 3.2f) c = Color.Hex("#1A1A1A");
                    if (MathF.Abs(dx) < 6 && fy > 83 && fy < 86) c = look.hair.Scaled(0.8f);
                }
                // nose and mouth
                if (MathF.Abs(fx) < 2.5f && fy > 68 && fy < 76) c = look.skin.Scaled(0.78f);
                if (MathF.Abs(fx) < 8 && fy > 61 && fy < 63.5f) c = Color.Hex("#7A3B32");
                int i = (y * N + x) * 4;
                // Clamping comes before the cast because scaling by 1.1 can push a channel above
                // 1, and 1.1 * 255 = 280.5 does not fit a byte.
                px[i] = (byte)(Mathf.Clamp01(c.r) * 255); px[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255);
                px[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255); px[i + 3] = 255;
            }
        s = new Sprite(name, N, N, px);
        cache[name] = s;
        return s;
    }
}
