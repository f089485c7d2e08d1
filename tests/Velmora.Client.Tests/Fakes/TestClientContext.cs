namespace Velmora.Client.Tests.Fakes;

/// <summary>An application context for the facade whose answers the test sets and whose callbacks it records.</summary>
public sealed class TestClientContext : VMRClient.Context
{
    public VMRPlatform platform { get; set; } = VMRPlatform.Velmora;
    public bool autoPlay { get; set; } = true;
    public string address { get; set; } = "10.0.0.5:8554";
    public bool userPresent { get; set; } = true;

    public readonly List<string> events = new();

    /// <summary>What the app puts into the profile before each link.</summary>
    public string userID = "user-7";
    public string place = "lab";

    public void OnPreRequestLink(VMRProfileBase profile)
    {
        events.Add("OnPreRequestLink");
        profile.userID = userID;
        profile.place = place;
        profile.videoMinBitrate = 1_000_000;
        profile.videoStartBitrate = 8_000_000;
        profile.videoMaxBitrate = 20_000_000;
    }

    public void OnLinked() => events.Add("OnLinked");
}
