/*
 * Checks the gate that asks for a number shown in words: how numbers are written and read, which
 * answers open it, and how wrong answers lock it. A caller hands Ask an action, the answer goes
 * into a text field, and Submit either runs the action and closes the gate or draws a new number.
 * Wrong answers in a row are counted, and the count and the lock outlive both closing the gate and
 * restarting the game on the same data folder. Time comes from a clock the tests hold, so a lock
 * of one minute passes at once.
 */
using Lumo.Engine;
using Microsoft.Extensions.Time.Testing;

namespace LumoFruits.Tests.Parents;

/// <summary>The gate in front of everything for grown-ups: a number in words to type in digits.</summary>
public class GrownUpGateTests
{
    /// <summary>
    /// The samples cover each way a number is built: tens joined to units (21, 67, 99), a bare ten
    /// (40), a teen with a word of its own (15) and a single digit (8).
    /// </summary>
    [Theory]
    [InlineData(21, "بیست و یک", "twenty-one")]
    [InlineData(67, "شصت و هفت", "sixty-seven")]
    [InlineData(99, "نود و نه", "ninety-nine")]
    [InlineData(40, "چهل", "forty")]
    [InlineData(15, "پانزده", "fifteen")]
    [InlineData(8, "هشت", "eight")]
    public void Numbers_are_written_out_in_both_languages(int n, string persian, string english)
    {
        Assert.Equal(persian, NumberWords.Persian(n));
        Assert.Equal(english, NumberWords.English(n));
    }

    /// <summary>
    /// Western, Persian and Arabic-Indic digits count alike, even mixed, and blanks and a leading
    /// zero are ignored. Null means no number was read: nothing typed, any other character such as
    /// a sign or a full stop, or too many digits, as with the seven in 1234567.
    /// </summary>
    [Theory]
    [InlineData("67", 67)]
    [InlineData("۶۷", 67)]
    [InlineData("٦٧", 67)]
    [InlineData("۶7", 67)]
    [InlineData(" 6 7 ", 67)]
    [InlineData("067", 67)]
    [InlineData("76", 76)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("sixty-seven", null)]
    [InlineData("67.", null)]
    [InlineData("-67", null)]
    [InlineData("1234567", null)]
    public void Typed_digits_are_read_in_the_order_they_were_typed(string typed, int? read) =>
        Assert.Equal(read, NumberWords.ReadTyped(typed));

