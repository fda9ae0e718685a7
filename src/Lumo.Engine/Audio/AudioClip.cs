using System.Buffers.Binary;

namespace Lumo.Engine;

/// <summary>PCM sound: 16-bit samples, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>The host's own object (a sound effect); the engine never looks at it.</summary>
    public object? HostData { get; set; }

    /// <summary>A clip of silence of a given length (tests, missing files).</summary>
    public static AudioClip Silence(string name, float seconds, int rate = 22050) =>
        new(name, new short[(int)(seconds * rate)], rate, 1);

    public static AudioClip FromWavFile(string path) => FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Reads RIFF WAVE with 16-bit PCM, 8-bit PCM or 32-bit float samples.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        var gotData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body > data.Length) break;
            // Streaming writers leave the size unset; take what is there.
            var len = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, len);
                gotData = true;
                break;
            }
            pos = body + len + (len & 1);
        }
        if (!gotData || channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"{name}: unsupported WAV layout");
        short[] samples;
        switch (format, bits)
        {
            case (1, 16):
                samples = new short[pcm.Length / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
                break;
            case (1, 8):
                samples = new short[pcm.Length];
                for (var i = 0; i < samples.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
                break;
            case (3, 32):
                samples = new short[pcm.Length / 4];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4)) * 32767f, -32768f, 32767f);
                break;
            default:
                throw new InvalidDataException($"{name}: WAV format {format} with {bits} bits is not supported");
        }
        return new AudioClip(name, samples, rate, channels);
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
