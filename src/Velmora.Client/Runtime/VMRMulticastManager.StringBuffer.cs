using System.Text;

namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>
    /// A text buffer the engine fills: passed by address as a writable NUL-terminated byte buffer
    /// of <see cref="size"/> bytes, read back up to its first NUL.
    /// </summary>
    public class StringBuffer
    {
        /// <summary>Characters of the buffer prepared for the engine: one NUL, then filler.</summary>
        public const int PreparedLength = 1017;

        public string buffer;

        /// <summary>The number of characters the buffer holds.</summary>
        public int size;

        public StringBuffer(StringBuilder builder)
        {
            ArgumentNullException.ThrowIfNull(builder);
            buffer = builder.ToString();
            size = buffer.Length;
        }

        /// <summary>The text a search starts from: NUL and 1,016 '*', so the engine sees an empty, terminated text.</summary>
        public static StringBuffer Prepared() => new(new StringBuilder(PreparedLength).Append('\0').Append('*', PreparedLength - 1));
    }
}
