using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The back key (Escape on the desktop) quits only when pressed twice within 3 s; the first press shows
/// a hint that a second one quits.
/// </summary>
public sealed class ClickAgainForExit : Component
{
    public const float WindowSeconds = 3f;
    public const Key BackKey = Key.Escape;

    /// <summary>"Press again to leave the game", in Persian; shown on the hint.</summary>
    public const string HintText = "برای خروج دوباره بزنید";

    /// <summary>The hint shown while the exit window is open.</summary>
    public GameObject? quitobject;

    private bool windowOpen;
    private float counter;

    public bool IsWindowOpen => windowOpen;

    protected override void Update()
    {
        var pressed = Engine.Input.GetKeyDown(BackKey);
        if (!windowOpen)
        {
            if (!pressed) return;
            // The window is counted from the next frame.
            quitobject?.SetActive(true);
            windowOpen = true;
            counter = 0f;
            return;
        }
        counter += Engine.Clock.DeltaTime;
        if (pressed)
        {
            Engine.Log.Info("Back Button pressed for the second time. EXITING.....");
            Quit();
            return;
        }
        if (counter >= WindowSeconds)
        {
            Engine.Log.Info("Timer finished...Back Button was NOT pressed for the second time within: '" + WindowSeconds + "' seconds");
            quitobject?.SetActive(false);
            windowOpen = false;
        }
    }

    public void Quit() => Engine.Quit();

    /// <summary>Adds the back-key guard with its hint to the scene being built: a small friendly panel over the scene's interface.</summary>
    public static ClickAgainForExit AddToScene(Engine engine)
    {
        var root = new GameObject(engine, "ClickAgainForExit");
        root.AddComponent<Canvas>().SortOrder = ShellUi.ExitHintSortOrder;
        var hint = ShellUi.Image(root.Transform, "quitobject", ShellArt.Sprite(root.Transform.Engine, "art/ui/panel"), new Vector2(0.5f, 0.5f), new Vector2(600, 400), new Vector2(0, 250), Color.White);
        var badge = ShellUi.Image(hint.Transform, "badge", ShellArt.Sprite(hint.Transform.Engine, "art/ui/button-round"), new Vector2(0.5f, 0.5f), new Vector2(160, 160), new Vector2(0, 60), ShellUi.ExitBadgeTint);
        ShellUi.Image(badge.Transform, "icon", ShellArt.Sprite(badge.Transform.Engine, "art/ui/icon-exit"), new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 5), Color.White);
        ShellUi.Text(hint.Transform, "text", HintText, new Vector2(0.5f, 0.5f), new Vector2(500, 110), new Vector2(0, -95), 52f);
        foreach (var g in hint.GetComponentsInChildren<UiGraphic>(includeInactive: true)) g.RaycastTarget = false;
        hint.SetActive(false);
        var guard = root.AddComponent<ClickAgainForExit>();
        guard.quitobject = hint;
        return guard;
    }
}
