using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The contact panel's typing check in front of the support chat: four pieces shown, typed back in order,
/// compared exactly. A right answer shows the continue button (<see cref="btnWhats"/>), whose action is the
/// support chat; a wrong one makes a new question. (Everything else for grown-ups is behind <see cref="GrownUpGate"/>.)
/// </summary>
public sealed class GrownUpCheck : Component
{
    public const string TitleAsk = "ﺪﯿﯾﺎﻤﻧ ﺩﺭﺍﻭ ﺍﺭ ﺮﯾﺯ ﻦﺘﻣ ﻁﺎﺒﺗﺭﺍ ﺖﻬﺟ";
    public const string TitlePassed = "ﺩﻮﺑ ﺰﯿﻣﺁ ﺖﯿﻘﻓﻮﻣﺮﯾﺯ ﻪﻤﮐﺩ ﻖﯾﺮﻃ ﺯﺍ ﺩﻮﺑ ﺰﯿﻣﺁ ﺖﻘﯿﻓﻮﻣ\nﺪﯿﻨﮐ ﺡﺮﻄﻣ ﻥﺎﺒﯿﺘﺸﭘ ﺎﺑ ﺍﺭ ﺩﻮﺧ ﻞﮑﺸﻣ";
    public const string TitleRetry = "ﺪﯿﯾﺎﻤﻧ ﺵﻼﺗ ﺍﺩﺪﺠﻣ";
    public const string UserLineEnd = ": ﯼﺮﺑﺭﺎﮐ ﻡﺎﻧ";

    /// <summary>Two-digit pieces: a grown-up types them on any keyboard, a small child cannot read them.</summary>
    public static readonly string[] DefaultAlphabet =
        ["12", "17", "23", "28", "31", "36", "42", "47", "53", "58", "61", "64", "69", "72", "75", "81", "86", "90", "94", "97"];

    /// <summary>The question area: the four pieces and the answer field.</summary>
    public GameObject? boxmatn;
    public GameObject? btncheck;
    public GameObject? btnWhats;
    public UiLabel?[] uitext = new UiLabel?[4];
    public string[] alphabet = DefaultAlphabet;
    public string answer = "";
    public UiTextInput? UserAnswer;
    public UiLabel? userName;
    public UiLabel? titr;
    /// <summary>The box kind a wrong answer renews the question with.</summary>
    public int id = 3;

    /// <summary>What the continue button does once the check is passed.</summary>
    private Action? pending;

    public bool Passed => btnWhats is { ActiveSelf: true };

    /// <summary>Shows the check; <paramref name="afterCheck"/> runs when the continue button is pressed after a right answer.</summary>
    public void Ask(Action afterCheck)
    {
        pending = afterCheck;
        var wasOpen = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        createBox(id);
        if (!wasOpen) Opened?.Invoke();
    }

