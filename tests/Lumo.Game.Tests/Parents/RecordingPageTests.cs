/*
 * Drives the recording page in a headless game: each test opens it through the nested Page helper,
 * taps its controls in simulated time, and reads status texts, stored voices and played clip
 * names. A clip played through ClipMicrophone stands for a person speaking, with takes synthesised
 * by VoiceRecordingTests.Take. A take moves from a row's Record button to the panel, then through
 * recording and review to Keep, and reaches the store at that last step. The first test follows a
 * stored voice on into the menu and the play scene, then removes it.
 */
using Lumo.Engine;

namespace LumoFruits.Tests.Parents;

/// <summary>The recording page as a grown-up uses it: record or bring a file, keep it, hear it in the game.</summary>
public class RecordingPageTests
{
    /// <summary>
    /// Owns one game with the recording page open. Construction goes through the main menu first,
    /// so the menu's own effects, such as its music, have happened before a test begins.
    /// </summary>
    private sealed class Page : IDisposable
    {
        public readonly TestGame Game;

        public Page(Func<Engine, IMicrophone>? microphone = null)
        {
            Game = new TestGame(microphone: microphone);
            Game.Start(SceneNames.MainMenu);
            Game.Host.RunFrames(2);
            RecordingPage.Open(Game.Engine);
            // The scene name alone is not enough: the controller is looked up too, because the
            // properties below dereference it without a null check. The wait gives up after 10
            // simulated seconds.
            Assert.True(Game.Host.RunUntil(() => Game.ActiveScene == RecordingPage.SceneName && Controller != null, 10), "the page did not open");
            Game.Host.RunSeconds(3);
        }

        /// <summary>
        /// Looked up afresh on every access, since leaving and reopening the page brings another
        /// controller. It is null while no page is open, whatever the null-forgiving mark says, and
        /// the wait in the constructor relies on that.
        /// </summary>
        public RecordingPageController Controller => Game.Engine.FindObjectsOfType<RecordingPageController>().FirstOrDefault()!;
        public RecordingPage.PanelParts Panel => Controller.panel!;
        public VoiceRecorder Recorder => Controller.recorder!;
        public VoiceRecordings Voices => VoiceRecordings.Of(Game.Engine);

        /// <summary>
        /// Lays the canvas out first so that CanvasPosition is current for elements that were just
        /// shown or moved, then runs two frames so the tap has been handled before the caller
        /// asserts. The element needs a UiRect and a Canvas above it.
        /// </summary>
        public void Tap(Component element)
        {
            element.GameObject.GetComponentInParent<Canvas>()!.Layout();
            Game.Host.Tap(element.GameObject.GetComponent<UiRect>()!.CanvasPosition);
            Game.Host.RunFrames(2);
        }

        public IEnumerable<string> Played => Game.Audio.PlayedClips;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Finds the name clip the carousel holds for an item by matching the cell's scene name with
    /// the enum name. Empty cells are skipped, and Single fails the test if the item is missing or
    /// listed twice.
    /// </summary>
    private static string MenuVoice(TestGame g, FruitType item)
    {
        var menu = g.Engine.FindObjectsOfType<MainMenuController>().Single();
        var list = menu.menuDataFruits!.cellDataList;
        var cell = Enumerable.Range(0, list.Count).Select(i => list[i]).Single(c => c?.sceneName == item.ToString());
        return cell!.audio!.Name;
    }

