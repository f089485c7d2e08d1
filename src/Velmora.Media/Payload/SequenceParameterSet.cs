/*
 * Works out the cropped picture size from an H.264 or H.265 sequence parameter set by walking its
 * fields bit by bit. TryReadPictureSize checks the NAL type, then hands one RbspBitReader by ref
 * to ReadH264 or ReadH265. Variable-length codes mean later fields have no fixed offset, so those
 * methods must consume the fields ahead of the size in stream order, even the ones they discard.
 * They compute in long and leave the range check to the caller.
 */
namespace Velmora.Media.Payload;

/// <summary>
/// The picture size a sequence parameter set announces (H.264 7.3.2.1.1, H.265 7.3.2.2), after
/// its cropping window: read before a decoder sizes its buffers for it, so that a stream can be
/// refused for what it announces rather than for what it has already cost.
/// </summary>
public static class SequenceParameterSet
{
    /// <summary>The luma size of the pictures; false (with a reason) when the NAL unit is not a readable SPS.</summary>
    public static bool TryReadPictureSize(NalCodec codec, ReadOnlySpan<byte> nal, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        if (codec == NalCodec.H264 ? AnnexB.H264Type(nal) != 7 : AnnexB.H265Type(nal) != 33) { error = "not a sequence parameter set"; return false; }
        var r = new RbspBitReader(nal[AnnexB.NalHeaderSize(codec)..]);
        long w, h;
        bool ok = codec == NalCodec.H264 ? ReadH264(ref r, out w, out h) : ReadH265(ref r, out w, out h);
        // Reads past the end return 0 rather than throw, so a parser can return true on truncated
        // data; r.Failed is what reveals it.
        if (!ok || r.Failed) { error = "truncated or malformed sequence parameter set"; return false; }
        // Crop offsets larger than the coded size give a negative result here, and long keeps an
        // oversized value from wrapping into a plausible int.
        if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) { error = $"sequence parameter set announces an impossible size {w}x{h}"; return false; }
        width = (int)w;
        height = (int)h;
        return true;
    }

    private static bool ReadH264(ref RbspBitReader r, out long width, out long height)
    {
        width = height = 0;
        uint profile = r.ReadBits(8);
        r.Skip(16);   // constraint flags, level_idc
        r.ReadUe();   // seq_parameter_set_id
        uint chroma = 1;
        if (profile is 100 or 110 or 122 or 244 or 44 or 83 or 86 or 118 or 128 or 138 or 139 or 134 or 135)
        {
            chroma = r.ReadUe();
            if (chroma > 3) return false;
            // The flag bit is in the stream only when chroma is 3, so the short-circuit keeps the
            // reader aligned for other values.
            if (chroma == 3 && r.ReadBit() == 1) chroma = 0;   // separate colour planes: cropped like monochrome
            r.ReadUe();   // bit_depth_luma_minus8
            r.ReadUe();   // bit_depth_chroma_minus8
            r.Skip(1);    // qpprime_y_zero_transform_bypass_flag
            if (r.ReadBit() == 1)
            {
                int lists = chroma == 3 ? 12 : 8;
                for (int i = 0; i < lists && !r.Failed; i++)
                    if (r.ReadBit() == 1) SkipScalingList(ref r, i < 6 ? 16 : 64);
            }
        }
        r.ReadUe();   // log2_max_frame_num_minus4
        uint pocType = r.ReadUe();
        if (pocType == 0)
        {
            r.ReadUe();
        }
        else if (pocType == 1)
        {
            r.Skip(1);
            r.ReadSe();
            r.ReadSe();
            uint cycle = r.ReadUe();
            // Bounds the number of offsets the loop below will read.
            if (cycle > 255) return false;
            for (uint i = 0; i < cycle && !r.Failed; i++) r.ReadSe();
        }
        else if (pocType != 2)
        {
            return false;
        }

        r.ReadUe();   // max_num_ref_frames
        r.Skip(1);    // gaps_in_frame_num_value_allowed_flag
        long widthMbs = r.ReadUe() + 1L;
        long heightMapUnits = r.ReadUe() + 1L;
        uint frameMbsOnly = r.ReadBit();
        if (frameMbsOnly == 0) r.Skip(1);
        r.Skip(1);    // direct_8x8_inference_flag
        width = widthMbs * 16;
        // Map units count field pairs when frameMbsOnly is 0, hence the doubling: 68 units with
        // the flag set, or 34 with it clear, both give 1088 lines.
        height = (2 - frameMbsOnly) * heightMapUnits * 16;
        if (r.ReadBit() == 1)
        {
            long unitX = chroma is 1 or 2 ? 2 : 1;
            // Crop offsets count chroma-sized steps, doubled again for field coding. With chroma 1
            // and frameMbsOnly 1 the step is 2, so a bottom offset of 4 trims 1088 to 1080.
            long unitY = (chroma == 1 ? 2 : 1) * (2 - frameMbsOnly);
            long left = r.ReadUe(), right = r.ReadUe(), top = r.ReadUe(), bottom = r.ReadUe();
            width -= unitX * (left + right);
            height -= unitY * (top + bottom);
        }
        return true;
    }

    private static void SkipScalingList(ref RbspBitReader r, int size)
    {
        int last = 8, next = 8;
        for (int j = 0; j < size && !r.Failed; j++)
        {
            // Once next is 0 the list has no more deltas in the stream, so reading must stop
            // although the loop runs on. With last at 8, a delta of -8 gives 256 % 256 = 0.
            if (next != 0) next = (last + r.ReadSe() + 256) % 256;
            last = next == 0 ? last : next;
        }
    }

    private static bool ReadH265(ref RbspBitReader r, out long width, out long height)
    {
        width = height = 0;
        r.Skip(4);    // sps_video_parameter_set_id
        int subLayers = (int)r.ReadBits(3);
        r.Skip(1);    // sps_temporal_id_nesting_flag
        // profile_tier_level: the general profile (88 bits) and level (8 bits), then the sub-layers'.
        r.Skip(96);
        // subLayers comes from 3 bits, so it is at most 7 and eight entries are enough.
        var profilePresent = new bool[8];
        var levelPresent = new bool[8];
        for (int i = 0; i < subLayers; i++)
        {
            profilePresent[i] = r.ReadBit() == 1;
            levelPresent[i] = r.ReadBit() == 1;
        }
        // The flag pairs are padded to eight entries when there are any: 2 sub-layers use 4 bits,
        // then 12 are skipped.
        if (subLayers > 0) r.Skip(2 * (8 - subLayers));
        // Needs its own loop, because the flags of all sub-layers come before the first
        // sub-layer's data.
        for (int i = 0; i < subLayers; i++)
        {
            if (profilePresent[i]) r.Skip(88);
            if (levelPresent[i]) r.Skip(8);
        }
        r.ReadUe();   // sps_seq_parameter_set_id
        uint chroma = r.ReadUe();
        if (chroma > 3) return false;
        if (chroma == 3 && r.ReadBit() == 1) chroma = 0;
        // Already in luma samples, so unlike H.264 there is no scaling by 16.
        width = r.ReadUe();
        height = r.ReadUe();
        if (r.ReadBit() == 1)
        {
            long unitX = chroma is 1 or 2 ? 2 : 1;
            long unitY = chroma == 1 ? 2 : 1;
            long left = r.ReadUe(), right = r.ReadUe(), top = r.ReadUe(), bottom = r.ReadUe();
            width -= unitX * (left + right);
            height -= unitY * (top + bottom);
        }
        return true;
    }
}
