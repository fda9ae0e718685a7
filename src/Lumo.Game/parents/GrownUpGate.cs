using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The gate in front of everything meant for grown-ups (the parents' corner, the profile form, every address
/// that leaves the game): a number written out in words, to be typed in digits. A child of three to six who
/// knows digits cannot copy it. Every wrong answer brings another number; three wrong in a row close the gate
/// for a minute, on the wall clock, so leaving (or closing the game) and coming back does not reopen it sooner.
/// </summary>
public sealed class GrownUpGate : Component
{
    public const string Title = "فقط برای بزرگ‌ترها";
    public const string AskText = "این عدد را با رقم بنویسید:";
    public const string RetryText = "درست نبود. این یکی را بنویسید:";
    public const string LockedText = "سه بار اشتباه شد.\nکمی صبر کنید و دوباره امتحان کنید.";
    public const int WrongAnswersToLock = 3;
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(1);
    /// <summary>Two-digit numbers that are not round: each is two words joined, never one a child may know by heart.</summary>
    public const int Lowest = 21, Highest = 99;

    public UiLabel? prompt, words, english, lockedLabel;
    public UiTextInput? answer;
    public GameObject? question, locked;
    public int number;

    /// <summary>True while the gate has already been passed for what is open (the parents' corner): links inside it then open at once.</summary>
    public Func<bool>? Trusted;

    private Action? pending;

    /// <summary>The scene's back key closes the gate while it shows (the menu wires these).</summary>
    public event Action? Opened, Closed;

    /// <summary>
    /// Wrong answers in a row and the end of a lock, kept in the device's stored values: closing the game
    /// and starting it again neither unlocks the gate nor gives three more tries.
    /// </summary>
    public const string WrongKey = "grownup_gate_wrong", LockedUntilKey = "grownup_gate_locked_until";

    private TimeProvider Clock => WallClock.Of(Engine);

    private long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long LockedUntil => long.TryParse(Engine.Prefs.GetString(LockedUntilKey), System.Globalization.NumberStyles.None,
        System.Globalization.CultureInfo.InvariantCulture, out var until) ? until : 0;

    private double LockLeftSeconds
    {
        get
        {
            // A lock further off than a lock lasts is a clock moved back: it ends rather than lasting hours.
            var left = LockedUntil - NowMs;
            return left > 0 && left <= LockTime.TotalMilliseconds ? left / 1000.0 : 0;
        }
    }

    public bool IsLocked => LockLeftSeconds > 0;

    /// <summary>Shows the gate; <paramref name="then"/> runs once a grown-up answers right (at once when trusted).</summary>
    public void Ask(Action then)
    {
        if (Trusted?.Invoke() == true)
        {
            then();
            return;
        }
        pending = then;
        var wasOpen = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        if (prompt != null) prompt.Text = AskText;
        NewQuestion();
        ShowLock();
        if (!wasOpen) Opened?.Invoke();
    }

    public void Close()
    {
        pending = null;
        answer?.Blur();
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Checks what was typed: right runs what was asked for; wrong brings a new number, or the lock.</summary>
    public void Submit()
    {
        if (IsLocked) return;
        var typed = answer?.Text ?? "";
        var prefs = Engine.Prefs;
        if (NumberWords.ReadTyped(typed) == number)
        {
            prefs.DeleteKey(WrongKey);
            var then = pending;
            Engine.Log.Info("Grown-up gate passed.");
            Close();
            then?.Invoke();
            return;
        }
        var wrong = Math.Max(0, prefs.GetInt(WrongKey)) + 1;
        prefs.SetInt(WrongKey, wrong % WrongAnswersToLock);
        if (wrong >= WrongAnswersToLock)
        {
            prefs.SetString(LockedUntilKey, (NowMs + (long)LockTime.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Engine.Log.Info("Grown-up gate closed for a minute after three wrong answers.");
        }
        if (prompt != null) prompt.Text = RetryText;
        NewQuestion();
        ShowLock();
    }

    /// <summary>A number other than the one shown, in words.</summary>
    public void NewQuestion()
    {
        var next = number;
        // Round tens are one word; the one shown is never asked again straight away.
        while (next == number || next % 10 == 0) next = Engine.Random.Range(Lowest, Highest + 1);
        number = next;
        if (words != null) words.Text = NumberWords.Persian(number);
        if (english != null) english.Text = NumberWords.English(number);
        if (answer != null)
        {
            answer.Text = "";
            if (!IsLocked) answer.Focus();
        }
    }

    private bool shownLocked;

    private void ShowLock()
    {
        var isLocked = IsLocked;
        shownLocked = isLocked;
        question?.SetActive(!isLocked);
        // "Write this one" has no number to go with while locked.
        prompt?.GameObject.SetActive(!isLocked);
        locked?.SetActive(isLocked);
        if (isLocked) answer?.Blur();
        else answer?.Focus();
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (lockedLabel is null || !shownLocked) return;
        lockedLabel.Text = LockedText + "\n" + NumberWords.PersianDigits((int)Math.Ceiling(LockLeftSeconds)) + " ثانیه";
    }

    protected override void Update()
    {
        if (shownLocked != IsLocked) ShowLock();
        else UpdateCountdown();
    }

    private static readonly Color Hint = Palette.Hint;
    private static readonly Color WordsTint = Palette.Teal;
    private static readonly Color CheckTint = Palette.Green;
    private static readonly Color CloseTint = Palette.Red;

    /// <summary>The gate as a panel over <paramref name="root"/> (a canvas's root), hidden; the scene's one gate.</summary>
    public static GrownUpGate Build(Transform root)
    {
        var (gateRoot, panel) = MenuUi.Panel(root, "GrownUpGate", new Vector2(1240, 880));
        var p = panel.Transform;
        MenuUi.Badge(p, "Badge", "parents", WordsTint, new Vector2(0, 370), 170);
        MenuUi.Label(p, "Title", Title, new() { Size = 60f, Offset = new(0, 235), Box = new(1060, 100), Bold = true });
        var prompt = MenuUi.Label(p, "Prompt", AskText, new() { Size = 40f, Offset = new(0, 150), Box = new(1060, 70), Color = Hint });

        var question = MenuUi.Node(p, "Question");
        question.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1100, 480), new Vector2(0, -120));
        var q = question.Transform;
        MenuUi.Image(q, "WordsBack", ShellArt.Sprite(q.Engine, "art/ui/text-field", 900f / 640f), MenuUi.Centre, new Vector2(900, 150), new Vector2(0, 150), WordsTint with { A = 0.3f });
        var words = MenuUi.Label(q, "Words", "", new() { Size = 78f, Offset = new(0, 156), Box = new(860, 130), Bold = true });
        var english = MenuUi.Label(q, "English", "", new() { Size = 40f, Offset = new(0, 35), Box = new(860, 60), Color = Hint });
        var input = MenuUi.TextField(q, "Answer", "", 6, new Vector2(90, -110), new Vector2(480, 130), TextAlignment.Center, 72f, 40f);
        var check = MenuUi.RoundButton(q, "Check",
            new() { Icon = "yes", Tint = CheckTint, Offset = new(-270, -110), Size = 170, PopDelay = 0.1f, Wobble = 0f });

        var locked = MenuUi.Node(p, "Locked");
        locked.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1100, 400), new Vector2(0, -120));
        var lockedLabel = MenuUi.Label(locked.Transform, "Text", LockedText, new() { Size = 48f, Box = new(1000, 300), Bold = true });
        lockedLabel.Wrap = true;
        locked.SetActive(false);

        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        var gate = gateRoot.AddComponent<GrownUpGate>(g =>
        {
            g.prompt = prompt;
            g.words = words;
            g.english = english;
            g.answer = input;
            g.question = question;
            g.locked = locked;
            g.lockedLabel = lockedLabel;
        });
        check.OnClick.AddListener(gate.Submit);
        input.OnSubmit += _ => gate.Submit();
        close.OnClick.AddListener(gate.Close);
        gateRoot.SetActive(false);
        PerEngine<GrownUpGate>.Set(gate.Engine, gate);
        return gate;
    }

    /// <summary>The scene's gate, made over everything on first use when the scene has none.</summary>
    public static GrownUpGate For(Engine engine)
    {
        if (PerEngine<GrownUpGate>.Get(engine) is { } found) return found;
        var canvas = ShellUi.NewCanvas(engine, "GrownUpGate Canvas", 900);
        return Build(canvas.Transform);
    }
}

/// <summary>The wall clock the game reads (days, time budgets, the gate's lock); tests give a fake one.</summary>
public static class WallClock
{
    public static TimeProvider Of(Engine engine) => engine.Service<TimeProvider>();
}
