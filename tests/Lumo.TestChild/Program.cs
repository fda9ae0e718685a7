using Lumo.Engine;

namespace Lumo.TestChild;

/// <summary>
/// Started by tests as <c>dotnet Lumo.TestChild.dll MODE ARGS</c>. Each mode does one job until it is
/// killed or finishes; "ready" on stdout tells the test the work has begun.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        switch (args[0])
        {
            case "prefs-writer" when args.Length == 2:
                PrefsWriter.Run(args[1]);
                return 0;
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Lumo.TestChild prefs-writer DIR");
        return 2;
    }
}

/// <summary>Rewrites the stored settings in a tight loop so a kill lands in the middle of a write.</summary>
public static class PrefsWriter
{
    public const string FileName = "prefs.json";
    public const string CounterKey = "counter";
    public const string TextKey = "text";

    /// <summary>A long text that names its counter at both ends, so a torn or mixed text is noticed.</summary>
    public static string TextFor(int n) => $"<{n}>" + new string((char)('a' + n % 26), 4000) + $"</{n}>";

    public static void Run(string dir)
    {
        var store = new KeyValueStore(Path.Combine(dir, FileName));
        var announced = false;
        for (var n = 1; n < int.MaxValue; n++)
        {
            // Text first, then counter: the file always holds text n with counter n - 1 or n.
            store.SetString(TextKey, TextFor(n));
            store.SetInt(CounterKey, n);
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
