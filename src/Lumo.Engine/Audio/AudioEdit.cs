using System.Buffers.Binary;

namespace Lumo.Engine;

/// <summary>What a take sounds like, measured on its samples.</summary>
public readonly record struct TakeMeasure(float Seconds, float Peak, float Rms, float SpeechSeconds, float ClippedShare)
{
    /// <summary>Nothing above the noise floor: no voice was heard.</summary>
    public bool Silent => SpeechSeconds <= 0f;
    /// <summary>Enough samples at full scale that the voice is audibly distorted.</summary>
    public bool Clipped => ClippedShare >= AudioEdit.ClippedShareLimit;
}

/// <summary>
/// Turning a recorded or imported take into a voice like the built-in ones: mono, 44100 Hz, silence trimmed
/// at both ends with a short lead-in and tail, peak at -1 dBFS, 5 ms fade in and 20 ms fade out.
/// </summary>
public static class AudioEdit
{
    public const int Rate = 44100;
    /// <summary>-1 dBFS, as the built-in voices.</summary>
    public const float TargetPeak = 0.891f;
    /// <summary>A window counts as speech when its peak is over this share of full scale.</summary>
    public const float SpeechFloor = 0.02f;
    public const float LeadIn = 0.02f, Tail = 0.05f, FadeIn = 0.005f, FadeOut = 0.02f;
    /// <summary>Samples at or above this share of full scale count as clipped.</summary>
    public const float ClipLevel = 0.985f;
    public const float ClippedShareLimit = 0.001f;
    private const float Window = 0.02f;

    /// <summary>Both channels averaged (a mono clip as it is).</summary>
    public static short[] ToMono(AudioClip clip)
    {
        var s = clip.Samples;
        if (clip.Channels == 1) return (short[])s.Clone();
        var mono = new short[s.Length / clip.Channels];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0;
            for (var c = 0; c < clip.Channels; c++) sum += s[i * clip.Channels + c];
            mono[i] = (short)(sum / clip.Channels);
        }
        return mono;
    }

    /// <summary>Linear resampling; before going down in rate a running average keeps the top octave from folding back.</summary>
    public static short[] Resample(short[] samples, int from, int to)
    {
        if (from == to || samples.Length == 0) return samples;
        var src = samples;
        if (to < from)
        {
            var width = Math.Max(1, (int)Math.Round(from / (double)to));
            src = new short[samples.Length];
            long acc = 0;
            for (var i = 0; i < samples.Length; i++)
            {
                acc += samples[i];
                if (i >= width) acc -= samples[i - width];
                src[i] = (short)(acc / Math.Min(i + 1, width));
            }
        }
        var n = (int)((long)samples.Length * to / from);
        var output = new short[n];
        var step = from / (double)to;
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            var j = (int)x;
            var f = x - j;
            var a = src[Math.Min(j, src.Length - 1)];
            var b = src[Math.Min(j + 1, src.Length - 1)];
            output[i] = (short)Math.Round(a + (b - a) * f);
        }
        return output;
    }

    public static TakeMeasure Measure(ReadOnlySpan<short> s, int rate)
    {
        if (s.Length == 0) return new TakeMeasure(0, 0, 0, 0, 0);
        var peak = 0;
        double sq = 0;
        var clipped = 0;
        var clipAt = (int)(ClipLevel * 32767);
        foreach (var v in s)
        {
            var a = Math.Abs((int)v);
            if (a > peak) peak = a;
            if (a >= clipAt) clipped++;
            sq += (double)v * v;
        }
        var (first, last) = SpeechSpan(s, rate);
        var speech = last > first ? (last - first) / (float)rate : 0f;
        return new TakeMeasure(s.Length / (float)rate, peak / 32768f, (float)Math.Sqrt(sq / s.Length) / 32768f, speech, clipped / (float)s.Length);
    }

    /// <summary>The first and last sample (exclusive) of the 20 ms windows that hold speech; (0, 0) when none does.</summary>
    public static (int first, int last) SpeechSpan(ReadOnlySpan<short> s, int rate)
    {
        var w = Math.Max(1, (int)(rate * Window));
        var floor = (int)(SpeechFloor * 32767);
        int first = -1, last = -1;
        for (var start = 0; start < s.Length; start += w)
        {
            var end = Math.Min(s.Length, start + w);
            var loud = false;
            for (var i = start; i < end && !loud; i++) loud = Math.Abs((int)s[i]) > floor;
            if (!loud) continue;
            if (first < 0) first = start;
            last = end;
        }
        return first < 0 ? (0, 0) : (first, last);
    }

    /// <summary>
    /// The take as a built-in voice: mono 44100 Hz, trimmed to its speech with the lead-in and tail, peak at
    /// -1 dBFS, faded at both ends. Null when it holds no speech.
    /// </summary>
    public static AudioClip? Clean(string name, AudioClip take)
    {
        var mono = Resample(ToMono(take), take.SampleRate, Rate);
        var (first, last) = SpeechSpan(mono, Rate);
        if (last <= first) return null;
        first = Math.Max(0, first - (int)(LeadIn * Rate));
        last = Math.Min(mono.Length, last + (int)(Tail * Rate));
        var cut = mono.AsSpan(first, last - first);
        var peak = 0;
        foreach (var v in cut) peak = Math.Max(peak, Math.Abs((int)v));
        var gain = TargetPeak * 32767f / Math.Max(1, peak);
        var output = new short[cut.Length];
        var fadeIn = (int)(FadeIn * Rate);
        var fadeOut = (int)(FadeOut * Rate);
        for (var i = 0; i < output.Length; i++)
        {
            var g = gain;
            if (i < fadeIn) g *= i / (float)fadeIn;
            var fromEnd = output.Length - 1 - i;
            if (fromEnd < fadeOut) g *= fromEnd / (float)fadeOut;
            output[i] = (short)Math.Clamp(MathF.Round(cut[i] * g), -32767, 32767);
        }
        return new AudioClip(name, output, Rate, 1);
    }

    /// <summary>A plain 44-byte-header WAV of 16-bit PCM, as the game's own files are.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        var s = clip.Samples;
        var bytes = new byte[44 + s.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + s.Length * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], s.Length * 2);
        for (var i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], s[i]);
        return bytes;
    }

    /// <summary>An Ogg Vorbis file's samples (NVorbis), at its own rate and channels.</summary>
    public static AudioClip FromOgg(string name, byte[] data)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data), closeOnDispose: true);
            if (reader.Channels is < 1 or > 2 || reader.SampleRate <= 0) throw new InvalidDataException($"{name}: unsupported Ogg layout");
            var samples = new List<short>();
            var buffer = new float[4096 * reader.Channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (var i = 0; i < n; i++) samples.Add((short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f));
            return new AudioClip(name, samples.ToArray(), reader.SampleRate, reader.Channels);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException)
        {
            throw new InvalidDataException($"{name}: not a readable Ogg Vorbis file ({ex.Message})", ex);
        }
    }
}
