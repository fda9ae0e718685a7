using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The version check: fetches the version number the service offers and, when it is above this build's,
/// shows the update box 2 s later; an equal or lower one hides it. A failed fetch or a text that is no
/// version number leaves the box as it is.
/// </summary>
public sealed class ForceUpdate : Component
{
    /// <summary>This build's version number; the build settings' version when left empty.</summary>
    public string VersionName = "";
    public GameObject? forceupdate;
    public GameObject? btnAndroid;
    public GameObject? btnIos;
    public string textFromWWW = "";
    public string urlversion = "";

    public float showDelay = 2f;

    protected override void Awake()
    {
        if (urlversion.Length == 0) urlversion = RemoteConfig.Service(GameSettings.Of(Engine), RemoteConfig.VersionPath);
        if (VersionName.Length == 0) VersionName = Engine.Settings.AppVersion;
    }

    protected override void Start()
    {
        StartCoroutine(GetTextFromWWW());
        btnAndroid?.SetActive(true);
    }

    public IEnumerator GetTextFromWWW()
    {
        var request = Engine.Web.Get(urlversion);
        yield return request;
        if (request.Error.Length > 0)
        {
            Engine.Log.Warning($"Version check failed: {request.Error}");
            yield break;
        }
        textFromWWW = request.Text;
        if (!RemoteConfig.TryReadVersion(textFromWWW, out var served))
        {
            Engine.Log.Warning($"Version check: '{SafeText.Excerpt(textFromWWW, 40)}' is not a version number");
            yield break;
        }
        if (!RemoteConfig.TryReadVersion(VersionName, out var own))
        {
            Engine.Log.Error($"Version check: this build's version '{VersionName}' is not a version number");
            yield break;
        }
        if (RemoteConfig.CompareVersions(served, own) > 0)
        {
            Engine.Log.Info($"Version {textFromWWW.Trim()} offered, this build is {VersionName}");
            yield return Wait.Seconds(showDelay);
            showAfterTime();
        }
        else forceupdate?.SetActive(false);
    }

    public void showAfterTime() => forceupdate?.SetActive(true);

    /// <summary>The box's store button: this app's Google Play page.</summary>
    public void buttengoogleplay() => RemoteConfig.Open(Engine, RemoteConfig.GooglePlayPage(RemoteConfig.AndroidPackage), "Update box");

    /// <summary>The box's second button: the product web site.</summary>
    public void buttenApple() => RemoteConfig.Open(Engine, GameSettings.Of(Engine).WebSiteUrl, "Update box");

}
