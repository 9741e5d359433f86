using Cellblock.Platform;

namespace Cellblock.Content;

internal static partial class SplashScene
{
    /// <summary>The first-start consent popup; returns its panel (null when the scene has none).</summary>
    private static GameObject BuildConsent(Transform canvas) => null;
}
