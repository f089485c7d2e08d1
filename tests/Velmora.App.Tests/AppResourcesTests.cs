/*
 * Checks the app's built-in resources, the character list for its fonts and the playback of
 * haptics clips. AppTestScene registers the resources in its constructor, so tests can load them
 * by name without building a scene. The haptics test drives a HapticsClipPlayer by hand through
 * Update and reads the result from the scene's headset runtime.
 */
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppResourcesTests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void EveryResourceIsRegisteredAndEachPictureIsItsOwnDrawing()
    {
        foreach (var name in AppResources.all)
            Assert.True(Resources.Load(name) is not null, name);
        Assert.NotNull(Resources.Load<GameObject>(AppResources.TinyOpaqueObject)!.GetComponent<MeshRenderer>());

        var pictures = AppResources.Pictures.Select(n => Resources.Load<Texture2D>(n)!).ToArray();
        Assert.All(pictures, p => Assert.Equal((AppPictures.Width, AppPictures.Height), (p.width, p.height)));
        // Each is a drawing, not a blank card, and no two are the same.
        Assert.All(pictures, p => Assert.True(p.GetRawTextureData().ToArray().Distinct().Count() > 8, p.name));
        // Hashing the raw pixels makes equal pictures collapse into one entry, so a lower count
        // means a duplicate.
        Assert.Equal(pictures.Length, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.GetRawTextureData()))).Distinct().Count());

        // SfxClip.Max serves as the number of clips, so a new sound needs both an enum value
        // before it and a loaded clip.
        Assert.Equal((int)AppUI.SfxClip.Max, AppResources.LoadSoundEffects().Length);
        Assert.All(AppResources.LoadSoundEffects(), c => Assert.True(c.length is > 0.01f and < 1f));
    }

    [Fact]
    public void TheGlyphListCoversEveryUIStringAndPrintableAscii()
    {
        var glyphs = AppStrings.GlyphCodepoints().ToHashSet();

        // The appended text stands for addresses and names a user may type, which are in no string
        // table.
        foreach (var text in AppStrings.all.Append("10.0.0.5:9090 user7@hall-2"))
            Assert.All(text.Where(c => c != '\n'), c => Assert.Contains((int)c, glyphs));
        Assert.Contains((int)'체', glyphs);
        Assert.DoesNotContain((int)'\n', glyphs);
        // The set drops duplicates and Order sorts it, so equality proves the list itself is
        // ascending and free of repeats.
        Assert.Equal(glyphs.Order(), AppStrings.GlyphCodepoints());
        Assert.Contains(AppStrings.ManualPlayTitle, AppStrings.all);
    }

    [Fact]
    public void AHapticsClipPlaysItsSamplesOnOneControllerAndStopsAtItsEnd()
    {
        // At 10 samples a second each lasts 0.1 s: 0.12 s falls in the second sample (0.5), and
        // 0.22 s is past the clip's end at 0.2 s.
        var clip = new HapticsClip("test", [1f, 0.5f], sampleRate: 10, frequency: 0.3f);
        var player = new HapticsClipPlayer(clip);
        var right = _t.runtime.rightController;

        player.Play(ControllerHand.Right);
        Assert.Equal((0.3f, 1f), (right.vibrationFrequency, right.vibrationAmplitude));
        player.Update(0.12f);
        Assert.Equal(0.5f, right.vibrationAmplitude);
        player.Update(0.1f);

        Assert.False(right.vibrating);
        Assert.False(player.IsPlaying(ControllerHand.Right));
        Assert.False(_t.runtime.leftController.vibrating);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HapticsClip("bad", [1.5f], 10));
    }
}