    /// <summary>
    /// The caller disposes the game. The gate belongs to the engine, so it is not built or released
    /// here.
    /// </summary>
    private static (TestGame g, GrownUpGate gate, FakeTimeProvider clock) Gate()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 31, 10, 0, 0, TimeSpan.Zero));
        var g = new TestGame(clock: clock);
        return (g, GrownUpGate.For(g.Engine), clock);
    }

    private static string Digits(int n, bool persian) =>
        persian ? NumberWords.PersianDigits(n) : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("western digits", true)]
    [InlineData("persian digits", true)]
    [InlineData("digits reversed", false)]
    [InlineData("the words copied", false)]
    [InlineData("nothing", false)]
    public void The_gate_opens_only_for_the_number_in_digits(string typing, bool opens)
    {
        var (g, gate, _) = Gate();
        using var _g = g;
        var ran = 0;
        gate.Ask(() => ran++);
        var shown = gate.number;
        Assert.InRange(shown, GrownUpGate.Lowest, GrownUpGate.Highest);
        Assert.NotEqual(0, shown % 10);
        Assert.Equal(NumberWords.Persian(shown), gate.words!.Text);
        Assert.Equal(NumberWords.English(shown), gate.english!.Text);
        gate.answer!.Text = typing switch
        {
            "western digits" => Digits(shown, false),
            "persian digits" => Digits(shown, true),
            "digits reversed" => new string(Digits(shown, false).Reverse().ToArray()) is var r && r != Digits(shown, false) ? r : "0",
            "the words copied" => gate.words.Text,
            _ => "",
        };
        gate.Submit();
        // No frame is run after Submit, so the action must run inside it.
        Assert.Equal(opens ? 1 : 0, ran);
        Assert.Equal(!opens, gate.GameObject.ActiveSelf);
        if (!opens)
        {
            // A wrong answer leaves nothing to build on: another number, an empty field and the
            // text that asks for a new try.
            Assert.NotEqual(shown, gate.number);
            Assert.Equal("", gate.answer.Text);
            Assert.Equal(GrownUpGate.RetryText, gate.prompt!.Text);
        }
    }

    [Fact]
    public void Each_new_number_differs_from_the_one_before_and_is_never_a_round_ten()
    {
        var (g, gate, _) = Gate();
        using var _g = g;
        gate.Ask(() => { });
        // Many draws: one after a number ending in 1 that lands on the ten below it must not repeat it.
        for (var i = 0; i < 5000; i++)
        {
            // NewQuestion is called directly, because drawing numbers through wrong answers would
            // lock the gate after a few of them.
            var before = gate.number;
            gate.NewQuestion();
            Assert.NotEqual(before, gate.number);
            Assert.NotEqual(0, gate.number % 10);
            Assert.InRange(gate.number, GrownUpGate.Lowest, GrownUpGate.Highest);
        }
    }

    [Fact]
    public void Closing_the_game_neither_unlocks_the_gate_nor_gives_more_tries_and_a_clock_moved_back_ends_a_lock()
    {
        var clock = new SettableClock { Now = new DateTimeOffset(2026, 12, 31, 10, 0, 0, TimeSpan.Zero) };
        var folder = Directory.CreateTempSubdirectory("lumo-gate-").FullName;
        try
        {
            Restarts(clock, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A wall clock a test may put back, as a person may.</summary>
    private sealed class SettableClock : TimeProvider
    {
        /// <summary>
        /// The lock follows this field, which may be set to any time. The time zone and the timers
        /// stay those of the base TimeProvider.
        /// </summary>
        public DateTimeOffset Now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Plays three runs of the game on one folder and one clock. Each run is disposed before the
    /// next begins, as when a person closes the game and starts it again.
    /// </summary>
    private static void Restarts(SettableClock clock, string folder)
    {
        using (var first = new TestGame(TestGame.Options with { DataFolder = folder }, clock: clock))
        {
            var gate = GrownUpGate.For(first.Engine);
            gate.Ask(() => { });
            for (var i = 0; i < 2; i++)
            {
                gate.answer!.Text = "1";
                gate.Submit();
            }
            Assert.False(gate.IsLocked);
        }
        using (var second = new TestGame(TestGame.Options with { DataFolder = folder }, clock: clock))
        {
            var gate = GrownUpGate.For(second.Engine);
            gate.Ask(() => { });
            // Two wrong answers were stored by the first run, so this single one is the third and
            // locks the gate.
            gate.answer!.Text = "1";
            gate.Submit();
            Assert.True(gate.IsLocked);
        }
        // Half of the minute has passed, so the third run must find the lock still in force.
        clock.Now += TimeSpan.FromSeconds(30);
        using (var third = new TestGame(TestGame.Options with { DataFolder = folder }, clock: clock))
        {
            var gate = GrownUpGate.For(third.Engine);
            Assert.True(gate.IsLocked);
            // The clock put back a day: the lock would seem to last a day and a minute; it ends instead.
            clock.Now -= TimeSpan.FromDays(1);
            Assert.False(gate.IsLocked);
            var ran = 0;
            gate.Ask(() => ran++);
            gate.answer!.Text = "1";
            gate.Submit();
            // One wrong answer does not lock again, so the count was cleared together with the
            // lock; otherwise this would be at least the fourth.
            Assert.False(gate.IsLocked);
            gate.answer.Text = gate.number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            gate.Submit();
            Assert.Equal(1, ran);
        }
    }

    [Fact]
    public void Three_wrong_in_a_row_close_the_gate_for_a_minute_even_across_reopening()
    {
        var (g, gate, clock) = Gate();
        using var _g = g;
        var ran = 0;
        gate.Ask(() => ran++);
        // Two wrong, then right: the count starts again.
        for (var i = 0; i < 2; i++)
        {
            gate.answer!.Text = "1";
            gate.Submit();
        }
        gate.answer!.Text = Digits(gate.number, false);
        gate.Submit();
        Assert.Equal(1, ran);

        gate.Ask(() => ran++);
        for (var i = 0; i < GrownUpGate.WrongAnswersToLock; i++)
        {
            gate.answer.Text = "1";
            gate.Submit();
        }
        Assert.True(gate.IsLocked);
        // The lock holds from the moment of the third answer, but the panel swaps the question for
        // the waiting text when a frame runs.
        g.Host.RunFrames(1);
        Assert.False(gate.question!.ActiveSelf);
        Assert.True(gate.locked!.ActiveSelf);
        Assert.False(gate.prompt!.GameObject.ActiveSelf);
        Assert.Contains("۶۰", gate.lockedLabel!.Text);
        // Even the right number does nothing while locked, and closing and reopening does not unlock it.
        gate.answer.Text = Digits(gate.number, false);
        gate.Submit();
        gate.Close();
        // The gate was closed with an action waiting. That action must be dropped: the final count
        // is 2, one from before the lock and one from this Ask.
        gate.Ask(() => ran++);
        gate.answer.Text = Digits(gate.number, false);
        gate.Submit();
        Assert.Equal(1, ran);

        clock.Advance(TimeSpan.FromSeconds(59));
        g.Host.RunFrames(1);
        Assert.True(gate.IsLocked);
        // One second is left after 59 of 60. The lock ends when the full minute is reached, not a
        // moment after it.
        Assert.Contains("۱ ثانیه", gate.lockedLabel.Text);
        clock.Advance(TimeSpan.FromSeconds(1));
        g.Host.RunFrames(1);
        Assert.False(gate.IsLocked);
        Assert.True(gate.question.ActiveSelf);
        Assert.True(gate.prompt.GameObject.ActiveSelf);
        gate.answer.Text = Digits(gate.number, true);
        gate.Submit();
        Assert.Equal(2, ran);
    }

    [Fact]
    public void In_the_menu_the_parents_corner_and_the_profile_form_open_only_through_the_gate()
    {
        using var m = new Menus.MenuGame();
        m.Host.RunSeconds(1);
        GameObject Named(string name) => m.Engine.FindObjectsOfType<UiRect>().First(r => r.GameObject.Name == name).GameObject;
        var gate = GrownUpGate.For(m.Engine);

        m.Tap(Named("Parents").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        Assert.True(gate.GameObject.ActiveSelf);
        // Passes whether the panel has not been built yet or exists but is hidden.
        Assert.False(m.Menu.page_1!.Transform.FindDeep("ParentsPanel") is { } p && p.GameObject.ActiveInHierarchy);
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.6);
        Assert.True(Named("ParentsPanel").ActiveInHierarchy);
        m.Tap(Named("ParentsPanel").Transform.FindDeep("Close")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);

        m.Tap(Named("Profile").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        // Having passed for the parents' corner does not carry over: the same gate asks again for
        // the profile form.
        Assert.True(gate.GameObject.ActiveSelf);
        Assert.False(m.Menu.profilePanel!.ActiveSelf);
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        Assert.True(m.Menu.profilePanel.ActiveSelf);
    }
}
