/*
 * Converts between WAV bytes and the float samples that audio clips hold. Read walks the chunks in
 * file order, keeps the fields of the format chunk, and returns a clip at the first data chunk, so
 * the format has to come first. Decode turns that chunk into floats according to the kept fields.
 * Write goes the other way with a fixed 44-byte header and 16-bit samples, and shares the rate and
 * channel checks with Read.
 */
using System.Buffers.Binary;

namespace Quml.Engine;

/// <summary>
/// The RIFF WAVE container: 8-, 16-, 24- and 32-bit integer PCM and 32-bit float samples, one or two channels.
/// A malformed file is an <see cref="InvalidDataException"/> naming what is wrong; nothing is read past the data.
/// </summary>
public static class WavFile
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        var at = 12;
        // A chunk needs eight bytes for its id and size; a shorter tail ends the walk.
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;
            // The loop condition keeps body within the file, so the difference is not negative.
            // Comparing unsigned also rejects sizes above int.MaxValue, which makes the int casts
            // of size below lossless.
            if (size > (uint)(wav.Length - body)) throw new InvalidDataException($"{name}: a chunk runs past the end of the file");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // Sixteen bytes reach just past the last mandatory field read here, the two-byte
                // sample width at offset 14.
                if (chunk.Length < 16) throw new InvalidDataException($"{name}: the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: the data comes before the format");
                // Arguments are evaluated left to right, so Decode reports a bad channel count or
                // sample format before the rate is checked.
                return new AudioClip(name, Decode(name, chunk, format, channels, bits), CheckRate(name, rate), CheckChannels(name, channels));
            }
            // A 5-byte chunk moves on by 8 + 5 + 1 = 14 bytes from its header.
            at = body + (int)size + (int)(size & 1); // chunks are padded to an even length
        }
        throw new InvalidDataException($"{name}: the file has no sample data");
    }

    static int CheckRate(string name, int rate) =>
        rate is > 0 and <= 384_000 ? rate : throw new InvalidDataException($"{name}: sample rate {rate} is out of range");

    static int CheckChannels(string name, int channels) =>
        channels is 1 or 2 ? channels : throw new InvalidDataException($"{name}: {channels} channels; one or two are supported");

    static float[] Decode(string name, ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits)
    {
        // Must precede the division by frameBytes, which zero channels would make zero.
        CheckChannels(name, channels);
        var width = bits / 8;
        if ((format == FormatPcm && bits is not (8 or 16 or 24 or 32)) || (format == FormatFloat && bits != 32) || format is not (FormatPcm or FormatFloat))
            throw new InvalidDataException($"{name}: sample format {format} with {bits} bits is not supported");
        var frameBytes = width * channels;
        // Dividing first keeps whole frames only, as AudioClip requires: 10 bytes of 16-bit stereo
        // give 10 / 4 = 2 frames, so 4 samples, and the last 2 bytes are dropped.
        var count = data.Length / frameBytes * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // Integers are divided by the size of their most negative value, so 16-bit -32768
            // becomes -1 and 32767 stays just below 1. 8-bit samples are unsigned around 128. For
            // 24 bits, shifting left then right by 8 copies the sign bit down: FF FF FF becomes -1
            // before scaling.
            samples[i] = format == FormatFloat
                ? Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return samples;
    }

    /// <summary>Writes interleaved samples as a 16-bit PCM WAV file.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        CheckChannels("samples", channels);
        CheckRate("samples", sampleRate);
        // Two bytes per sample keep the size even, so no padding byte is needed.
        var dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        // Clamping and scaling by 32767 keep the result within a short: 1 becomes 32767 and -1
        // becomes -32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return wav;
    }
}
