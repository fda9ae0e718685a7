using Lumo.Engine;

namespace LumoFruits;

public enum VoiceLanguage { English, Persian }

/// <summary>What stands in the way of a take becoming a name's voice (or, for <see cref="Clipped"/>, what the grown-up should know first).</summary>
public enum TakeProblem { None, Missing, TooBig, NotSound, Silent, TooLong, Clipped, NotStored }

/// <summary>A take checked and cleaned: <see cref="Voice"/> is what would be stored (null when it cannot be).</summary>
public sealed record TakeReview(AudioClip? Voice, TakeProblem Problem, TakeMeasure Measure)
{
    public bool CanKeep => Voice != null;
}

/// <summary>
/// A grown-up's own recordings of the names, in the data folder (<c>voices/en/&lt;item&gt;.wav</c>,
/// <c>voices/fa/&lt;item&gt;.wav</c>), played instead of the built-in voice wherever a name is spoken while
/// <see cref="UseRecordings"/> is on. A recording that does not read is logged once and the built-in voice
/// plays. Nothing here leaves the machine.
/// </summary>
public sealed class VoiceRecordings
{
    /// <summary>An imported file bigger than this is refused unread (a spoken name is a few hundred kilobytes).</summary>
    public const int MaxImportBytes = 32 << 20;
    /// <summary>A stored recording is at most this long after trimming; a longer take is not a name.</summary>
    public const float MaxSeconds = 6f;
    // Six seconds of 16-bit 44.1 kHz mono and the header, with room to spare.
    private const int MaxStoredBytes = 1 << 20;

    private readonly string? folder;
    private readonly AssetLibrary assets;
    private readonly DebugLog log;
    private readonly Dictionary<string, (DateTime time, long length, AudioClip? clip)> loaded = new(StringComparer.Ordinal);

    public VoiceRecordings(string? dataFolder, AssetLibrary assets, DebugLog log)
    {
        folder = dataFolder is null ? null : Path.Combine(dataFolder, "voices");
        this.assets = assets;
        this.log = log;
        if (folder is null) return;
        foreach (var lang in Enum.GetValues<VoiceLanguage>())
        {
            var dir = Path.Combine(folder, Code(lang));
            if (Directory.Exists(dir)) AtomicFile.RemoveStaleTemps(dir, log);
        }
    }

    public static VoiceRecordings Of(Engine e)
    {
        var v = e.GetService<VoiceRecordings>();
        if (v is null) e.SetService(v = new VoiceRecordings(e.DataFolder, AssetLibrary.Of(e), e.Log));
        return v;
    }

    /// <summary>Whether recordings play instead of the built-in voice (the parents' corner may turn it off per child).</summary>
    public bool UseRecordings { get; set; } = true;

    /// <summary>Whether there is a data folder to keep recordings in.</summary>
    public bool CanStore => folder != null;

    /// <summary>A recording was kept or removed.</summary>
    public event Action<FruitType, VoiceLanguage>? Changed;

    public static string Code(VoiceLanguage lang) => lang == VoiceLanguage.English ? "en" : "fa";

    public string? PathOf(FruitType item, VoiceLanguage lang) => folder is null ? null : Path.Combine(folder, Code(lang), $"{item}.wav");

    public bool Has(FruitType item, VoiceLanguage lang) => PathOf(item, lang) is { } p && File.Exists(p);

    /// <summary>The built-in voice of a name.</summary>
    public AudioClip BuiltIn(FruitType item, VoiceLanguage lang) =>
        assets.Clip(lang == VoiceLanguage.English ? Catalogue.Get(item).EnglishVoice : Catalogue.Get(item).PersianVoice);

    /// <summary>The grown-up's recording, or null when there is none or it does not read (logged once).</summary>
    public AudioClip? Recorded(FruitType item, VoiceLanguage lang)
    {
        if (PathOf(item, lang) is not { } path) return null;
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (loaded.TryGetValue(path, out var known) && known.time == info.LastWriteTimeUtc && known.length == info.Length) return known.clip;
        AudioClip? clip = null;
        var outcome = StoredFile.TryRead(path, MaxStoredBytes, out var bytes, out var problem);
        if (outcome != StoredReadOutcome.Read)
            log.Warning($"Recording {Code(lang)}/{item} unreadable ({problem}); the built-in voice plays.");
        else
        {
            try
            {
                var c = AudioClip.FromWav($"recorded/{Code(lang)}/{item}", bytes);
                if (c.SampleCount == 0) throw new InvalidDataException("no samples");
                clip = c;
                log.Info($"Recording {Code(lang)}/{item} speaks instead of the built-in voice ({c.Length:0.00} s).");
            }
            catch (InvalidDataException ex)
            {
                log.Warning($"Recording {Code(lang)}/{item} broken ({ex.Message}); the built-in voice plays.");
            }
        }
        loaded[path] = (info.LastWriteTimeUtc, info.Length, clip);
        return clip;
    }

