/*
 * Checks the voice store and its clean-up without the page. Take synthesises speech-like clips,
 * and FileOf turns them, or damaged and missing variants, into import paths for the table-driven
 * import test. The other tests work on a running game's store: one follows a voice from Review
 * through Store, lookup and Remove, and one plants broken files where a recording would lie and
 * expects the built-in clip. Files go to temporary folders or to the game's data folder. Take is
 * also used by the recording page tests.
 */
using Lumo.Engine;

namespace LumoFruits.Tests.Parents;

/// <summary>A grown-up's own voice for the names: takes checked and cleaned, kept in the data folder, spoken instead of the built-in voice.</summary>
public class VoiceRecordingTests
{
    /// <summary>A voice-like take: silence, a tone swelling and fading (220 Hz with an overtone), silence.</summary>
    internal static AudioClip Take(float before, float speech, float after, float amplitude = 0.3f, int rate = 48000, int channels = 1, float gain = 1f)
    {
        // Frames count moments in time, and samples are frames times channels. A 1.2 s stereo take
        // at 48000 Hz has about 57600 frames and 115200 samples.
        var frames = (int)((before + speech + after) * rate);
        var s = new short[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            // Time is measured from the start of the speech, so it is negative during the leading
            // silence: with 0.4 s before, frame 0 sits at -0.4.
            var t = i / (float)rate - before;
            var v = 0f;
            if (t >= 0 && t < speech)
            {
                // Half a sine: zero at both ends of the speech and one in the middle. The edges
                // are therefore too quiet to count as voice, which is why a trimmed clip may come
                // out shorter than the speech itself.
                var envelope = MathF.Sin(MathF.PI * t / speech);
                // The weights add up to 1, so the value stays within the amplitude. The two tones
                // do not crest together, and the real peak is about 0.71 of the amplitude.
                v = amplitude * envelope * (0.8f * MathF.Sin(2 * MathF.PI * 220 * t) + 0.2f * MathF.Sin(2 * MathF.PI * 660 * t));
            }
            // Clamping before the cast makes overdriven samples flat instead of letting them
            // overflow a short. With amplitude 0.9 and gain 3 the wave would reach about 1.9 times
            // full scale, which gives the clipped case its flat tops.
            var sample = (short)Math.Clamp(v * gain * 32767f, -32767f, 32767f);
            // Channels are interleaved and carry the same sample, so mixing down to mono does not
            // change the wave.
            for (var c = 0; c < channels; c++) s[i * channels + c] = sample;
        }
        return new AudioClip("take", s, rate, channels);
    }

