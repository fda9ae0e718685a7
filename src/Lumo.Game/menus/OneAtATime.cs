using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The panels that open by themselves over the start page (the gift offer, the rating prompt): one at a
/// time, and never over a panel already open (another offer, an update box, the settings, a form, the
/// grown-up gate). A panel asked for while another is open waits and opens when that one closes, so a
/// child never meets two panels stacked with their buttons over each other.
/// </summary>
public sealed class OneAtATime : Component
{
    public GameObject?[] panels = [];
    private readonly List<GameObject> waiting = new();

    /// <summary>Opens the panel now, or once no other panel of the scene's queue is open; at once where there is no queue.</summary>
    public static void Open(Engine engine, GameObject panel)
    {
        if (engine.FindObjectOfType<OneAtATime>() is { } queue) queue.Ask(panel);
        else panel.SetActive(true);
    }

    public void Ask(GameObject panel)
    {
        if (panel.ActiveSelf || waiting.Contains(panel)) return;
        if (AnyOpen()) waiting.Add(panel);
        else panel.SetActive(true);
    }

    /// <summary>A panel closed by its own logic before its turn (an answer that switched it off) no longer waits.</summary>
    public void Withdraw(GameObject panel) => waiting.Remove(panel);

    private bool AnyOpen() => panels.Any(p => p is { ActiveSelf: true });

    protected override void Update()
    {
        if (waiting.Count == 0 || AnyOpen()) return;
        var next = waiting[0];
        waiting.RemoveAt(0);
        next.SetActive(true);
    }
}