    [Fact]
    public void A_take_from_the_microphone_is_trimmed_normalised_kept_and_spoken_in_the_menu_and_the_play_scene_until_removed()
    {
        // Said after a moment's quiet, then silence: the take ends by itself after the pause, well before 4 s.
        var said = VoiceRecordingTests.Take(0.4f, 0.7f, 3f, amplitude: 0.25f);
        // The clip lasts 0.4 + 0.7 + 3 = 4.1 s, longer than the recorder's limit, so a take that
        // ends early was ended by the pause and not by the clip running out.
        using var p = new Page(e => new ClipMicrophone(e, said));
        var row = p.Controller.rows[0];
        Assert.Equal(FruitType.Ananas, p.Controller.ItemAt(0));
        Assert.Equal(RecordingPage.BuiltInVoice, row.En.Status.Text);

        p.Tap(row.En.Record);
        Assert.True(p.Panel.Root.ActiveSelf);
        Assert.Equal(RecordingPage.ReadyText, p.Panel.Status.Text);
        p.Tap(p.Panel.Record);
        Assert.True(p.Recorder.IsRecording);
        Assert.Equal(RecordingPage.ListeningText, p.Panel.Status.Text);
        // The word fills 0.4 s to 1.1 s of the clip, so 0.7 s in is close to the loudest point of
        // its swell. Checking much earlier would read the opening silence.
        p.Game.Host.RunSeconds(0.7f);
        Assert.True(p.Panel.Meter.FillAmount > 0.1f, "the meter shows the voice while it is heard");
        Assert.True(p.Game.Host.RunUntil(() => !p.Recorder.IsRecording, 5));
        // Speech ends at 0.4 + 0.7 = 1.1 s, and the recorder then waits PauseAfterSpeech before
        // stopping. The 0.2 s either way leaves room for frame steps and for the swell's quiet end
        // counting as silence.
        Assert.InRange(p.Recorder.Seconds, 0.4f + 0.7f + VoiceRecorder.PauseAfterSpeech - 0.2f, 0.4f + 0.7f + VoiceRecorder.PauseAfterSpeech + 0.2f);

        // Reviewed: heard back at once, kept only when asked.
        Assert.Equal(RecordingPage.KeepText, p.Panel.Status.Text);
        Assert.True(p.Panel.Keep.GameObject.ActiveSelf);
        Assert.Contains("take", p.Played);
        Assert.False(p.Voices.Has(FruitType.Ananas, VoiceLanguage.English));
        p.Tap(p.Panel.Keep);
        Assert.False(p.Panel.Root.ActiveSelf);
        Assert.True(p.Voices.Has(FruitType.Ananas, VoiceLanguage.English));
        Assert.False(p.Voices.Has(FruitType.Ananas, VoiceLanguage.Persian));
        Assert.Equal(RecordingPage.OwnVoice, row.En.Status.Text);
        var kept = p.Voices.Recorded(FruitType.Ananas, VoiceLanguage.English)!;
        // At amplitude 0.25 the synthesised wave peaks near 0.25 × 0.71 ≈ 0.18, so a peak around
        // 0.89 shows that the gain was raised before storing.
        Assert.InRange(AudioEdit.Measure(kept.Samples, kept.SampleRate).Peak, 0.88f, 0.9f);
        // The upper bound has no room for the 0.4 s of quiet before the word or the pause after
        // it, so both must have been cut.
        Assert.InRange(kept.Length, 0.45f, 0.7f + AudioEdit.LeadIn + AudioEdit.Tail + 0.02f);

        p.Tap(row.En.Play);
        Assert.Equal("recorded/en/Ananas", p.Played.Last());

        // The carousel says it...
        p.Game.Engine.Scenes.Load(SceneNames.MainMenu);
        // Loading a scene takes frames to complete, so the test waits for the new scene's
        // controller before reading from it.
        Assert.True(p.Game.Host.RunUntil(() => p.Game.Engine.FindObjectsOfType<MainMenuController>().Any(), 10));
        Assert.Equal("recorded/en/Ananas", MenuVoice(p.Game, FruitType.Ananas));
        // ...and so does the item's play scene.
        p.Game.Engine.Scenes.Load(nameof(FruitType.Ananas));
        Assert.True(p.Game.Host.RunUntil(() => p.Game.Engine.FindObjectsOfType<GamePlayManager>().Any(), 10));
        var manager = p.Game.Engine.FindObjectsOfType<GamePlayManager>().Single();
        Assert.Equal("recorded/en/Ananas", manager.englishNameSound!.Name);
        // The recording was made for English, so the Persian name in the same scene must still be
        // the built-in clip.
        Assert.Equal("voices/fa/Ananas", manager.persianNameSound!.Name);
        Assert.Equal(["recorded/en/Ananas"], HintNames(manager));

        // Removed on the page: the built-in voice is back everywhere.
        RecordingPage.Open(p.Game.Engine);
        Assert.True(p.Game.Host.RunUntil(() => p.Game.ActiveScene == RecordingPage.SceneName && p.Controller != null, 10));
        p.Game.Host.RunSeconds(3);
        // The row is fetched again here because the page was left and reopened; the one captured
        // at the start belongs to the earlier controller.
        p.Tap(p.Controller.rows[0].En.Remove);
        Assert.False(p.Voices.Has(FruitType.Ananas, VoiceLanguage.English));
        Assert.Equal(RecordingPage.BuiltInVoice, p.Controller.rows[0].En.Status.Text);
        p.Game.Engine.Scenes.Load(nameof(FruitType.Ananas));
        Assert.True(p.Game.Host.RunUntil(() => p.Game.Engine.FindObjectsOfType<GamePlayManager>().Any(), 10));
        var again = p.Game.Engine.FindObjectsOfType<GamePlayManager>().Single();
        Assert.Equal("voices/en/Ananas", again.englishNameSound!.Name);
        // The hints hold their own clip references, so they are checked apart from the manager's
        // field. One distinct name means that no section kept the removed recording.
        Assert.Equal(["voices/en/Ananas"], HintNames(again));
    }

    /// <summary>The names the mini-games' idle hints say, built with the scene though their games are not on yet.</summary>
    private static string[] HintNames(GamePlayManager m) =>
        new[] { m.section_1_RootGO, m.section_2_RootGO, m.section_3_RootGO, m.section_4_RootGO, m.section_5_RootGO }
            .SelectMany(r => r.GetComponentsInChildren<IdleHint>(includeInactive: true))
            .Select(h => h.nameSound!.Name).Distinct().ToArray();

