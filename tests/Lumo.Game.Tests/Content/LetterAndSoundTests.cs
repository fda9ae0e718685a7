/*
 * Checks the game's real assets against the tables in its code: the rigs and voice of each letter,
 * the sound files that are named, and the loudness of the music against the spoken names. The
 * theories take their cases from Letters, Sounds and Catalogue, so a new entry there is tested
 * without a change here. Files are found through GameAssets.Library and read by
 * AudioClip.FromWavFile; the mix test also takes its volumes from the controller that BootScene
 * builds.
 */
using Lumo.Engine;
using LumoFruits;

namespace Lumo.Game.Tests;

public class LetterAndSoundTests
{
    public static TheoryData<char> AllLetters => new(Letters.All);

    [Theory]
    [MemberData(nameof(AllLetters))]
    public void Every_letter_has_its_four_props_and_its_spoken_name(char letter)
    {
        foreach (var skeleton in Letters.Skeletons(letter))
        {
            var data = GameAssets.Rigs.Get(skeleton);
            // Single throws unless exactly one part has a "text:" texture, so a rig with no letter
            // or with two fails here.
            var glyph = data.Parts.Single(p => p.Texture.Name.StartsWith("text:"));
            Assert.Equal($"text:{letter}", glyph.Texture.Name);
            Assert.True(glyph.Rect.Width > 40 && glyph.Rect.Height > 100, $"{skeleton}: letter only {glyph.Rect.Width}x{glyph.Rect.Height}");
        }
        var clip = AudioClip.FromWavFile(GameAssets.Library.PathOf(Letters.Voice(letter) + ".wav"));
        Assert.InRange(clip.Length, 0.2f, 2f);
    }

    [Fact]
    public void Letters_of_a_word_are_its_distinct_capitals_and_other_letters_are_refused()
    {
        // The repeated P is kept once, and the letters stay in the order in which they first
        // appear.
        Assert.Equal("APLE", new string(Letters.Of(Catalogue.Get(FruitType.sib)).ToArray()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Letters.Card('a'));
        Assert.Equal(26, Letters.All.Count);
    }

    public static TheoryData<string> AllSoundFiles
    {
        get
        {
            var d = new TheoryData<string>();
            // A file that several table entries share would otherwise give the same case several
            // times.
            foreach (var f in Sounds.Table.Values.Distinct()) d.Add(f);
            foreach (var i in Catalogue.Items) { d.Add(i.EnglishVoice); d.Add(i.PersianVoice); }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(AllSoundFiles))]
    public void Every_sound_the_catalogue_names_exists_and_reads_as_a_wav(string file)
    {
        var path = GameAssets.Library.PathOf(file + ".wav");
        Assert.True(File.Exists(path), $"missing {file}");
        var clip = AudioClip.FromWavFile(path);
        Assert.True(clip.Length > 0.05f, $"{file} is only {clip.Length} s");
        Assert.InRange(clip.SampleRate, 8000, 96000);
    }
    private static double Rms(string file)
    {
        var samples = AudioClip.FromWavFile(GameAssets.Library.PathOf(file + ".wav")).Samples;
        // Root mean square of the samples, as a share of the 16-bit full scale. The mix test uses
        // only the ratio of two such values, so the divisor cancels out there.
        return Math.Sqrt(samples.Average(v => (double)v * v)) / 32768;
    }

    /// <summary>
    /// As the game mixes them: music through its player, names as one-shots at the effects volume; a mono
    /// voice reaches each of the two speakers 3 dB down, stereo music at its own level. The music is low
    /// enough for every effect to sit 8 dB over it (tools/measure-mix.sh), which puts the median name
    /// about 18 dB over it.
    /// </summary>
    [Fact]
    public void The_music_sits_clearly_under_the_names_but_not_so_far_that_it_vanishes()
    {
        using var game = new LumoFruits.Tests.TestGame();
        var audio = BootScene.BuildAudioController(game.Engine);
        var names = Catalogue.Items.SelectMany(i => new[] { i.EnglishVoice, i.PersianVoice }).Select(Rms).Order().ToList();
        // There are two voices per item, so the count is even and this takes the upper of the two
        // middle values. Dividing by the square root of 2 is the 3 dB loss of a mono voice.
        var name = names[names.Count / 2] * audio.sfxVolumeSound / Math.Sqrt(2);
        foreach (var track in BootScene.MusicTracks)
        {
            var music = Rms(track) * audio.bgVolumeSound;
            // The amplitude ratio in decibels: 15 dB is about 5.6 times and 19.5 dB about 9.4
            // times. Music that is too loud falls below the range, music that is too quiet goes
            // above it.
            Assert.InRange(20 * Math.Log10(name / music), 15, 19.5);
        }
    }
}
