/*
 * Holds sound as float samples and converts it from and to WAV bytes. FromWav walks the file's
 * chunks, remembers the format fields and hands the first data chunk to Decode, which scales the
 * integers to floats; Create wraps samples the caller already has. Both routes check channels and
 * frequency before they reach the private constructor, and the properties have no setters, but the
 * sample array itself stays writable. AudioSource reads that array directly while mixing.
 * EncodeWav16 goes the other way and needs no clip, only bare samples, which is how
 * NullAudioOutput saves its recording.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>
/// Sound as PCM in memory: interleaved float samples in [-1, 1], one or two channels. Bundles make
/// one from each ".wav" asset.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>
    /// Checks nothing itself: Create and Decode must have ensured one or two channels and a
    /// positive frequency, since the frame count divides by the first and Length by the second.
    /// </summary>
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>Interleaved samples, <see cref="Samples"/> × <see cref="Channels"/> values.</summary>
    public float[] Data { get; }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>A clip over <paramref name="interleaved"/> (used in place).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // A stereo array of odd length would leave a left sample without its right one.
        if (interleaved.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>
    /// Reads a RIFF/WAVE file: PCM of 8, 16, 24 or 32 bits or IEEE float of 32 bits, one or two
    /// channels. Throws <see cref="FormatException"/> on anything else.
    /// </summary>
    public static AudioClip FromWav(byte[] bytes, string name = "")
    {
        var b = bytes.AsSpan();
        // The length test comes first so that the two slices stay in range. The RIFF size at
        // offset 4 is ignored; the array's length sets the bounds instead.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Kept as a long because the unsigned 32-bit size can exceed int.MaxValue.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk that claims more than the file holds is cut at the file's end, so a
            // truncated recording still yields the frames it has.
            long available = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16 of the chunk, the bit depth being its last
                // two.
                if (available < 16) throw new FormatException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                // Capped so that the cast can't turn a huge rate negative.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format GUID.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Raw bytes can't be interpreted without the format. Decoding returns at once, so
                // chunks after the first data chunk are never looked at.
                if (!haveFormat) throw new FormatException("the data chunk comes before the format chunk");
                return Decode(name, b.Slice(body, (int)available), format, channels, rate, bits);
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // body at 20 with size 5 puts the next header at 26.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new FormatException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 2) throw new FormatException($"{channels} channels (one or two are supported)");
        if (rate <= 0) throw new FormatException("no sample rate");
        bool pcm = format == 1, ieee = format == 3;
        if (!(pcm && bits is 8 or 16 or 24 or 32) && !(ieee && bits == 32))
            throw new FormatException($"format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");
        int width = bits / 8, frameBytes = width * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames and 4 samples.
        int frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // Eight-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The
            // 24-bit case shifts up and back down to spread the sign bit: bytes FF FF FF become
            // -1, not 16777215. Float samples are taken as stored.
            samples[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Interleaved float samples as a 16-bit PCM WAV file.</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        int dataBytes = interleaved.Length * 2;
        // The 44 header bytes are 12 for RIFF/WAVE, 24 for the format chunk and 8 for the data
        // chunk's header.
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        Encoding.ASCII.GetBytes("data", b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamping keeps the scaled value within a short. Scaling by 32767 maps 1 to 32767 and
            // -1 to -32767; Decode divides by 32768, so a round trip comes back very slightly
            // quieter.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return bytes;
    }
}
