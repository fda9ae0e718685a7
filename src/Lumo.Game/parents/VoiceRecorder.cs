using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// One take from the microphone: listens until the word is over (a pause after speech) or for
/// <see cref="MaxSeconds"/>, shows its level as it goes, then hands over the take reviewed and cleaned.
/// </summary>
public sealed class VoiceRecorder : Component
{
    public const float MaxSeconds = 4f;
    /// <summary>Quiet after speech that ends a take by itself.</summary>
    public const float PauseAfterSpeech = 0.8f;
    /// <summary>How fast the meter falls back after a loud moment, in full scales per second.</summary>
    public const float MeterFall = 1.5f;

    private readonly List<short> heard = new();
    private IMicrophone mic = new NoMicrophone();
    private int rate = AudioEdit.Rate;
    private bool speechHeard;
    private int quietSamples;
    private double startedAt;

    /// <summary>The level for the meter, 0 to 1: the loudest of what was just heard, falling back slowly.</summary>
    public float Level { get; private set; }
    public bool IsRecording { get; private set; }
    /// <summary>Seconds heard in this take.</summary>
    public float Seconds => heard.Count / (float)rate;

    /// <summary>The take is over: what it gave, reviewed.</summary>
    public event Action<TakeReview>? Finished;

    public IMicrophone Microphone => Engine.GetService<IMicrophone>() ?? mic;

    /// <summary>Starts a take; false with the device's problem when it does not open.</summary>
    public bool Begin(out string problem)
    {
        mic = Microphone;
        if (!mic.IsAvailable)
        {
            problem = "no capture device";
            return false;
        }
        if (!mic.Start(out problem))
        {
            Engine.Log.Warning($"Microphone did not start: {problem}");
            return false;
        }
        rate = mic.SampleRate;
        heard.Clear();
        speechHeard = false;
        quietSamples = 0;
        Level = 0;
        startedAt = Engine.Clock.RealTime;
        IsRecording = true;
        return true;
    }

    /// <summary>Ends the take now (the stop button).</summary>
    public void Finish()
    {
        if (!IsRecording) return;
        Take(mic.Read());
        mic.Stop();
        IsRecording = false;
        Level = 0;
        var take = new AudioClip("take", heard.ToArray(), rate, 1);
        var review = VoiceRecordings.Review(take);
        Engine.Log.Info($"Take: {Seconds:0.00} s heard at {rate} Hz, {(review.CanKeep ? $"{review.Voice!.Length:0.00} s kept" : "nothing kept")} ({review.Problem}).");
        Finished?.Invoke(review);
    }

    /// <summary>Drops the take unheard (the page closed).</summary>
    public void Cancel()
    {
        if (!IsRecording) return;
        mic.Stop();
        IsRecording = false;
        Level = 0;
        heard.Clear();
    }

    protected override void Update()
    {
        if (!IsRecording) return;
        Level = Math.Max(0f, Level - MeterFall * Engine.Clock.DeltaTime);
        Take(mic.Read());
        // A device that stalls (gives nothing) must not keep the take open: the clock ends it too.
        var overdue = Engine.Clock.RealTime - startedAt >= MaxSeconds + 1;
        if (Seconds >= MaxSeconds || overdue || (speechHeard && quietSamples >= PauseAfterSpeech * rate)) Finish();
    }

    protected override void OnDisable() => Cancel();

    private void Take(short[] chunk)
    {
        if (chunk.Length == 0) return;
        var room = (int)(MaxSeconds * rate) - heard.Count;
        if (room <= 0) return;
        var part = chunk.AsSpan(0, Math.Min(room, chunk.Length));
        heard.AddRange(part);
        var floor = (int)(AudioEdit.SpeechFloor * 32767);
        var peak = 0;
        foreach (var v in part)
        {
            var a = Math.Abs((int)v);
            peak = Math.Max(peak, a);
            if (a > floor)
            {
                speechHeard = true;
                quietSamples = 0;
            }
            else if (speechHeard) quietSamples++;
        }
        Level = Math.Max(Level, peak / 32768f);
    }
}
