using Lumo.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Lumo.Desktop;

/// <summary>
/// The system's default capture device through MonoGame's <see cref="Microphone"/> (OpenAL Soft capture:
/// PulseAudio, PipeWire or ALSA, whichever OpenAL finds). Asked for only when the recording page wants it,
/// so a machine without one costs nothing at start. What it hears stays in memory until the page keeps it.
/// </summary>
internal sealed class DesktopMicrophone(DebugLog log) : IMicrophone
{
    private Microphone? mic;
    private bool looked;
    private byte[] buffer = new byte[44100 * 2];

    private Microphone? Device
    {
        get
        {
            if (looked) return mic;
            looked = true;
            try
            {
                mic = Microphone.Default;
                // MonoGame reports no captured samples at all while nobody listens to this event; the page polls instead.
                if (mic != null) mic.BufferReady += (_, _) => { };
                log.Info(mic is null ? "No capture device." : $"Capture device: {mic.Name}, {mic.SampleRate} Hz.");
            }
            catch (Exception ex) when (ex is NoAudioHardwareException or NoMicrophoneConnectedException or DllNotFoundException
                                           or TypeInitializationException or InvalidOperationException)
            {
                log.Warning($"No capture device ({ex.GetType().Name}: {ex.Message}).");
                mic = null;
            }
            return mic;
        }
    }

    public bool IsAvailable => Device != null;
    public string Description => mic?.Name ?? "none";
    public int SampleRate => mic?.SampleRate ?? 44100;

    public bool Start(out string problem)
    {
        problem = "";
        if (Device is not { } m)
        {
            problem = "no capture device";
            return false;
        }
        try
        {
            if (m.State != MicrophoneState.Started) m.Start();
            // Whatever was left from a take before is not this one's.
            while (m.GetData(buffer) > 0) { }
            return true;
        }
        catch (Exception ex) when (ex is NoMicrophoneConnectedException or InvalidOperationException)
        {
            problem = ex.Message;
            return false;
        }
    }

    public void Stop()
    {
        try
        {
            if (mic?.State == MicrophoneState.Started) mic.Stop();
        }
        catch (Exception ex) when (ex is NoMicrophoneConnectedException or InvalidOperationException)
        {
            log.Warning($"Capture device did not stop: {ex.Message}");
        }
    }

    public short[] Read()
    {
        if (mic is not { State: MicrophoneState.Started } m) return [];
        var all = new List<short>();
        try
        {
            int n;
            while ((n = m.GetData(buffer)) > 0)
            {
                for (var i = 0; i + 1 < n; i += 2) all.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                if (n < buffer.Length) break;
            }
        }
        catch (Exception ex) when (ex is NoMicrophoneConnectedException or InvalidOperationException)
        {
            log.Warning($"Capture device stopped giving sound: {ex.Message}");
            return [];
        }
        return all.ToArray();
    }
}
