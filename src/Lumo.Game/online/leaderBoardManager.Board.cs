using Lumo.Engine;

namespace LumoFruits;

/// <summary>The ways into and out of the leaderboard scene, and the notice shown when it opens offline.</summary>
public sealed partial class leaderBoardManager
{
    public const string OfflineNotice = "برای دیدن رتبه خود در نفرات برتر اینترنت خود را روشن کنید";

    /// <summary>The scene <see cref="GoHome"/> goes back to.</summary>
    public string menuName = SceneNames.MainMenu;

    private bool opening;

    /// <summary>Tests the connection, then opens the board; without a connection it opens anyway and asks for the internet.</summary>
    public void openLeaderBoard()
    {
        // A second tap while the probe runs would open the board twice.
        if (opening) return;
        opening = true;
        checkInternetConnection(connected =>
        {
            opening = false;
            Go(SceneNames.LeaderBoard);
            if (!connected) toast();
        });
    }

    /// <summary>Opens the board at once, without a test.</summary>
    public void OpenLeaderBoard() => Go(SceneNames.LeaderBoard);

    public void GoHome()
    {
        // The board is entered from the start page: back there, not into the list the child saw last.
        if (menuName == SceneNames.MainMenu && GameController.In(Engine) is { } controller) controller.currentSelectedMenu = "";
        Go(menuName);
    }

    /// <summary>The own row's action while no profile exists: back to the menu, with the profile form open there.</summary>
    public void OpenProfile()
    {
        ProfileRequest.Ask(Engine);
        GoHome();
    }

    public void toast() => _ShowAndroidToastMessage(OfflineNotice);

    /// <summary>A short notice over the game (the desktop's form of the phone's toast).</summary>
    public void _ShowAndroidToastMessage(string message) => Engine.Platform.ShowToast(message);

    /// <summary>
    /// The board opens straight away (a fade would hide its timed reveal); the main menu, which reads every
    /// figure, comes behind the loading screen when the game's controller is there.
    /// </summary>
    private void Go(string scene)
    {
        if (scene == SceneNames.MainMenu && GameController.In(Engine) is { } controller) controller.GoToMainMenuScene();
        else Engine.Scenes.Load(scene);
    }
}

/// <summary>A wish carried from one scene to the next: open the profile form when the menu arrives.</summary>
public sealed class ProfileRequest
{
    private bool asked;

    public static void Ask(Engine engine) => Of(engine).asked = true;

    /// <summary>True once after <see cref="Ask"/>.</summary>
    public static bool Take(Engine engine)
    {
        var r = Of(engine);
        var asked = r.asked;
        r.asked = false;
        return asked;
    }

    private static ProfileRequest Of(Engine engine)
    {
        if (engine.GetService<ProfileRequest>() is { } r) return r;
        engine.SetService(r = new ProfileRequest());
        return r;
    }
}

/// <summary>Opens the menu's profile form when the menu was asked to on the way in (from the leaderboard).</summary>
public sealed class OpenProfileOnArrival : Component
{
    public MainMenuController? menu;

    // After the menu's own start, which shows the start page with every panel closed.
    protected override void Start()
    {
        if (ProfileRequest.Take(Engine) && menu != null) GrownUpGate.For(Engine).Ask(menu.OpenProfilePanel);
    }
}
