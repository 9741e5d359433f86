namespace Cellblock.Platform.Ads;

/// <summary>Screen anchors a banner can sit at.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Named banner sizes, in density-independent pixels.</summary>
public sealed class AdSize
{
    public readonly string name;
    public readonly int width, height;
    public AdSize(string name, int w, int h) { this.name = name; width = w; height = h; }
    public static readonly AdSize Banner = new("BANNER", 320, 50);
    public static readonly AdSize MediumRectangle = new("MEDIUM_RECTANGLE", 300, 250);
    public static readonly AdSize IABBanner = new("FULL_BANNER", 468, 60);
    public static readonly AdSize Leaderboard = new("LEADERBOARD", 728, 90);
    public static readonly AdSize SmartBanner = new("SMART_BANNER", -1, 50);
}
