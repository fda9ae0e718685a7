using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Opens every item's play scene in a row the way a child goes through them: from the main menu into the
/// play scene (behind the fade), a few seconds there, then back to the menu (behind the loading screen),
/// logging "Tour: N of 39 ..." at the menu after each and staying there a second, so a benchmark can read
/// the memory held after every item over several frames. Started with LUMO_TOUR=SECONDS[:ITEM,ITEM...] in the real window.
/// </summary>
public sealed class SceneTour
{
    private readonly Engine engine;
    private readonly double seconds;
    private readonly IEnumerator steps;

    private readonly Func<string>? report;

    private readonly IReadOnlyList<CatalogueItem> items;

    private SceneTour(Engine engine, double seconds, Func<string>? report, IReadOnlyList<CatalogueItem>? items)
    {
        this.items = items ?? Catalogue.Items;
        this.engine = engine;
        this.seconds = seconds;
        this.report = report;
        steps = Run();
        engine.Post(Step);
    }

    /// <summary>Starts the tour once the main menu is the active scene; it quits the game at its end.</summary>
    /// <param name="report">The host's own figures, appended to each line (its textures' bytes).</param>
    /// <param name="items">The items in the order opened (one may come again, to see its art made again); all 39 by default.</param>
    public static SceneTour Begin(Engine engine, double seconds, Func<string>? report = null, IReadOnlyList<CatalogueItem>? items = null) => new(engine, seconds, report, items);

    /// <summary>Items opened and left so far.</summary>
    public int Done { get; private set; }

    private void Step()
    {
        if (steps.MoveNext()) engine.Post(Step);
    }

    /// <summary>Seconds at the menu after each "Tour:" line before the next item.</summary>
    public const double HoldSeconds = 1;

    private double Now => engine.Clock.Time;
    private bool AtMenu => engine.Scenes.Active.Name is SceneNames.MainMenu or SceneNames.Rest && !engine.Scenes.LoadingInBackground;

    private IEnumerator Wait(double s)
    {
        var end = Now + s;
        while (Now < end) yield return null;
    }

    private string Figures()
    {
        var gc = GC.GetGCMemoryInfo();
        return $" (managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB; {AssetLibrary.Of(engine).Describe()}{(report is null ? "" : "; " + report())})";
    }

    private IEnumerator Run()
    {
        while (!AtMenu || GameController.In(engine) is null) yield return null;
        var w = Wait(2);
        while (w.MoveNext()) yield return null;
        engine.Log.Info($"Tour: 0 of {items.Count} items, at the menu{Figures()}");
        w = Wait(HoldSeconds);
        while (w.MoveNext()) yield return null;
        foreach (var item in items)
        {
            GameController.In(engine)!.GoToCurrentScene(item.SceneName);
            while (engine.Scenes.Active.Name != item.SceneName || engine.Scenes.LoadingInBackground) yield return null;
            w = Wait(seconds);
            while (w.MoveNext()) yield return null;
            GameController.In(engine)!.GoToMainMenuScene();
            while (engine.Scenes.Active.Name == item.SceneName || !AtMenu) yield return null;
            w = Wait(1.5);
            while (w.MoveNext()) yield return null;
            Done++;
            engine.Log.Info($"Tour: {Done} of {items.Count} items, back at the menu after {item.Name}{Figures()}");
            // The menu stays a while after each line, so a reader can follow its memory over several frames.
            w = Wait(HoldSeconds);
            while (w.MoveNext()) yield return null;
        }
        engine.Quit();
    }
}
