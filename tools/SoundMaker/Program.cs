using System.Globalization;
using SoundMaker;

// Usage:
//   dotnet run --project tools/SoundMaker                 writes assets/sounds/*.wav and assets/music/*.wav
//   dotnet run --project tools/SoundMaker -- NAME...      only those (e.g. win theme)
//   dotnet run --project tools/SoundMaker -- --check F... format, level and loop-seam report of WAV files

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args.Length > 0 && args[0] == "--check")
{
    return Check.Files(args[1..]);
}

string assets = Path.Combine(FindRoot(), "assets");
var only = args.ToHashSet(StringComparer.OrdinalIgnoreCase);
bool Wanted(string name) => only.Count == 0 || only.Contains(name);

foreach (var sfx in Effects.All.Where(s => Wanted(s.Name)))
{
    var y = sfx.Make();
    Dsp.Level(y, sfx.Rms, Effects.PeakCap);
    string path = Path.Combine(assets, "sounds", sfx.Name + ".wav");
    Wav.Write(path, y);
    Console.WriteLine($"{sfx.Name,-18} {y.Length / (double)Dsp.Rate,6:F3} s  rms {Dsp.Rms(y):F4}  peak {Dsp.Peak(y):F3}{(sfx.Loop ? "  loop" : "")}");
}

// Music plays all the time, under everything: in the mix (its player at 0.6) it sits about 13 dB under
// the names and a little under the effects.
const double musicRms = 0.035, musicPeak = 0.3;
(string Name, Func<(double[] L, double[] R)> Make)[] songs =
[
    ("theme", () => Music.Theme(musicRms, musicPeak)),
    ("play", () => Music.Play(musicRms, musicPeak)),
];
foreach (var (name, make) in songs.Where(s => Wanted(s.Name)))
{
    var (l, r) = make();
    Wav.Write(Path.Combine(assets, "music", name + ".wav"), l, r);
    Console.WriteLine($"{name,-18} {l.Length / (double)Dsp.Rate,6:F3} s  rms L {Dsp.Rms(l):F4} R {Dsp.Rms(r):F4}  loop");
}
return 0;

static string FindRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LumoFruits.slnx")))
                return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository (no LumoFruits.slnx found above here)");
}