    [Fact]
    public void A_take_that_goes_on_stops_at_four_seconds_and_redo_starts_again()
    {
        // Seven seconds of tone with no silence around it. At the 4 s limit the swell is still at
        // sin(π × 4/7) ≈ 0.97 of its height, so the length limit has to stop this take, not a
        // pause.
        using var p = new Page(e => new ClipMicrophone(e, VoiceRecordingTests.Take(0, 7f, 0)));
        p.Tap(p.Controller.rows[1].Fa.Record);
        p.Tap(p.Panel.Record);
        Assert.True(p.Game.Host.RunUntil(() => !p.Recorder.IsRecording, 6));
        Assert.Equal(VoiceRecorder.MaxSeconds, p.Recorder.Seconds, 2);
        Assert.True(p.Panel.Redo.GameObject.ActiveSelf);
        // Redo goes straight back to recording without another tap on Record, and the finished
        // take can no longer be kept.
        p.Tap(p.Panel.Redo);
        Assert.True(p.Recorder.IsRecording);
        Assert.False(p.Panel.Keep.GameObject.ActiveSelf);
        // Closing mid-take keeps nothing.
        p.Tap(p.Panel.Close);
        Assert.False(p.Recorder.IsRecording);
        Assert.False(p.Voices.Has(FruitType.Anar, VoiceLanguage.Persian));
    }

    [Fact]
    public void A_silent_take_is_not_offered_for_keeping()
    {
        // Five seconds of zeros outlast the recorder's limit, so the take ends with nothing but
        // silence in it.
        using var p = new Page(e => new ClipMicrophone(e, new AudioClip("quiet room", new short[48000 * 5], 48000, 1)));
        p.Tap(p.Controller.rows[0].En.Record);
        p.Tap(p.Panel.Record);
        Assert.True(p.Game.Host.RunUntil(() => !p.Recorder.IsRecording, 6));
        Assert.Equal(RecordingPage.Say(TakeProblem.Silent), p.Panel.Status.Text);
        Assert.False(p.Panel.Keep.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_capture_device_the_record_button_says_so_and_files_still_come_in_by_path_and_by_drop()
    {
        // With no microphone factory the game has no capture device, which leaves import by path
        // and by drop.
        using var p = new Page();
        var folder = Directory.CreateTempSubdirectory("lumo-drop").FullName;
        try
        {
            var good = Path.Combine(folder, "voice.wav");
            File.WriteAllBytes(good, AudioEdit.ToWav(VoiceRecordingTests.Take(0.3f, 0.6f, 0.3f, rate: 22050)));
            var silent = Path.Combine(folder, "silent.wav");
            File.WriteAllBytes(silent, AudioEdit.ToWav(new AudioClip("s", new short[22050], 22050, 1)));

            // The menu's music stops on the page: a microphone would hear it.
            var music = p.Game.Audio.Events.Where(e => e.Clip.StartsWith("music/", StringComparison.Ordinal)).ToList();
            Assert.Contains(music, e => e.Action == SoundAction.Play);
            Assert.Equal(SoundAction.Stop, music.Last().Action);

            // A file dropped while no name is selected goes nowhere.
            p.Game.Engine.Input.QueueFileDrop(good);
            p.Game.Host.RunFrames(2);
            Assert.False(p.Panel.Root.ActiveSelf);

            // The row's button still opens the panel without a microphone. That is what selects
            // the name which later drops and imports belong to; the panel's own Record button is
            // the disabled one.
            p.Tap(p.Controller.rows[2].En.Record);
            Assert.False(p.Panel.Record.Interactable);
            Assert.Equal(RecordingPage.NoMicrophoneText, p.Panel.Status.Text);

            p.Game.Engine.Input.QueueFileDrop(silent);
            p.Game.Host.RunFrames(2);
            Assert.Equal(RecordingPage.Say(TakeProblem.Silent), p.Panel.Status.Text);
            Assert.False(p.Panel.Keep.GameObject.ActiveSelf);

            // The panel is still open on the same name after the refused file, so a good file can
            // follow without selecting the row again.
            p.Panel.Path.Text = good;
            p.Tap(p.Panel.Import);
            Assert.Equal(RecordingPage.KeepText, p.Panel.Status.Text);
            p.Tap(p.Panel.Keep);
            Assert.True(p.Voices.Has(FruitType.Gilas, VoiceLanguage.English));

            // The same file now arrives by drop for another row and the other language, which
            // shows that the drop goes to the name currently selected.
            p.Tap(p.Controller.rows[3].Fa.Record);
            p.Game.Engine.Input.QueueFileDrop(good);
            p.Game.Host.RunFrames(2);
            p.Tap(p.Panel.Keep);
            Assert.True(p.Voices.Has(FruitType.Watermelon, VoiceLanguage.Persian));
            Assert.Equal(RecordingPage.OwnVoice, p.Controller.rows[3].Fa.Status.Text);
        }
        finally
        {
            // Runs even when an assertion above fails, so the temporary files do not pile up.
            Directory.Delete(folder, recursive: true);
        }
    }
}