    /// <summary>The voice to speak a name with: the recording while recordings are used and it reads, else the built-in one.</summary>
    public AudioClip Name(FruitType item, VoiceLanguage lang) =>
        (UseRecordings ? Recorded(item, lang) : null) ?? BuiltIn(item, lang);

    /// <summary>
    /// For lists that name voices by asset ("voices/en/sib"): an item's name as <see cref="Name"/> gives it,
    /// any other asset as it is, or null when there is no such file.
    /// </summary>
    public AudioClip? ClipIfPresent(string asset)
    {
        foreach (var lang in Enum.GetValues<VoiceLanguage>())
        {
            var prefix = $"voices/{Code(lang)}/";
            if (asset.StartsWith(prefix, StringComparison.Ordinal) && Enum.TryParse<FruitType>(asset[prefix.Length..], out var item)
                && Enum.IsDefined(item) && UseRecordings && Recorded(item, lang) is { } own)
                return own;
        }
        return assets.Exists(asset + ".wav") ? assets.Clip(asset) : null;
    }

    /// <summary>Checks a take (a recording or an imported file's sound) and cleans it into a name's voice.</summary>
    public static TakeReview Review(AudioClip take)
    {
        var measure = AudioEdit.Measure(AudioEdit.ToMono(take), take.SampleRate);
        if (measure.Silent) return new TakeReview(null, TakeProblem.Silent, measure);
        if (measure.SpeechSeconds > MaxSeconds) return new TakeReview(null, TakeProblem.TooLong, measure);
        var voice = AudioEdit.Clean("take", take);
        if (voice is null) return new TakeReview(null, TakeProblem.Silent, measure);
        return new TakeReview(voice, measure.Clipped ? TakeProblem.Clipped : TakeProblem.None, measure);
    }

    /// <summary>Reads a WAV or Ogg Vorbis file (told apart by their first bytes) and reviews its sound.</summary>
    public static TakeReview Import(string path)
    {
        var none = new TakeMeasure(0, 0, 0, 0, 0);
        var kind = StoredFile.KindOf(path);
        if (kind != StoredFileKind.Regular) return new TakeReview(null, TakeProblem.Missing, none);
        switch (StoredFile.TryRead(path, MaxImportBytes, out var bytes, out _))
        {
            case StoredReadOutcome.TooLong: return new TakeReview(null, TakeProblem.TooBig, none);
            case StoredReadOutcome.Read: break;
            default: return new TakeReview(null, TakeProblem.Missing, none);
        }
        AudioClip take;
        try
        {
            var name = Path.GetFileNameWithoutExtension(path);
            take = bytes.AsSpan().StartsWith("OggS"u8) ? AudioEdit.FromOgg(name, bytes) : AudioClip.FromWav(name, bytes);
        }
        catch (InvalidDataException)
        {
            return new TakeReview(null, TakeProblem.NotSound, none);
        }
        return Review(take);
    }

    /// <summary>Keeps a reviewed voice as the name's recording, written atomically; false (logged) when it cannot be.</summary>
    public bool Store(FruitType item, VoiceLanguage lang, AudioClip voice)
    {
        if (PathOf(item, lang) is not { } path) return false;
        try
        {
            AtomicFile.Write(path, AudioEdit.ToWav(voice));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Recording {Code(lang)}/{item} not stored: {ex.Message}");
            return false;
        }
        log.Info($"Recording {Code(lang)}/{item} kept ({voice.Length:0.00} s).");
        loaded.Remove(path);
        Changed?.Invoke(item, lang);
        return true;
    }

    /// <summary>Removes a name's recording, so the built-in voice speaks it again.</summary>
    public bool Remove(FruitType item, VoiceLanguage lang)
    {
        if (PathOf(item, lang) is not { } path || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Recording {Code(lang)}/{item} not removed: {ex.Message}");
            return false;
        }
        log.Info($"Recording {Code(lang)}/{item} removed.");
        loaded.Remove(path);
        Changed?.Invoke(item, lang);
        return true;
    }
}
