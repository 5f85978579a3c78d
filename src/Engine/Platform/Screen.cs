namespace Vantor.Engine;

/// <summary>The window (or headless panel) the application draws into, in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 800;

    /// <summary>Null: the whole window is safe. Tests and hosts may set insets.</summary>
    internal static Rect? SafeAreaOverride { get; set; }

    public static Rect safeArea => SafeAreaOverride ?? new Rect(0, 0, width, height);

    public static ScreenOrientation orientation =>
        width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static bool fullScreen { get; internal set; }

    internal static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public static void SetSafeArea(Rect? area) => SafeAreaOverride = area;
}
