using Cellblock.Platform;

namespace Cellblock.Characters;

/// <summary>The looks of the prison's people, for the engine's character rig: prisoners, gangsters and guards in their variants.</summary>
public static class CharacterLooks
{
    /// <summary>A prisoner in orange; the variant picks skin, hair, build and a bald head.</summary>
    public static CharacterLook Prisoner(int variant = 0)
    {
        var skins = new[] { Color.Rgb(230, 190, 150), Color.Rgb(160, 110, 75), Color.Rgb(110, 75, 50), Color.Rgb(240, 200, 170), Color.Rgb(200, 150, 110) };
        var hairs = new[] { Color.Rgb(40, 30, 20), Color.Rgb(120, 80, 40), Color.Rgb(20, 20, 20), Color.Rgb(200, 170, 90), Color.Rgb(90, 90, 90) };
        int v = Math.Abs(variant);
        return new CharacterLook
        {
            skin = skins[v % skins.Length], hair = hairs[(v / 2) % hairs.Length],
            shirt = Color.Rgb(235, 125, 30), pants = Color.Rgb(220, 110, 25),
            build = 0.95f + (v % 3) * 0.12f, bald = v % 4 == 3,
        };
    }

    /// <summary>An armed gangster in dark clothes; the variant picks skin, shirt, build and a hat.</summary>
    public static CharacterLook Gangster(int variant = 0)
    {
        var shirts = new[] { Color.Rgb(30, 30, 35), Color.Rgb(120, 20, 25), Color.Rgb(40, 60, 110), Color.Rgb(70, 70, 70) };
        int v = Math.Abs(variant);
        return new CharacterLook
        {
            skin = v % 2 == 0 ? Color.Rgb(215, 170, 130) : Color.Rgb(140, 95, 65),
            hair = Color.Rgb(25, 20, 15), shirt = shirts[v % shirts.Length], pants = Color.Rgb(35, 35, 45),
            shoes = Color.Rgb(20, 20, 20), hat = v % 3 == 0 ? Color.Rgb(20, 20, 25) : Color.clear,
            build = 1.05f + (v % 2) * 0.1f, gun = true,
        };
    }

    /// <summary>A guard in blue with a cap.</summary>
    public static CharacterLook Guard()
        => new() { shirt = Color.Rgb(50, 70, 120), pants = Color.Rgb(30, 35, 60), hat = Color.Rgb(30, 40, 80), build = 1.1f };
}
