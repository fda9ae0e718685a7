using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Sharing the game: the message and the link of the store the game came from. On the desktop the message
/// goes to the clipboard, a toast says so and <see cref="onShared"/> shows the link.
/// </summary>
public sealed class ShareAndRate : Component
{
    public enum Store { googleplay = 0, Bazar = 1, Mayket = 2 }

    public const string Subject = "بازی لومو رو نصب کن با هم بازی کنیم";
    public const string ChooserTitle = "ارسال لینک بازی برای دوستان";
    public const string CopiedToast = "پیام و لینک بازی کپی شد؛ آن را برای دوستانتان بفرستید";

    public string subject = "";
    /// <summary>The store link; empty until 4 s after start.</summary>
    public string body = "";
    public Store mystore;

    /// <summary>Called with the shared message and link after a share (the menu shows them).</summary>
    public Action<string, string> onShared = (_, _) => { };

    protected override void Start()
    {
        subject = Subject;
        StartCoroutine(SetBtnLater());
    }

    private IEnumerator SetBtnLater()
    {
        yield return Wait.Seconds(4f);
        setBtn();
    }

    public void setBtn() => body = StoreLinks.PageFor(StoreLinks.StoredStore(Engine), GameSettings.Of(Engine).PackageId);

    public void OnAndroidTextSharingClick() => StartCoroutine(ShareAndroidText());

    public void OniOSTextSharingClick() { }

    public void RateUs() => OutwardLinks.Open(Engine, StoreLinks.GooglePlayPage(GameSettings.Of(Engine).PackageId));

    public static string Message(string subject, string body) =>
        subject + " \n" + " " + " \n \n😍😍😍 \nاینم لینک بازیه \n \n" + body;

    private IEnumerator ShareAndroidText()
    {
        yield return Wait.EndOfFrame;
        var text = Message(subject, body);
        Engine.Platform.ShareText(subject, text);
        Engine.Platform.ShowToast(CopiedToast);
        onShared(text, body);
    }
}
