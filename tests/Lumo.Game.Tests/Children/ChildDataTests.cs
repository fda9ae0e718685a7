/*
 * Checks how ChildData keeps several children in one data folder, mostly by starting a game on a
 * folder, closing it or starting another on the same folder, and comparing what is found.
 * TodaysFolder builds a folder with a single child's files at its root, and the first start must
 * copy these into a child's folder while leaving them as they were. AssertTheChildIsWhole is the
 * common check for that, used after a clean first start and after one interrupted at each step.
 * The other tests cover switching, adding and removing children, a damaged list, and the scene
 * that asks who is playing.
 */
using Lumo.Engine;

namespace LumoFruits.Tests.Children;

/// <summary>Several children on one device: their folders, the first start on a one-child data folder, who plays.</summary>
public class ChildDataTests
{
    /// <summary>
    /// A data folder as today's one-child game leaves it: its own files from a real start (the device's values,
    /// the settings file), then what a child and a parent add through the same stores (coins, a profile, an
    /// item played to the end, the tutorial seen, the music off), and the analytics file.
    /// </summary>
    private static string TodaysFolder()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-children-").FullName;
        // The prepared files are copied to a new folder, so the changes below don't touch the ones
        // other tests start from.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Children", "TodaysDataFolder")))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // Opened only after the copying, so the child's values are added to the device's values
        // already in that file.
        var prefs = new KeyValueStore(Path.Combine(dir, "prefs.json"));
        prefs.SetInt(Coins.Key, 57);
        prefs.SetString(ScoresService.NameKey, "سارا");
        prefs.SetString(ScoresService.AgeKey, "۵");
        prefs.SetString(ScoresService.CityKey, "کرج");
        prefs.SetInt(PlayedItems.Key(FruitType.sib), 1);
        File.WriteAllBytes(SavedDataFile.PathIn(dir), SavedDataFile.Encode(new SavedData { isMusicSFXOn = true, isBGMusicOn = false, tutorialShowed = true }));
        File.WriteAllText(Path.Combine(dir, "analytics.jsonl"), "{\"event\":\"more_app\"}\n");
        return dir;
    }

    /// <summary>
    /// Takes the files at the top of the folder only, by name. Children's folders made later aren't
    /// compared.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void AssertTheChildIsWhole(TestGame g, Dictionary<string, byte[]> before)
    {
        var e = g.Engine;
        var children = ChildData.Of(e);
        var child = Assert.Single(children.All);
        // The name wasn't given to ChildData by anyone: it has to come from the name stored among
        // the old values.
        Assert.Equal(("1", "سارا"), (child.Id, child.Name));
        Assert.Equal(57, Coins.Total(e));
        Assert.Equal(("سارا", "۵", "کرج"), (e.Prefs.GetString(ScoresService.NameKey), e.Prefs.GetString(ScoresService.AgeKey), e.Prefs.GetString(ScoresService.CityKey)));
        Assert.True(PlayedItems.IsPlayed(e, FruitType.sib));
        Assert.Equal(1, e.Prefs.GetInt(LevelLoader.FirstTimeKey));
        // The device's values are still the device's.
        Assert.Equal("406d46249213454cb58232f07b7e93bf", e.Prefs.GetString("installation_id"));
        Assert.Equal(1, e.Prefs.GetInt("store"));
        // Read from the child's own folder, so this shows that the settings were copied and not
        // just left at the root.
        var saved = SavedDataFile.Read(SavedDataFile.PathIn(children.CurrentFolder!))!;
        Assert.Equal((true, false, true), (saved.isMusicSFXOn, saved.isBGMusicOn, saved.tutorialShowed));
        // Nothing of today's files was moved or changed: an older version finds them as they were.
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(g.Host.DataFolder, name)));
    }

    [Fact]
    public void The_first_start_makes_todays_child_the_first_child_with_nothing_lost_or_moved()
    {
        var dir = TodaysFolder();
        try
        {
            var before = Snapshot(dir);
            // This game is disposed at the end of the block, before another one opens the same
            // folder.
            using (var g = new TestGame(TestGame.Options with { DataFolder = dir }))
            {
                g.Start(SceneNames.Boot);
                g.Host.RunFrames(2);
                AssertTheChildIsWhole(g, before);
                Assert.Contains(g.Host.LogLines, l => l.Text.Contains("one child is now the first child"));
                // The child's changes go to the child's file only.
                Coins.Award(g.Engine, 3);
                // Both files are read from disk with new stores: 57 + 3 = 60 for the child, while
                // the root's file keeps 57.
                Assert.Equal(60, new KeyValueStore(Path.Combine(dir, "children", "1", "prefs.json")).GetInt(Coins.Key));
                Assert.Equal(57, new KeyValueStore(Path.Combine(dir, "prefs.json")).GetInt(Coins.Key));
            }
            // A second start reads the list and copies nothing again.
            using var again = new TestGame(TestGame.Options with { DataFolder = dir });
            // Copying again would have put the root's 57 over the child's 60.
            Assert.Equal(60, Coins.Total(again.Engine));
            Assert.DoesNotContain(again.Host.LogLines, l => l.Text.Contains("one child is now the first child"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An exception type of its own, so that no other failure in Open can pass for the planned
    /// stop.
    /// </summary>
    private sealed class Killed : Exception;

    [Theory]
    [InlineData(1)] // the child's folder made
    [InlineData(2)] // the settings file copied
    [InlineData(3)] // the stored values copied
    [InlineData(4)] // the list written
    public void A_run_killed_after_any_step_of_the_first_start_loses_nothing(int killedAfter)
    {
        var dir = TodaysFolder();
        try
        {
            var before = Snapshot(dir);
            var engine = new Engine(new EngineOptions { DataFolder = dir });
            // Open calls back after each step with its number, and throwing from the callback
            // leaves the folder just as a stop at that point would.
            Assert.Throws<Killed>(() => ChildData.Open(engine, step =>
            {
                if (step == killedAfter) throw new Killed();
            }));
            // The list is written last, so its presence means the first start is complete. After a
            // stop at steps 1 to 3 it is missing, and the next start has to cope with the files
            // already made.
            Assert.Equal(killedAfter == 4, File.Exists(Path.Combine(dir, ChildData.ListFile)));

            using var g = new TestGame(TestGame.Options with { DataFolder = dir });
            AssertTheChildIsWhole(g, before);
            // Temporary files left by an interrupted write must be gone as well, in the children's
            // folders too.
            Assert.Empty(Directory.GetFiles(dir, ".*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Each_child_has_their_own_coins_marks_and_settings_file_and_the_device_keeps_one_installation()
    {
        using var g = new TestGame();
        var e = g.Engine;
        var children = ChildData.Of(e);
        e.Prefs.SetString("installation_id", "abc");
        Coins.Award(e, 4);
        PlayedItems.MarkPlayed(e, FruitType.moz);
        // The name comes with spaces around it to show that they are trimmed.
        var second = children.Add("  علی ", FruitType.havij, ChildData.Colours[1])!;
        Assert.Equal("علی", second.Name);

        children.Choose(second.Id);
        // From here the same calls on the engine reach the second child's values, so coins, marks
        // and the first-start marker begin empty.
        Assert.Equal(0, Coins.Total(e));
        Assert.False(PlayedItems.IsPlayed(e, FruitType.moz));
        Assert.Equal(0, e.Prefs.GetInt(LevelLoader.FirstTimeKey));
        // This key belongs to the device, so it reads the same whichever child is playing.
        Assert.Equal("abc", e.Prefs.GetString("installation_id"));
        Coins.Award(e, 3);
        Assert.True(File.Exists(Path.Combine(children.FolderOf(second.Id)!, "prefs.json")));

        children.Choose("1");
        Assert.Equal(4, Coins.Total(e));
        Assert.True(PlayedItems.IsPlayed(e, FruitType.moz));
        // Another child's values can be read without making that child the current one.
        Assert.Equal(3, children.PrefsOf(second.Id).GetInt(Coins.Key));

        children.Rename(second.Id, "Ali");
        // Two children exist, so this adds ids 3 to 6 and reaches the maximum; one more is refused
        // with null. An empty name is accepted.
        for (var i = children.All.Count; i < ChildData.MaxChildren; i++) Assert.NotNull(children.Add("", FruitType.sib, ChildData.Colours[0]));
        Assert.Null(children.Add("seventh", FruitType.sib, ChildData.Colours[0]));

        // A new start reads the same list; removing a child takes their folder, never the last child.
        using var again = new TestGame(TestGame.Options with { DataFolder = g.Host.DataFolder });
        var read = ChildData.Of(again.Engine);
        Assert.Equal(children.All, read.All);
        // With more than one child, a new start can't know who is playing.
        Assert.True(read.NeedsChoice);
        Assert.True(read.Remove(second.Id));
        Assert.False(Directory.Exists(read.FolderOf(second.Id)));
        // Copied to a list first, because Remove changes the children being walked through.
        foreach (var c in read.All.Skip(1).ToList()) Assert.True(read.Remove(c.Id));
        Assert.False(read.Remove("1"));
        // The refused removal must leave the child's coins in place.
        Assert.Equal(4, Coins.Total(again.Engine));
        // Ids are never given again: the next child does not find someone else's files.
        Assert.Equal("7", read.Add("", FruitType.sib, ChildData.Colours[0])!.Id);
    }

    /// <summary>
    /// Text that isn't JSON, a list without children, and a list that gives the same id twice:
    /// well-formed JSON alone isn't enough.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"children\": []}")]
    [InlineData("{\"children\": [{\"id\": \"1\"}, {\"id\": \"1\"}]}")]
    public void A_list_that_does_not_read_is_set_aside_and_made_again_from_the_childrens_folders(string list)
    {
        using var g = new TestGame();
        var children = ChildData.Of(g.Engine);
        var second = children.Add("Ali", FruitType.havij, ChildData.Colours[1])!;
        children.Choose(second.Id);
        // The name is also stored among the child's own values, which is where it can be found
        // once the list is unreadable.
        g.Engine.Prefs.SetString(ScoresService.NameKey, "Ali");
        Coins.Award(g.Engine, 4);
        var path = Path.Combine(g.Host.DataFolder, ChildData.ListFile);
        File.WriteAllText(path, list);

        using var again = new TestGame(TestGame.Options with { DataFolder = g.Host.DataFolder });
        var read = ChildData.Of(again.Engine);
        Assert.Equal(["1", second.Id], read.All.Select(c => c.Id));
        Assert.Equal("Ali", read.All[1].Name);
        // The damaged list is kept under a new name, not deleted, and exactly once.
        Assert.Single(Directory.GetFiles(g.Host.DataFolder, ChildData.ListFile + ".corrupt-*"));
        read.Choose(second.Id);
        Assert.Equal(4, Coins.Total(again.Engine));
    }

    [Fact]
    public void With_two_children_the_game_starts_on_who_is_playing_and_a_tap_goes_on_as_that_child()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-children-").FullName;
        try
        {
            using (var first = new TestGame(TestGame.Options with { DataFolder = dir }))
            {
                // Marks the first child as already started, while the second has no marker. The
                // checks at the end rely on this difference.
                first.Engine.Prefs.SetInt(LevelLoader.FirstTimeKey, 1);
                ChildData.Of(first.Engine).Add("Ali", FruitType.havij, ChildData.Colours[2]);
            }
            using var g = new TestGame(TestGame.Options with { DataFolder = dir });
            g.Start(SceneNames.Boot);
            Assert.True(g.Host.RunUntil(() => g.ActiveScene == SceneNames.WhoIsPlaying, 5));
            g.Host.RunSeconds(1);
            var discs = g.Engine.FindObjectsOfType<UiButton>().Where(b => b.Name.StartsWith("Child", StringComparison.Ordinal)).ToList();
            // Sorted before comparing, because the order in which objects are found isn't part of
            // the rule.
            Assert.Equal(["Child1", "Child2"], discs.Select(b => b.Name).Order());
            var disc = discs.Single(b => b.Name == "Child2").GetComponent<UiRect>()!;
            // The layout is computed before the position is read, so that the tap goes to where
            // the disc really is.
            disc.GameObject.GetComponentInParent<Canvas>()!.Layout();
            g.Host.Tap(disc.CanvasPosition);
            // Ali's very first start: the menu, and only his marker is set.
            Assert.True(g.Host.RunUntil(() => g.ActiveScene == SceneNames.MainMenu, 10));
            var children = ChildData.Of(g.Engine);
            Assert.Equal("2", children.Current.Id);
            Assert.Equal(1, g.Engine.Prefs.GetInt(LevelLoader.FirstTimeKey));
            Assert.Equal(1, children.PrefsOf("1").GetInt(LevelLoader.FirstTimeKey));
            // The child's settings file must exist after this start, though the setup above never
            // wrote one.
            Assert.True(File.Exists(SavedDataFile.PathIn(children.FolderOf("2")!)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