    private static string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Each kind of file a grown-up may bring, made in <paramref name="folder"/>; the path to import.</summary>
    private static string FileOf(string kind, string folder) => kind switch
    {
        "good wav, 48 kHz stereo" => Write(folder, "good.wav", AudioEdit.ToWav(Take(0.5f, 0.7f, 0.6f, channels: 2))),
        "quiet wav, 16 kHz" => Write(folder, "quiet.wav", AudioEdit.ToWav(Take(0.3f, 0.6f, 0.3f, amplitude: 0.05f, rate: 16000))),
        "ogg" => Path.Combine(AppContext.BaseDirectory, "Parents", "Fixtures", "tone.ogg"),
        "silent wav" => Write(folder, "silent.wav", AudioEdit.ToWav(new AudioClip("s", new short[44100], 44100, 1))),
        "hiss under the floor" => Write(folder, "hiss.wav", AudioEdit.ToWav(Take(0, 1f, 0, amplitude: 0.012f))),
        "clipped wav" => Write(folder, "clipped.wav", AudioEdit.ToWav(Take(0.2f, 0.8f, 0.2f, amplitude: 0.9f, gain: 3f))),
        "eight seconds of speech" => Write(folder, "long.wav", AudioEdit.ToWav(Take(0.1f, 8f, 0.1f))),
        "huge file" => Huge(Path.Combine(folder, "huge.wav")),
        "text, not sound" => Write(folder, "notes.wav", "these are my notes"u8.ToArray()),
        "wav cut off in its header" => Write(folder, "cut.wav", AudioEdit.ToWav(Take(0.1f, 0.5f, 0.1f))[..30]),
        "ogg cut off" => Write(folder, "cut.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Parents", "Fixtures", "tone.ogg"))[..200]),
        "missing" => Path.Combine(folder, "nothing-here.wav"),
        "a folder" => Directory.CreateDirectory(Path.Combine(folder, "a-folder.wav")).FullName,
        _ => throw new ArgumentException(kind),
    };

    // Sparse: its length is what the import refuses, so no disk is spent on it.
    private static string Huge(string path)
    {
        using var f = new FileStream(path, FileMode.Create);
        // Real WAV bytes come first, so the refusal cannot be put down to an unreadable header.
        f.Write(AudioEdit.ToWav(Take(0.1f, 0.5f, 0.1f)));
        // One byte over the limit, the smallest size that must be refused. The stream is closed on
        // return, before the import opens the file.
        f.SetLength(VoiceRecordings.MaxImportBytes + 1);
        return path;
    }

    /// <summary>
    /// The last column is the length of speech expected in the cleaned voice, and 0 stands in rows
    /// that are refused, even the eight-second one. The hiss peaks at about 0.012 × 0.71 ≈ 0.009
    /// and the quiet file at about 0.05 × 0.71 ≈ 0.036, so the silence threshold has to lie between
    /// them.
    /// </summary>
    [Theory]
    [InlineData("good wav, 48 kHz stereo", TakeProblem.None, 0.7f)]
    [InlineData("quiet wav, 16 kHz", TakeProblem.None, 0.6f)]
    [InlineData("ogg", TakeProblem.None, 0.6f)]
    [InlineData("clipped wav", TakeProblem.Clipped, 0.8f)]
    [InlineData("silent wav", TakeProblem.Silent, 0f)]
    [InlineData("hiss under the floor", TakeProblem.Silent, 0f)]
    [InlineData("eight seconds of speech", TakeProblem.TooLong, 0f)]
    [InlineData("huge file", TakeProblem.TooBig, 0f)]
    [InlineData("text, not sound", TakeProblem.NotSound, 0f)]
    [InlineData("wav cut off in its header", TakeProblem.NotSound, 0f)]
    [InlineData("ogg cut off", TakeProblem.NotSound, 0f)]
    [InlineData("missing", TakeProblem.Missing, 0f)]
    [InlineData("a folder", TakeProblem.Missing, 0f)]
    public void Imported_files_are_checked_and_cleaned_into_a_voice_like_the_built_in_ones(string kind, TakeProblem problem, float speech)
    {
        var folder = Directory.CreateTempSubdirectory("lumo-import").FullName;
        try
        {
            var review = VoiceRecordings.Import(FileOf(kind, folder));
            Assert.Equal(problem, review.Problem);
            // Clipping is reported but does not block keeping; every other problem in the table
            // does.
            Assert.Equal(problem is TakeProblem.None or TakeProblem.Clipped, review.CanKeep);
            // A review without a voice has nothing more to measure. The finally block still
            // deletes the folder on this early return.
            if (review.Voice is not { } voice) return;
            // The inputs differ in rate and channel count, yet a cleaned voice has one format:
            // mono at AudioEdit.Rate.
            Assert.Equal((AudioEdit.Rate, 1), (voice.SampleRate, voice.Channels));
            var m = AudioEdit.Measure(voice.Samples, voice.SampleRate);
            // The quiet file and the clipped one must land in the same narrow window, so the gain
            // works in both directions.
            Assert.InRange(m.Peak, AudioEdit.TargetPeak - 0.01f, AudioEdit.TargetPeak + 0.005f);
            // Trimmed to the word: the swell's quiet edges go, the lead-in and the tail come back.
            Assert.InRange(voice.Length, speech * 0.7f, speech + AudioEdit.LeadIn + AudioEdit.Tail + 0.05f);
            // Starting and ending on zero keeps the clip from clicking when playback begins or
            // stops.
            Assert.Equal(0, voice.Samples[0]);
            Assert.Equal(0, voice.Samples[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_kept_recording_speaks_instead_of_the_built_in_voice_until_it_is_removed()
    {
        using var g = new TestGame();
        var voices = VoiceRecordings.Of(g.Engine);
        var changed = new List<(FruitType, VoiceLanguage)>();
        // Collects every change notice in order; the last assertion compares the whole list.
        voices.Changed += (item, lang) => changed.Add((item, lang));
        var voice = VoiceRecordings.Review(Take(0.2f, 0.6f, 0.2f)).Voice!;

        Assert.True(voices.Store(FruitType.sib, VoiceLanguage.English, voice));
        var path = Path.Combine(g.Engine.DataFolder!, "voices", "en", "sib.wav");
        Assert.Equal(path, voices.PathOf(FruitType.sib, VoiceLanguage.English));
        Assert.Equal(AudioEdit.ToWav(voice), File.ReadAllBytes(path));
        // No temporary file may be left beside the recording once Store has returned.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        Assert.Equal(voice.Samples, voices.Name(FruitType.sib, VoiceLanguage.English).Samples);
        Assert.Equal("recorded/en/sib", voices.Name(FruitType.sib, VoiceLanguage.English).Name);
        // ClipIfPresent takes the built-in clip's key and answers with the recording that replaces
        // it. A key that is no item name, such as the letter below, still gives its own clip.
        Assert.Equal("recorded/en/sib", voices.ClipIfPresent("voices/en/sib")!.Name);
        // Only that name in that language.
        Assert.Equal("voices/fa/sib", voices.Name(FruitType.sib, VoiceLanguage.Persian).Name);
        Assert.Equal("voices/en/moz", voices.Name(FruitType.moz, VoiceLanguage.English).Name);
        Assert.Equal("voices/letters/A", voices.ClipIfPresent("voices/letters/A")!.Name);

        // The switch hides recordings without deleting them: the file is still there for Remove to
        // report true further down.
        voices.UseRecordings = false;
        Assert.Equal("voices/en/sib", voices.Name(FruitType.sib, VoiceLanguage.English).Name);
        voices.UseRecordings = true;

        Assert.True(voices.Remove(FruitType.sib, VoiceLanguage.English));
        Assert.False(File.Exists(path));
        Assert.Equal("voices/en/sib", voices.Name(FruitType.sib, VoiceLanguage.English).Name);
        Assert.False(voices.Remove(FruitType.sib, VoiceLanguage.English));
        // Two notices, one from Store and one from the first Remove. Flipping UseRecordings and
        // removing what is already gone raise none.
        Assert.Equal([(FruitType.sib, VoiceLanguage.English), (FruitType.sib, VoiceLanguage.English)], changed);
    }

    [Theory]
    [InlineData("not a wav")]
    [InlineData("empty")]
    [InlineData("a header without samples")]
    [InlineData("too big to be a name")]
    public void A_broken_recording_is_logged_once_and_the_built_in_voice_plays(string kind)
    {
        using var g = new TestGame();
        var voices = VoiceRecordings.Of(g.Engine);
        var path = voices.PathOf(FruitType.moz, VoiceLanguage.Persian)!;
        // Nothing has been stored yet, so the folder is made here and the broken file is planted
        // without going through Store.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The cases fail at different stages: junk behind a RIFF tag, no bytes at all, a
        // well-formed file with zero samples, and 2 << 20 = 2097152 bytes, which is too large for
        // a spoken name.
        File.WriteAllBytes(path, kind switch
        {
            "not a wav" => "RIFF....junk"u8.ToArray(),
            "empty" => [],
            "a header without samples" => AudioEdit.ToWav(new AudioClip("x", [], 44100, 1)),
            _ => new byte[2 << 20],
        });

        Assert.Equal("voices/fa/moz", voices.Name(FruitType.moz, VoiceLanguage.Persian).Name);
        // Asking twice is deliberate: the second lookup must fall back again without adding a
        // second log line.
        Assert.Equal("voices/fa/moz", voices.Name(FruitType.moz, VoiceLanguage.Persian).Name);
        Assert.Single(g.Engine.Log.Lines, l => l.Text.Contains("Recording fa/moz") && l.Text.Contains("built-in voice plays"));
        // Mended: the new file is read.
        voices.Store(FruitType.moz, VoiceLanguage.Persian, VoiceRecordings.Review(Take(0.1f, 0.5f, 0.1f)).Voice!);
        Assert.Equal("recorded/fa/moz", voices.Name(FruitType.moz, VoiceLanguage.Persian).Name);
    }
}
