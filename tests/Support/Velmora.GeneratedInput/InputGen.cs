using System.Text;
using CsCheck;

namespace Velmora.GeneratedInput;

/// <summary>
/// Generators of hostile input: random bytes, and valid samples broken by a few mutations
/// (bit flips, boundary bytes, cut, repeated or spliced ranges, and for text formats the
/// separators and numbers that parsers trip over). Each case draws from its own PCG, so it
/// depends only on the case's seed.
/// </summary>
public static class InputGen
{
    private static readonly byte[] Boundary = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x40, 0x20];

    private static readonly string[] TextTokens =
    [
        "\r\n", "\n", "\r", "\r\n\r\n", " ", "\t", ":", ";", ",", "=", "\"", "/", "-", "$", "*", "0", "1", "-1",
        "65535", "65536", "2147483647", "2147483648", "99999999999999999999", "1e400", "NaN", "0x", "\0", "\u00e9",
        "\ufffd", "\ud800", "{", "}", "[", "]", "null", "true", "\\u0000", "\\ud800", "=\"\"", "a=", "m=", "RTSP/1.0 ",
    ];

    /// <summary>Random bytes, up to <paramref name="maxLength"/> of them.</summary>
    public static Gen<byte[]> Bytes(int maxLength) => Gen.Byte.Array[0, maxLength];

    /// <summary>One of the samples with one to <paramref name="maxMutations"/> byte-level mutations.</summary>
    public static Gen<byte[]> Mutated(IReadOnlyList<byte[]> samples, int maxMutations = 6) =>
        Gen.ULong.Select(seed => Mutate(samples, new PCG(7, seed), maxMutations, text: false));

    /// <summary>One of the texts (UTF-8) with byte-level and token mutations.</summary>
    public static Gen<byte[]> MutatedText(IReadOnlyList<string> samples, int maxMutations = 6)
    {
        var bytes = samples.Select(Encoding.UTF8.GetBytes).ToArray();
        return Gen.ULong.Select(seed => Mutate(bytes, new PCG(11, seed), maxMutations, text: true));
    }

    /// <summary>Picks from several generators with equal weight.</summary>
    public static Gen<byte[]> Any(params Gen<byte[]>[] gens) => Gen.Int[0, gens.Length - 1].SelectMany(i => gens[i]);

    private static byte[] Mutate(IReadOnlyList<byte[]> samples, PCG r, int maxMutations, bool text)
    {
        var b = new List<byte>(samples[(int)r.Next((uint)samples.Count)]);
        int n = 1 + (int)r.Next((uint)maxMutations);
        for (int m = 0; m < n; m++)
        {
            int at = b.Count == 0 ? 0 : (int)r.Next((uint)b.Count);
            switch (r.Next(text ? 9u : 7u))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << (int)r.Next(8)); break;
                case 1: if (b.Count > 0) b[at] = Boundary[r.Next((uint)Boundary.Length)]; break;
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + (int)r.Next(16))); break;
                case 3: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                case 4:
                    {
                        int len = Math.Min(b.Count - at, 1 + (int)r.Next(64));
                        var copy = b.GetRange(at, len);
                        b.InsertRange((int)r.Next((uint)b.Count + 1), copy);
                        break;
                    }
                case 5:
                    {
                        var other = samples[(int)r.Next((uint)samples.Count)];
                        int from = other.Length == 0 ? 0 : (int)r.Next((uint)other.Length);
                        b.InsertRange(at, other.Skip(from).Take(1 + (int)r.Next(64)));
                        break;
                    }
                case 6:
                    {
                        var junk = new byte[1 + r.Next(8)];
                        for (int i = 0; i < junk.Length; i++) junk[i] = (byte)r.Next(256);
                        b.InsertRange(at, junk);
                        break;
                    }
                case 7: b.InsertRange(at, Encoding.UTF8.GetBytes(TextTokens[r.Next((uint)TextTokens.Length)])); break;
                default:
                    {
                        // Replace a run of digits or letters with a token: numbers and names are where limits hide.
                        int end = at;
                        while (end < b.Count && char.IsAsciiLetterOrDigit((char)b[end])) end++;
                        b.RemoveRange(at, end - at);
                        b.InsertRange(at, Encoding.UTF8.GetBytes(TextTokens[r.Next((uint)TextTokens.Length)]));
                        break;
                    }
            }
        }
        return b.ToArray();
    }
}