    public void Close()
    {
        pending = null;
        UserAnswer?.Blur();
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>The scene's back key closes the check while it shows (the menu wires these).</summary>
    public event Action? Opened, Closed;

    /// <summary>The continue button: runs what was asked for, once, and closes the box.</summary>
    public void Continue()
    {
        if (!Passed) return;
        var action = pending;
        Close();
        action?.Invoke();
    }

    public void createBox(int boxId)
    {
        btnWhats?.SetActive(false);
        boxmatn?.SetActive(true);
        btncheck?.SetActive(true);
        if (titr != null) titr.Text = TitleAsk;
        if (userName != null) userName.Text = "user_" + Engine.Prefs.GetString(ScoresService.PhoneKey) + UserLineEnd;
        var pieces = new string[uitext.Length];
        for (var i = 0; i < uitext.Length; i++)
        {
            pieces[i] = alphabet[Engine.Random.Range(0, Math.Min(20, alphabet.Length))];
            if (uitext[i] is { } label) label.Text = pieces[i];
        }
        answer = string.Concat(pieces);
        if (UserAnswer != null)
        {
            UserAnswer.Text = "";
            UserAnswer.Focus();
        }
    }

    public void checkAnswer()
    {
        if (Typed(UserAnswer?.Text ?? "") == answer)
        {
            boxmatn?.SetActive(false);
            btncheck?.SetActive(false);
            UserAnswer?.Blur();
            if (titr != null) titr.Text = TitlePassed;
            btnWhats?.SetActive(true);
            return;
        }
        createBox(id);
        if (titr != null) titr.Text = TitleRetry;
    }

    /// <summary>
    /// The answer as typed, with Persian and Arabic digits read as the digits shown: a Persian keyboard's
    /// number row types them, and the same number must not fail the check.
    /// </summary>
    public static string Typed(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] is >= '۰' and <= '۹') chars[i] = (char)('0' + (chars[i] - '۰'));
            else if (chars[i] is >= '٠' and <= '٩') chars[i] = (char)('0' + (chars[i] - '٠'));
        }
        return new string(chars);
    }

    private static readonly Color PieceTint = Palette.Blue;
    private static readonly Color CheckTint = Palette.Green;
    private static readonly Color CloseTint = Palette.Red;
    private static readonly Color ContinueTint = Palette.Yellow;

    /// <summary>The check box as a panel over <paramref name="root"/> (a canvas's root), hidden.</summary>
    public static GrownUpCheck Build(Transform root)
    {
        var (boxRoot, panel) = MenuUi.Panel(root, "GrownUpCheck", new Vector2(1240, 880));
        var p = panel.Transform;
        var title = MenuUi.Label(p, "Title", TitleAsk, new() { Size = 44f, Offset = new(0, 290), Box = new(1060, 140), Bold = true, PreShaped = true });
        title.Wrap = true;
        var user = MenuUi.Label(p, "User", "", new() { Size = 34f, Offset = new(0, 175), Box = new(1000, 60), PreShaped = true });
        var question = MenuUi.Node(p, "Question");
        question.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1100, 420), new Vector2(0, -20));
        var pieces = new UiLabel?[4];
        for (var i = 0; i < 4; i++)
        {
            // Read left to right, as they are typed.
            var x = -300 + i * 200;
            MenuUi.Image(question.Transform, "Piece" + i, ShellArt.Sprite(question.Transform.Engine, "art/ui/text-field", 170f / 640f), MenuUi.Centre, new Vector2(170, 110), new Vector2(x, 110), PieceTint with { A = 0.35f });
            pieces[i] = MenuUi.Label(question.Transform, "PieceText" + i, "", new() { Size = 64f, Offset = new(x, 110), Box = new(170, 110), Bold = true });
        }
        var input = MenuUi.TextField(question.Transform, "Answer", "", 16, new Vector2(-70, -60), new Vector2(640, 120), TextAlignment.Center, 56f, 40f);
        var check = MenuUi.RoundButton(question.Transform, "Check",
            new() { Icon = "yes", Tint = CheckTint, Offset = new(370, -60), Size = 170, PopDelay = 0.1f, Wobble = 0f });
        var go = MenuUi.RoundButton(p, "Continue",
            new() { Icon = "next", Tint = ContinueTint, Offset = new(0, -120), Size = 230, PopDelay = 0.1f, Wobble = 2f });
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        MenuUi.Label(go.Transform, "Label", "ادامه", new() { Size = 44f, Offset = new(0, -155), Box = new(300, 70), Bold = true });
        go.GameObject.SetActive(false);
        var gate = boxRoot.AddComponent<GrownUpCheck>(c =>
        {
            c.boxmatn = question;
            c.btncheck = check.GameObject;
            c.btnWhats = go.GameObject;
            c.uitext = pieces;
            c.UserAnswer = input;
            c.userName = user;
            c.titr = title;
        });
        check.OnClick.AddListener(gate.checkAnswer);
        input.OnSubmit += _ => gate.checkAnswer();
        go.OnClick.AddListener(gate.Continue);
        close.OnClick.AddListener(gate.Close);
        boxRoot.SetActive(false);
        return gate;
    }

}

/// <summary>
/// Every address that leaves the game goes through here: a grown-up passes the gate first (unless it was
/// passed for the parents' corner that is open), then the platform opens it (its policy refuses an empty
/// or unsafe address).
/// </summary>
public static class OutwardLinks
{
    /// <summary>Asks the gate, then opens the address.</summary>
    public static void Open(Engine engine, string url, Action? afterOpen = null) =>
        GrownUpGate.For(engine).Ask(() =>
        {
            engine.Platform.OpenUrl(url);
            afterOpen?.Invoke();
        });
}
