using System.Numerics;

namespace Vmr.Video;

/// <summary>What travels with a coded frame to its decoded picture: numbering, timing and the pose it was rendered for.</summary>
internal readonly record struct FrameMeta(long FrameNumber, long CaptureMicros, long ReceivedMicros, bool HasPose, Vector3 PosePosition, Quaternion PoseRotation);
