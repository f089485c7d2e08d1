using System.Numerics;

namespace Velmora.Server.Link;

/// <summary>The head pose a frame is rendered for; <see cref="FromClient"/> is false until the client sent one.</summary>
public sealed record HeadPose(Vector3 Position, Quaternion Rotation, bool FromClient);
