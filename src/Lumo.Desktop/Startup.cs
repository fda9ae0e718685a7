using System.Diagnostics;

namespace Lumo.Desktop;

/// <summary>Seconds since the process started, for the start-up figures.</summary>
internal static class Startup
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string what, double at)> Marks = new();

    public static double Now => (DateTime.Now - Started).TotalSeconds;

    public static void Mark(string what) => Marks.Add((what, Now));

    /// <summary>Loads the SVG renderer with a small picture of the kinds the art uses, on another thread.</summary>
    public static Task Renderers { get; private set; } = Task.CompletedTask;

    public static void WarmRenderers() => Renderers = Task.Run(() => Lumo.Engine.Imaging.SvgArt.Parse(WarmUpSvg).RenderFull(1f));

    private const string WarmUpSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 8 8' width='8' height='8'><defs><linearGradient id='g'><stop offset='0' stop-color='#fff'/>" +
        "<stop offset='1' stop-color='#000'/></linearGradient></defs><g id='a'><path d='M1 1 L7 1 Q7 7 1 7 Z' fill='url(#g)' stroke='#000' " +
        "stroke-width='0.5' opacity='0.8'/><circle cx='4' cy='4' r='2' fill='#f80'/></g></svg>";

    public static string Timeline => string.Join(", ", Marks.Select(m => $"{m.what} {m.at:0.000}"));
}
