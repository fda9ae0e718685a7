using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Lumo.Engine;

/// <summary>
/// PCM sound: 16-bit samples, interleaved when stereo. A clip opened from a big file (music) knows its
/// length from the file's header alone and reads its samples only when something asks for them; a
/// streaming player reads just the stretch it plays next, straight from the file.
/// </summary>
public sealed class AudioClip
{
    private readonly Lock gate = new();
    private readonly WavData? file;
    private volatile short[]? samples;

    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        Name = name;
        this.samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    private AudioClip(string name, WavData file)
    {
        Name = name;
        this.file = file;
        SampleCount = file.SampleCount;
        SampleRate = file.Rate;
        Channels = file.Channels;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples of every channel together, known without reading them.</summary>
    public int SampleCount { get; }

    public float Length => SampleCount / (float)(SampleRate * Channels);

    /// <summary>Whether the samples are in memory (a clip opened lazily reads them on first use).</summary>
    public bool IsLoaded => samples != null;

    /// <summary>All the samples, read now if need be; safe from any thread.</summary>
    public short[] Samples
    {
        get
        {
            if (samples is { } s) return s;
            lock (gate) return samples ??= file!.ReadAll();
        }
    }

    /// <summary>Copies samples from <paramref name="start"/> (all channels counted): from memory when loaded, else straight from the file.</summary>
    public void CopySamples(int start, Span<short> destination)
    {
        if (start < 0 || start + destination.Length > SampleCount) throw new ArgumentOutOfRangeException(nameof(start));
        if (samples is { } s) s.AsSpan(start, destination.Length).CopyTo(destination);
        else file!.Read(start, destination);
    }

    /// <summary>The host's own object (a sound effect); the engine never looks at it.</summary>
    public object? HostData { get; set; }

    /// <summary>A clip of silence of a given length (tests, missing files).</summary>
    public static AudioClip Silence(string name, float seconds, int rate = 22050) =>
        new(name, new short[(int)(seconds * rate)], rate, 1);

    public static AudioClip FromWavFile(string path) => FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>
    /// A clip over a WAV file that reads only the header now; its samples are read when first asked for.
    /// Throws as <see cref="FromWav"/> does for files it cannot play.
    /// </summary>
    public static AudioClip OpenWavFile(string name, string path)
    {
        using var handle = File.OpenHandle(path);
        var length = RandomAccess.GetLength(handle);
        // The header and any chunks before the samples (a list of tags) fit well within this.
        var head = new byte[(int)Math.Min(length, 64 * 1024)];
        var got = RandomAccess.Read(handle, head, 0);
        var layout = Layout(name, head.AsSpan(0, got), length);
        return new AudioClip(name, new WavData(path, layout));
    }

    /// <summary>Reads RIFF WAVE with 16-bit PCM, 8-bit PCM or 32-bit float samples.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        var l = Layout(name, data, data.Length);
        var pcm = data.Slice((int)l.DataStart, l.SampleCount * l.BytesPerSample);
        var samples = new short[l.SampleCount];
        Decode(l, pcm, samples);
        return new AudioClip(name, samples, l.Rate, l.Channels);
    }

    private readonly record struct WavLayout(int Format, int Channels, int Rate, int Bits, long DataStart, int SampleCount)
    {
        public int BytesPerSample => Bits / 8;
    }

    /// <summary>Where the samples lie and how they are stored, from the first bytes of a file of <paramref name="fileLength"/> bytes.</summary>
    private static WavLayout Layout(string name, ReadOnlySpan<byte> data, long fileLength)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        long dataStart = -1, dataLength = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body > fileLength) break;
            if (id.SequenceEqual("data"u8))
            {
                // Streaming writers leave the size unset; take what is there.
                dataStart = body;
                dataLength = Math.Min(size, fileLength - body);
                break;
            }
            var len = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            pos = body + len + (len & 1);
        }
        if (dataStart < 0 || channels is < 1 or > 2 || rate <= 0) throw new InvalidDataException($"{name}: unsupported WAV layout");
        if ((format, bits) is not ((1, 16) or (1, 8) or (3, 32)))
            throw new InvalidDataException($"{name}: WAV format {format} with {bits} bits is not supported");
        return new WavLayout(format, channels, rate, bits, dataStart, (int)Math.Min(int.MaxValue, dataLength / (bits / 8)));
    }

    private static void Decode(WavLayout l, ReadOnlySpan<byte> pcm, Span<short> samples)
    {
        switch (l.Bits)
        {
            case 16:
                var raw = MemoryMarshal.Cast<byte, short>(pcm[..(samples.Length * 2)]);
                if (BitConverter.IsLittleEndian) raw.CopyTo(samples);
                else for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(raw[i]);
                break;
            case 8:
                for (var i = 0; i < samples.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
                break;
            default:
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4)) * 32767f, -32768f, 32767f);
                break;
        }
    }

    /// <summary>The samples of a WAV file on disk, read on demand.</summary>
    private sealed class WavData(string path, WavLayout layout)
    {
        public int SampleCount => layout.SampleCount;
        public int Rate => layout.Rate;
        public int Channels => layout.Channels;

        public short[] ReadAll()
        {
            var all = new short[layout.SampleCount];
            Read(0, all);
            return all;
        }

        public void Read(int start, Span<short> destination)
        {
            var bytes = new byte[destination.Length * layout.BytesPerSample];
            using var handle = File.OpenHandle(path);
            var offset = layout.DataStart + (long)start * layout.BytesPerSample;
            var done = 0;
            while (done < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(done), offset + done);
                if (n <= 0) break; // the file shrank since it was opened: the rest plays as silence
                done += n;
            }
            Decode(layout, bytes, destination);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
