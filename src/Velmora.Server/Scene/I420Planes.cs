namespace Velmora.Server.Scene;

/// <summary>Where a renderer writes one I420 picture: three plane pointers and their strides.</summary>
public readonly record struct I420Planes(nint Y, nint U, nint V, int StrideY, int StrideU, int StrideV, int Width, int Height);
