/*
 * Checks how GamePlayManager leads the player through five sections, from the first frame to the
 * return to the main menu. Chain builds a scene with recording sections that write each call into
 * one shared journal, together with the roots and the fruit shown at that moment. The tests run a
 * frame to start the manager, call Win on the sections in turn and compare the lines each step
 * added. Some tests use a real GameController instead, to see what ends up in the saved data.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class SectionChainTests
{
    private sealed class Chain : IDisposable
    {
        public readonly HeadlessHost Host = new TestGame().Host;
        public readonly List<string> Journal = new();
        public readonly RecordingSection[] Sections = new RecordingSection[5];
        public readonly GameObject[] Roots = new GameObject[5];
        public readonly GamePlayManager Manager;
        public readonly GameObject Fruit, Background, BackButton;

        /// <summary>
        /// With realController the manager keeps its own ways to open the menu and record the
        /// tutorial, and the controller is created before it. Otherwise both actions are replaced
        /// below by journal entries.
        /// </summary>
        public Chain(bool tutorial, bool backgroundShown = true, bool realController = false)
        {
            if (realController)
            {
                var controller = new GameObject(Host.Engine, "GameController");
                Controller = controller.AddComponent<GameController>();
                controller.DontDestroyOnLoad();
            }
            Fruit = new GameObject(Host.Engine, "apple");
            var fruit = Fruit.AddComponent<Fruit>(f => f.fruitType = FruitType.sib);
            // Hidden at first, so "fruit=on" in the first journal lines shows that the manager
            // turned it on.
            Fruit.SetActive(false);
            Background = new GameObject(Host.Engine, "backdrop");
            Background.SetActive(backgroundShown);
            BackButton = new GameObject(Host.Engine, "back");
            for (var i = 0; i < 5; i++)
            {
                Roots[i] = new GameObject(Host.Engine, $"root{i + 1}");
                Roots[i].SetActive(i == 0);
                var label = $"s{i + 1}";
                Sections[i] = new GameObject(Host.Engine, label).AddComponent<RecordingSection>(s =>
                {
                    s.Label = label;
                    s.Journal = Journal;
                    // Sections call this while they are being enabled, so a line captures the
                    // scene at that instant and reveals whether roots were switched before or
                    // after the call.
                    s.Scene = Describe;
                });
            }
            Manager = new GameObject(Host.Engine, "manager").AddComponent<GamePlayManager>(m =>
            {
                m.section_1 = Sections[0];
                m.section_2 = Sections[1];
                m.section_3 = Sections[2];
                m.section_4 = Sections[3];
                m.section_5 = Sections[4];
                m.section_1_RootGO = Roots[0];
                m.section_2_RootGO = Roots[1];
                m.section_3_RootGO = Roots[2];
                m.section_4_RootGO = Roots[3];
                m.section_5_RootGO = Roots[4];
                m.background = Background;
                m.dirtyFuit = fruit;
                m.englishNameSound = AudioClip.Silence("en-apple", 0.5f);
                m.persianNameSound = AudioClip.Silence("fa-apple", 0.5f);
                m.isTutorialScene = tutorial;
                m.backButton = BackButton;
            });
            // Stops before the replacements, so the real scene change and the real save take
            // place.
            if (realController) return;
            Manager.goToMainMenu = () => Journal.Add($"menu scene change started, {Describe()}");
            Manager.recordTutorialSeen = () => Journal.Add("tutorial recorded");
        }

        public GameController? Controller { get; }

        /// <summary>Which roots are shown (1 to 5) and whether the fruit actor is.</summary>
        public string Describe() =>
            $"roots={string.Concat(Roots.Select(r => r.ActiveSelf ? '1' : '0'))} fruit={(Fruit.ActiveSelf ? "on" : "off")}";

        /// <summary>
        /// Runs the action and returns only the journal lines it added, so each expected list
        /// covers one step and an empty result means nothing happened.
        /// </summary>
        public List<string> Step(Action act)
        {
            var from = Journal.Count;
            act();
            return Journal.Skip(from).ToList();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sections_run_in_order_and_get_their_data_when_their_turn_says(bool tutorial)
    {
        using var c = new Chain(tutorial);

        // The first frame starts the chain. All five sections are disabled before the first is
        // enabled, so none is left running from the way the scene was set up.
        var start = c.Step(() => c.Host.RunFrames(1));
        Assert.Equal(new[]
        {
            "s1.Disable", "s2.Disable", "s3.Disable", "s4.Disable", "s5.Disable",
            "s1.Enable roots=10000 fruit=on fruitBefore=none",
            "s1.SeDirtytFruit apple en-apple fa-apple",
        }, start);
        Assert.Equal(!tutorial, c.BackButton.ActiveSelf);

        // Sections differ in when they get their data: 1, 2 and 4 are enabled first and filled
        // afterwards, 3 and 5 are filled first. The fruitBefore value shows it, being none for
        // section 2 and apple for section 3. Moving a hand-over to the other side of Enable breaks
        // these lists.
        Assert.Equal(new[]
        {
            "s1.Disable",
            "s2.Enable roots=01000 fruit=on fruitBefore=none",
            "s2.dirtyFruit=apple",
        }, c.Step(c.Sections[0].Win));

        Assert.Equal(new[]
        {
            "s2.Disable",
            "s3.SetFruit apple backdrop",
            "s3.Enable roots=00100 fruit=on fruitBefore=apple",
        }, c.Step(c.Sections[1].Win));

        // From here on the fruit actor is hidden; section 4 works from the two name sounds and
        // section 5 from the item type.
        Assert.Equal(new[]
        {
            "s3.Disable",
            "s4.Enable roots=00010 fruit=off fruitBefore=none",
            "s4.InitializeSection en-apple fa-apple",
        }, c.Step(c.Sections[2].Win));

        Assert.Equal(new[]
        {
            "s4.Disable",
            "s5.InitilizeSection sib",
            "s5.Enable roots=00001 fruit=off fruitBefore=none",
        }, c.Step(c.Sections[3].Win));

        // The last win leaves: no disable, root 5 stays, the menu change starts before the flag is written.
        var end = c.Step(c.Sections[4].Win);
        // The menu line must come first in both modes; the tutorial adds its record after it.
        var expectedEnd = new List<string> { "menu scene change started, roots=00001 fruit=off" };
        if (tutorial) expectedEnd.Add("tutorial recorded");
        Assert.Equal(expectedEnd, end);
    }

    [Fact]
    public void Leaving_by_the_back_control_or_a_repeated_win_does_not_record_the_tutorial_or_hand_over_twice()
    {
        using var c = new Chain(tutorial: true);
        c.Host.RunFrames(1);

        // The callback is held in a variable because the manager may clear or replace the
        // section's own. Calling the held one again and winning section 1 again are two separate
        // ways to repeat a win, and neither may move the chain past section 2.
        var first = c.Sections[0].onSectionCompleted!;
        first();
        Assert.Empty(c.Step(first));
        Assert.Empty(c.Step(c.Sections[0].Win));

        // Root 2 is still the one shown, which also confirms that the repeated wins did not
        // advance. No "tutorial recorded" line follows, since the tutorial was left early.
        Assert.Equal(new[] { "menu scene change started, roots=01000 fruit=on" }, c.Step(c.Manager.GoToMainScene));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_backdrop_is_shown_at_start_even_when_the_author_left_it_hidden(bool shownByAuthor)
    {
        using var c = new Chain(tutorial: false, backgroundShown: shownByAuthor);
        c.Host.RunFrames(1);
        Assert.True(c.Background.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Winning_the_fifth_section_opens_the_menu_and_only_then_writes_the_tutorial_flag_or_marks_the_item_played(bool tutorial, bool winAll)
    {
        using var c = new Chain(tutorial, realController: true);
        c.Host.RunFrames(1);
        // Either all five sections are won in a row with no frame between them, or the player
        // leaves while section 1 is running.
        if (winAll)
            foreach (var s in c.Sections) s.Win();
        else
            c.Manager.GoToMainScene();

        Assert.Equal(tutorial && winAll, c.Controller!.IsTutorialShowed());
        // Reads the file as well as the controller, so a flag set in memory but not saved fails
        // the test.
        Assert.Equal(tutorial && winAll, SavedDataFile.Read(c.Controller.SavedDataPath!)!.tutorialShowed);
        // The tutorial's apple is not an item the child chose; leaving early marks nothing.
        Assert.Equal(!tutorial && winAll, PlayedItems.IsPlayed(c.Host.Engine, FruitType.sib));
        // The scene change needs further frames, whereas the flag and the played mark were already
        // checked without any.
        Assert.True(c.Host.RunUntil(() => c.Host.Engine.Scenes.Active.Name == SceneNames.MainMenu, 10));
    }

    [Fact]
    public void A_scene_without_its_sections_is_reported_and_not_started()
    {
        using var host = new TestGame().Host;
        // None of the manager's section fields are set, so its first frame has to log the missing
        // ones instead of starting section 1.
        var manager = new GameObject(host.Engine, "manager").AddComponent<GamePlayManager>();
        var menu = false;
        manager.goToMainMenu = () => menu = true;
        host.RunFrames(1);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("GamePlayManager 'manager' cannot run: section_1, section_2"));
        // The way back must work even when the chain could not start, or the player would be stuck
        // in the scene.
        manager.GoToMainScene();
        Assert.True(menu);
    }
}
