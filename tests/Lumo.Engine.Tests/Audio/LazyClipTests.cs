/*
 * Checks that a WAV file opened lazily behaves like one read whole, and that the library picks the
 * lazy way for big files. The Wav helper builds the files in memory in several sample formats,
 * with an extra chunk that readers have to skip. IsLoaded tells the two states apart: copying a
 * stretch or playing leaves it false, and reading Samples turns it true, so the order of the
 * checks matters.
 */
using System.Buffers.Binary;
using Lumo.Engine;
using Lumo.Engine.Tests.Services;

namespace Lumo.Engine.Tests.Audio;

public class LazyClipTests
{
    /// <summary>A WAV file with a tag chunk before the samples, of the given sample format.</summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, int samples)
    {
        // The samples argument counts single values over all channels, so a stereo caller passes
        // twice the number of frames.
        var bps = bits / 8;
        var pcm = new byte[samples * bps];
        for (var i = 0; i < samples; i++)
        {
            // The wave stays within 0.8, so 16-bit values stay within 24000 and 8-bit ones, which
            // are unsigned around 128, between 32 and 224. Nothing overflows.
            var v = MathF.Sin(i * 0.05f) * 0.8f;
            switch (bits)
            {
                case 16: BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)(v * 30000)); break;
                case 8: pcm[i] = (byte)(128 + v * 120); break;
                default: BinaryPrimitives.WriteSingleLittleEndian(pcm.AsSpan(i * 4), v); break;
            }
        }
        var tag = "INFOISFT\u0005\0\0\0lumo\0\0"u8.ToArray(); // odd-sized subchunk, padded
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The overall size is left at 0, so a reader has to find its way by the sizes of the
        // chunks themselves.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: for 16-bit stereo at 44100 that is 176400 and 4.
        w.Write(rate * channels * bps); w.Write((short)(channels * bps)); w.Write((short)bits);
        w.Write("LIST"u8); w.Write(tag.Length); w.Write(tag);
        w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
        return m.ToArray();
    }

    [Theory]
    [InlineData(1, 16, 2, 44100)]
    [InlineData(1, 8, 1, 22050)]
    [InlineData(3, 32, 1, 48000)]
    public void A_lazy_clip_has_its_length_from_the_header_and_plays_the_same_samples(int format, int bits, int channels, int rate)
    {
        using var dir = new TempDir();
        var bytes = Wav(format, bits, channels, rate, samples: 9000 * channels);
        File.WriteAllBytes(dir["m.wav"], bytes);
        var eager = AudioClip.FromWav("m", bytes);
        var lazy = AudioClip.OpenWavFile("music/m", dir["m.wav"]);

        Assert.False(lazy.IsLoaded);
        Assert.Equal((eager.SampleCount, eager.SampleRate, eager.Channels, eager.Length), (lazy.SampleCount, lazy.SampleRate, lazy.Channels, lazy.Length));
        // A stretch in the middle, as a streaming player asks for it, comes from the file.
        var part = new short[1234];
        // The offset counts single values, as the comparison with the eager array shows. In
        // stereo, 4321 is odd and so starts in the middle of a frame.
        lazy.CopySamples(4321, part);
        Assert.False(lazy.IsLoaded);
        Assert.Equal(eager.Samples.AsSpan(4321, part.Length).ToArray(), part);
        Assert.Equal(eager.Samples, lazy.Samples);
        Assert.True(lazy.IsLoaded);
    }

    [Fact]
    public void Big_files_are_opened_lazily_small_ones_read_whole_and_a_source_plays_for_the_clip_length()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["music"]);
        // At two bytes a sample, the first term alone fills LazyClipBytes. The extra 44100 samples
        // put the file one second of sound above the limit.
        var big = Wav(1, 16, 1, 44100, samples: (int)(AssetLibrary.LazyClipBytes / 2) + 44100);
        File.WriteAllBytes(dir["music/long.wav"], big);
        File.WriteAllBytes(dir["music/short.wav"], Wav(1, 16, 1, 44100, 4410));
        var assets = new AssetLibrary(dir.Path);

        var music = assets.Clip("music/long");
        Assert.False(music.IsLoaded);
        Assert.True(assets.Clip("music/short").IsLoaded);

        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        host.Engine.Scenes.Register("S", _ => { });
        host.Load("S");
        host.RunFrames(1);
        var source = new GameObject(host.Engine, "Music").AddComponent<AudioSource>();
        source.Clip = music;
        source.Play();
        // Stops 0.1 seconds before the end, and the next run goes 0.1 seconds past it, so the
        // source must fall silent inside that window.
        host.RunSeconds(music.Length - 0.1f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(source.IsPlaying);
        // The clip was played to its end and still never loaded whole.
        Assert.False(music.IsLoaded);
    }
}
