/*
 * Lays a clip out as a 44-byte header followed by two little-endian bytes per sample; Write needs
 * a span of at least SizeOf bytes, which Encode allocates itself.
 */
using System.Buffers.Binary;
using Emberlap.Platform.Audio;

namespace Emberlap.Desktop.Audio;

/// <summary>Writes a clip as a 16-bit PCM WAV file image, the form raylib's stream loader takes from memory.</summary>
internal static class WaveFile
{
    private const int HeaderBytes = 44;

    public static int SizeOf(AudioClip clip) => HeaderBytes + clip.Samples.Length * 2;

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[SizeOf(clip)];
        Write(clip, bytes);
        return bytes;
    }

    public static void Write(AudioClip clip, Span<byte> into)
    {
        int dataBytes = clip.Samples.Length * 2;
        // Bytes of one sample across the channels: stereo gives 4, so 44100 Hz makes a byte rate
        // of 176400.
        int blockAlign = clip.Channels * 2;
        "RIFF"u8.CopyTo(into);
        // The RIFF size leaves out its own first eight bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(into[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN and infinities become silence, and clamping before scaling keeps the cast within
            // a short: 1 gives 32767, -1 gives -32767.
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(into[(HeaderBytes + i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
    }
}
