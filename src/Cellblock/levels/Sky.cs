using Cellblock.Gameplay;
using Cellblock.Platform;

namespace Cellblock.Levels;

/// <summary>
/// The sky over a level's open yards. Indoors the gameplay camera clears to a plain dark colour behind the ceilings;
/// a level with ground under the open sky switches it to the sky when it starts. The sky is drawn behind everything
/// in screen space, so shots, sight lines, the camera's wall checks and physics never meet it. Its horizon colour is
/// also the fog colour, so distant walls fade into it.
/// </summary>
public static class Sky
{
    /// <summary>A clear night: deep blue overhead, a hazy horizon and <paramref name="stars"/> stars.</summary>
    public static void Night(LevelBuilder b, Color overhead, Color horizon, int stars = 260)
    {
        b.OnStart(() =>
        {
            RenderSettings.skyTop = overhead;
            RenderSettings.skyBottom = horizon;
            RenderSettings.fogColor = horizon;
            RenderSettings.stars = stars;
            var cam = GameManager.instance?.playerCamera?.GetComponent<Camera>();
            if (cam != null) cam.clearFlags = CameraClear.Sky;
        });
    }
}
