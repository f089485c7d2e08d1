using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// Everything the scene and the client package load by name, made by the app and registered at
/// start-up (after the world is made, which clears the registry): the dialog pictures, the tiny
/// opaque object the camera keeps at the edge of its view, the sound effects and the haptic clips.
/// </summary>
public static class AppResources
{
    public const string TinyOpaqueObject = "VMRTinyOpaqueObject";
    public const string SoundButtonClicked = "Sounds/button-clicked";
    public const string SoundAnchorPlaced = "Sounds/anchor-placed";
    public const string SoundAnchorCompleted = "Sounds/anchor-completed";
    public const string HapticsButtonEntered = "Haptics/button-entered";

    /// <summary>The sound effect names in <see cref="AppUI.SfxClip"/> order.</summary>
    public static readonly string[] SoundEffects = [SoundButtonClicked, SoundAnchorPlaced, SoundAnchorCompleted];

    /// <summary>The haptic clip names in <see cref="AppUI.Haptics"/> order.</summary>
    public static readonly string[] HapticClips = [HapticsButtonEntered];

    /// <summary>The dialog pictures' names.</summary>
    public static readonly string[] Pictures =
    [
        AppUIDialogManager.TextureNetworkUnreachable, AppUIDialogManager.TexturePlay, AppUIDialogManager.TextureStartAnchorAdjustment,
        AppUIDialogManager.TextureSetAnchorPosition, AppUIDialogManager.TextureSetAnchorRotation,
    ];

    /// <summary>Every resource's name.</summary>
    public static IEnumerable<string> all => Pictures.Concat(SoundEffects).Concat(HapticClips).Append(TinyOpaqueObject);

    /// <summary>Makes and registers every resource; pictures are uploaded through the current render device.</summary>
    public static void Register()
    {
        foreach (var picture in new[] { AppPictures.NetworkUnreachable(), AppPictures.Play(), AppPictures.StartAnchorAdjustment(), AppPictures.SetAnchorPosition(), AppPictures.SetAnchorRotation() })
        {
            picture.Apply();
            Resources.Register(picture.name, picture);
        }
        foreach (var clip in new[] { AppSounds.ButtonClicked(), AppSounds.AnchorPlaced(), AppSounds.AnchorCompleted() })
            Resources.Register(clip.name, clip);
        var haptics = AppHaptics.ButtonEntered();
        Resources.Register(haptics.name, haptics);
        Resources.Register(TinyOpaqueObject, tinyOpaqueObject());
    }

    /// <summary>The clips the application controller plays, in their enumerations' order; a missing one fails loudly.</summary>
    public static AudioClip[] LoadSoundEffects() => SoundEffects.Select(Require<AudioClip>).ToArray();

    public static HapticsClip[] LoadHapticClips() => HapticClips.Select(Require<HapticsClip>).ToArray();

    private static T Require<T>(string name) where T : class =>
        Resources.Load<T>(name) ?? throw new InvalidOperationException($"resource \"{name}\" ({typeof(T).Name}) is not registered: call AppResources.Register at start-up");

    /// <summary>A unit black cube; the camera scales and places its copy at the lower edge of the far plane.</summary>
    private static GameObject tinyOpaqueObject()
    {
        var go = new GameObject(TinyOpaqueObject);
        go.AddComponent<MeshFilter>().mesh = AppMeshes.Cube();
        go.AddComponent<MeshRenderer>().material = AppShaders.Unlit(Color.black);
        return go;
    }
}
