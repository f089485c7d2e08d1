using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.Client;

public abstract partial class VMRCameraBase
{
    /// <summary>
    /// The two matrices the engine draws volumetric content with, for one eye: anchor frame to
    /// view, and the projection. Its native form is <see cref="Size"/> bytes, little-endian:
    /// <see cref="anchorViewMatrix"/> at offset 0 and <see cref="projectionMatrix"/> at offset
    /// 64, each 16 float32 values in column-major order (m00, m10, m20, m30, m01, ...).
    /// The arrays are allocated on first use and rewritten in place afterwards.
    /// </summary>
    public struct RenderData
    {
        public const int Size = 128;

        public float[]? anchorViewMatrix;
        public float[]? projectionMatrix;

        /// <summary>
        /// The camera's view of the anchor frame for an eye: the stereo view and projection of that
        /// eye (1 = right, otherwise left) when the camera renders stereo, else the camera
        /// transform's world-to-local matrix and the camera's projection.
        /// </summary>
        public void Update(Camera camera, int eyeIndex, IVMRAnchor? anchor)
        {
            ArgumentNullException.ThrowIfNull(camera);
            ensureMemoryAlocated();

            var worldToAnchor = anchor?.worldToAnchorMatrix ?? Matrix4x4.Identity;
            // A degenerate anchor (zero scale) has no inverse; the world frame stands in for it.
            var anchorToWorld = Matrix4x4.Invert(worldToAnchor, out var inverse) ? inverse : Matrix4x4.Identity;

            Matrix4x4 view, projection;
            if (camera.stereoEnabled)
            {
                var eye = eyeIndex == 1 ? StereoscopicEye.Right : StereoscopicEye.Left;
                view = camera.GetStereoViewMatrix(eye);
                projection = camera.GetStereoProjectionMatrix(eye);
            }
            else
            {
                view = camera.transform.worldToLocalMatrix;
                projection = camera.projectionMatrix;
            }

            // V × W⁻¹: anchor frame to world, then world to view.
            writeMatrixToFloatArray(MatrixConvention.MultiplyColumnForm(view, anchorToWorld), anchorViewMatrix!);
            writeMatrixToFloatArray(GL.GetGPUProjectionMatrix(projection, true), projectionMatrix!);
        }

        private void ensureMemoryAlocated()
        {
            anchorViewMatrix ??= new float[16];
            projectionMatrix ??= new float[16];
        }

        /// <summary>Column by column: dest[0..3] is column 0 from top to bottom, then columns 1, 2 and 3.</summary>
        internal static void writeMatrixToFloatArray(Matrix4x4 mat, float[] dest) => MatrixConvention.ToColumnMajor(mat, dest);

        /// <summary>Writes the native form into <paramref name="block"/>, which holds <see cref="Size"/> bytes.</summary>
        internal readonly void CopyTo(IntPtr block) => WriteNative(anchorViewMatrix, projectionMatrix, block);

        /// <summary>The native form of two 16-float matrices (missing ones as zeros) into a block of <see cref="Size"/> bytes.</summary>
        internal static unsafe void WriteNative(float[]? first, float[]? second, IntPtr block)
        {
            if (block == IntPtr.Zero)
                throw new ArgumentNullException(nameof(block), "no render-data block");
            var bytes = new Span<byte>((void*)block, Size);
            for (var i = 0; i < 16; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes[(i * 4)..], first is null ? 0f : first[i]);
                BinaryPrimitives.WriteSingleLittleEndian(bytes[(64 + i * 4)..], second is null ? 0f : second[i]);
            }
        }

        /// <summary>Gives the eye index a zeroed native block of <see cref="Size"/> bytes unless it has one.</summary>
        internal static unsafe void AllocateNativeIfMissing(IntPtr[] blocks, int eyeIndex)
        {
            if (blocks[eyeIndex] == IntPtr.Zero)
                blocks[eyeIndex] = (IntPtr)NativeMemory.AllocZeroed(Size);
        }

        /// <summary>Frees every block there is and resets its pointer to none.</summary>
        internal static unsafe void FreeNative(IntPtr[] blocks)
        {
            for (var i = 0; i < blocks.Length; i++)
            {
                if (blocks[i] == IntPtr.Zero)
                    continue;
                NativeMemory.Free((void*)blocks[i]);
                blocks[i] = IntPtr.Zero;
            }
        }
    }
}
