namespace Velmora.App;

/// <summary>The controller haptic clips.</summary>
internal static class AppHaptics
{
    /// <summary>A light 60 ms bump when a ray enters a button.</summary>
    public static HapticsClip ButtonEntered() =>
        new("Haptics/button-entered", [0.6f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f], sampleRate: 100, frequency: 0.5f);
}
