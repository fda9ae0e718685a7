using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Shows <see cref="PhoneBox"/> while the network is reachable and the <see cref="CheckInternet"/> notice
/// while it is not. Asking the system is not free, so it asks every <see cref="interval"/> seconds, not
/// every frame, and logs a lost connection once rather than every time it looks.
/// </summary>
public sealed class checkInternet : Component
{
    public GameObject? PhoneBox;
    public GameObject? CheckInternet;
    public float interval = 3f;

    private double nextProbe = double.NegativeInfinity;
    private bool? reachable;

    protected override void OnEnable() => nextProbe = double.NegativeInfinity;

    protected override void Update()
    {
        var now = Engine.Clock.RealTime;
        if (now < nextProbe) return;
        nextProbe = now + interval;
        var up = Engine.Platform.IsNetworkReachable;
        if (!up && reachable != false) Engine.Log.Info("Error. Check internet connection!");
        reachable = up;
        CheckInternet?.SetActive(!up);
        PhoneBox?.SetActive(up);
    }
}

/// <summary>A button whose address is fetched from a server when it starts.</summary>
public sealed class downloadLink : Component
{
    public string link = "";
    public string textFromWWW = "";

    protected override void Start() => StartCoroutine(Fetch());

    private System.Collections.IEnumerator Fetch()
    {
        var request = Engine.Web.Get(link);
        yield return request;
        if (request.Succeeded) textFromWWW = request.Text.Trim();
        else Engine.Log.Info($"Link not fetched: {request.Error}");
    }

    /// <summary>Until the fetch succeeded the address is empty, which the platform refuses.</summary>
    public void OpenURL() => OutwardLinks.Open(Engine, textFromWWW);
}

// The design's own lower-case name.
#pragma warning disable CS8981
/// <summary>A button that loads a scene.</summary>
public sealed class golayout : Component
{
    public void go2LevelAsync(string lName)
    {
        if (!Engine.Scenes.IsRegistered(lName))
        {
            Engine.Log.Error($"No scene '{lName}' to load.");
            return;
        }
        if (GameController.In(Engine) is { } game) game.GoToCurrentScene(lName);
        else Engine.Scenes.LoadAsync(lName);
    }
}
