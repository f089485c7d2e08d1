namespace Velmora.Media.Link;

/// <summary>The input device numbers the server reads and answers (vibration goes to the hand trackers).</summary>
public static class InputDevices
{
    public const byte HeadTracker = 0;
    public const byte LeftHandTracker = 1;
    public const byte RightHandTracker = 2;
    public const byte Controller = 3;
}
