/*
 * Turns samples in the range -1 to 1 into an interleaved PCM file and back, with one array per
 * channel on both sides. The header fields are written in a fixed order, while reading walks the
 * chunks and skips those it does not need.
 */
namespace SoundMaker;

/// <summary>16-bit PCM WAV at 44.1 kHz, the format MonoGame's SoundEffect.FromStream reads.</summary>
public static class Wav
{
    public static void Write(string path, params double[][] channels)
    {
        int ch = channels.Length, n = channels[0].Length;
        // Checked before File.Create, so a mismatch does not wipe an existing file.
        if (channels.Any(c => c.Length != n)) throw new ArgumentException("channels differ in length");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var w = new BinaryWriter(File.Create(path));
        int data = n * ch * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples. One second of mono gives 36 + 88200.
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(Dsp.Rate);
        w.Write(Dsp.Rate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        for (int i = 0; i < n; i++)
            for (int c = 0; c < ch; c++)
                w.Write(ToPcm(channels[c][i]));
    }

    /// <summary>
    /// Clamping first makes loud samples flatten instead of overflowing the cast. Results run from
    /// -32767 to 32767.
    /// </summary>
    public static short ToPcm(double v) => (short)Math.Round(Math.Clamp(v, -1, 1) * 32767);

    /// <summary>Reads a 16-bit PCM WAV back as one array per channel (for the loop check).</summary>
    public static (int Rate, double[][] Channels) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{path}: not RIFF");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{path}: not WAVE");
        int rate = 0, ch = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                short fmt = r.ReadInt16();
                ch = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // Skips any fmt extension: a chunk of 40 bytes has 24 left here.
                r.ReadBytes(size - 16);
                if (fmt != 1 || bits != 16) throw new InvalidDataException($"{path}: not 16-bit PCM");
            }
            else if (id == "data")
            {
                // Needs ch, so fmt has to come before data.
                int n = size / (2 * ch);
                var chans = Enumerable.Range(0, ch).Select(_ => new double[n]).ToArray();
                for (int i = 0; i < n; i++)
                    for (int c = 0; c < ch; c++)
                        chans[c][i] = r.ReadInt16() / 32768.0;
                return (rate, chans);
            }
            else
            {
                // Chunks are padded to an even length that size leaves out: 5 bytes take up 6.
                r.ReadBytes(size + (size & 1));
            }
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
