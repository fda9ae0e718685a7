/*
 * Drives TimeBudget through a TestGame whose wall clock is a FakeTimeProvider, so days can pass
 * without waiting. Played time is fed in by hand with Count, in seconds, while the clock decides
 * which day that time belongs to; the two move separately. Budgets are set in minutes and read
 * back through IsOn, IsNearEnd, IsOver and LeftSeconds. The last tests start the menu scene and
 * check what a nearly used and a fully used budget do to it.
 */
using Lumo.Engine;
using Microsoft.Extensions.Time.Testing;

namespace LumoFruits.Tests.Children;

/// <summary>The daily time budget on a fake wall clock: minutes, the warning, the end, the day's turn, a clock moved back.</summary>
public class TimeBudgetTests
{
    /// <summary>
    /// A fixed offset of 3 h 30 min with no daylight saving rules, built here so that the tests do
    /// not depend on the time zones installed on the machine.
    /// </summary>
    private static readonly TimeZoneInfo Tehran = TimeZoneInfo.CreateCustomTimeZone("Tehran", TimeSpan.FromHours(3.5), "Tehran", "Tehran");

    /// <summary>A clock at the given local time in Tehran.</summary>
    private static FakeTimeProvider Clock(int day, int hour, int minute)
    {
        // The fake clock is set in UTC and then told its local zone: 10:00 here is 06:30 UTC, and
        // local midnight falls at 20:30 UTC.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, day, hour, minute, 0, TimeSpan.FromHours(3.5)).ToUniversalTime());
        clock.SetLocalTimeZone(Tehran);
        return clock;
    }

    /// <summary>
    /// Zero and less turn the budget off, 5 is raised to 15 and 500 is lowered to 120; both limits
    /// themselves are kept as set.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(5, 15)]
    [InlineData(15, 15)]
    [InlineData(45, 45)]
    [InlineData(120, 120)]
    [InlineData(500, 120)]
    public void Off_by_default_and_a_budget_is_kept_between_15_and_120_minutes(int set, int kept)
    {
        using var g = new TestGame(clock: Clock(31, 10, 0));
        var budget = TimeBudget.Of(g.Engine);
        Assert.False(budget.IsOn);
        // 10,000 seconds is more than the longest budget, 7,200 seconds, yet a budget that is off
        // must not end.
        budget.Count(10_000);
        Assert.False(budget.IsOver);
        budget.Minutes = set;
        Assert.Equal(kept, budget.Minutes);
        Assert.Equal(kept > 0, budget.IsOn);
    }

    [Fact]
    public void The_warning_comes_five_minutes_before_the_end_then_the_end_and_more_time_from_a_grown_up()
    {
        using var g = new TestGame(clock: Clock(31, 10, 0));
        var budget = TimeBudget.Of(g.Engine);
        budget.Minutes = 30;
        // 1,499 of 1,800 seconds leave 301; the next second leaves exactly 300, and the warning
        // must already be on there.
        budget.Count(24 * 60 + 59);
        Assert.False(budget.IsNearEnd);
        budget.Count(1);
        Assert.True(budget.IsNearEnd);
        // 299 more seconds leave one. The last one ends the budget and also switches the warning
        // off.
        budget.Count(5 * 60 - 1);
        Assert.False(budget.IsOver);
        budget.Count(1);
        Assert.True(budget.IsOver);
        Assert.False(budget.IsNearEnd);
        budget.AddMinutes(15);
        Assert.False(budget.IsOver);
        Assert.Equal(15 * 60, budget.LeftSeconds, 3);
        // Written as it goes: a new start knows what was used.
        budget.Save();
        // The second game shares only the data folder, so the 900 seconds must come from what was
        // saved. Its clock is an hour later on the same day, which must not cost any time.
        using var again = new TestGame(TestGame.Options with { DataFolder = g.Host.DataFolder }, clock: Clock(31, 11, 0));
        Assert.Equal(15 * 60, TimeBudget.Of(again.Engine).LeftSeconds, 3);
    }

    [Fact]
    public void The_day_turns_at_local_midnight_and_a_clock_moved_back_gives_no_new_time()
    {
        var clock = Clock(30, 23, 50);
        using var g = new TestGame(clock: clock);
        var budget = TimeBudget.Of(g.Engine);
        budget.Minutes = 15;
        budget.Count(15 * 60);
        // The extra time is used up as well, so the 15 minutes left after midnight show that
        // neither the count nor the extra carries over.
        budget.AddMinutes(15);
        budget.Count(15 * 60);
        Assert.True(budget.IsOver);
        clock.Advance(TimeSpan.FromMinutes(9));
        Assert.True(budget.IsOver, "23:59 is still the same day");
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.False(budget.IsOver);
        Assert.Equal(15 * 60, budget.LeftSeconds, 3);
        // Local midnight is still 20:30 UTC on the 30th, so this holds only if the day is taken
        // from local time.
        Assert.Equal(new DateOnly(2026, 12, 31), budget.Day);

        budget.Count(15 * 60);
        Assert.True(budget.IsOver);
        // Back to yesterday, even to an earlier week: still today's count, no new time.
        clock.AdjustTime(clock.GetUtcNow() - TimeSpan.FromDays(1));
        Assert.True(budget.IsOver);
        clock.AdjustTime(clock.GetUtcNow() - TimeSpan.FromDays(7));
        Assert.True(budget.IsOver);
        // The clock now stands on the 23rd, but the budget keeps the latest day it has reached.
        Assert.Equal(new DateOnly(2026, 12, 31), budget.Day);
        // Forward again past the day that was reached: a new day.
        clock.AdjustTime(new DateTimeOffset(2027, 1, 1, 0, 0, 1, TimeSpan.FromHours(3.5)));
        Assert.False(budget.IsOver);
    }

    [Fact]
    public void Each_child_has_their_own_budget_and_count()
    {
        using var g = new TestGame(clock: Clock(31, 10, 0));
        var children = ChildData.Of(g.Engine);
        var budget = TimeBudget.Of(g.Engine);
        budget.Minutes = 15;
        budget.Count(15 * 60);
        var second = children.Add("Ali", FruitType.havij, ChildData.Colours[1])!;
        children.Choose(second.Id);
        // The same budget object follows the chosen child: the new child starts with no budget,
        // and choosing "1" again brings back the first child's used one.
        Assert.False(budget.IsOn);
        children.Choose("1");
        Assert.True(budget.IsOver);
    }

    [Fact]
    public void In_the_menu_the_coin_box_glows_in_the_last_five_minutes_only()
    {
        using var g = new TestGame(clock: Clock(31, 20, 0));
        g.Engine.Prefs.SetInt(LevelLoader.FirstTimeKey, 1);
        var budget = TimeBudget.Of(g.Engine);
        budget.Minutes = 15;
        // Nine of 15 minutes leave six, outside the warning even after the two seconds run below.
        // One more minute brings it to the last five.
        budget.Count(9 * 60);
        budget.Save();
        g.Start(SceneNames.MainMenu);
        g.Host.RunSeconds(2);
        var glow = g.Named("TimeGlow");
        Assert.False(glow.ActiveInHierarchy);
        budget.Count(60);
        g.Host.RunFrames(2);
        Assert.True(glow.ActiveInHierarchy);
    }

    [Fact]
    public void Once_the_time_is_used_the_rest_scene_replaces_the_menu_and_the_new_day_brings_the_menu_back()
    {
        var clock = Clock(31, 20, 0);
        using var g = new TestGame(clock: clock);
        g.Engine.Prefs.SetInt(LevelLoader.FirstTimeKey, 1);
        var budget = TimeBudget.Of(g.Engine);
        budget.Minutes = 15;
        budget.Count(15 * 60);
        g.Start(SceneNames.MainMenu);
        g.Host.RunFrames(2);
        // The menu is asked for, but with no time left the rest scene must come up instead.
        GameController.In(g.Engine)!.GoToMainMenuScene();
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == SceneNames.Rest, 5));
        g.Host.RunSeconds(7);
        var sleepers = g.Engine.FindObjectsOfType<SkeletonGraphic>().Where(s => s.Name.StartsWith("Sleeper", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, sleepers.Count);
        Assert.All(sleepers, s => Assert.Equal("sleep", s.AnimationState.GetCurrent(0)!.AnimationName));

        // A grown-up passes the gate; the other-child button shows only with another child.
        g.Tap("GrownUp");
        Parents.GrownUp.Pass(g.Engine);
        var panel = g.Named("RestPanel");
        Assert.True(panel.ActiveSelf);
        Assert.False(g.Named("OtherChild").ActiveSelf);
        g.Tap("Close");
        Assert.True(g.Host.RunUntil(() => !panel.ActiveSelf, 1));

        // Four hours after 20:00 is exactly midnight. The rest scene must notice the new day by
        // itself, without a tap.
        clock.Advance(TimeSpan.FromHours(4));
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == SceneNames.MainMenu, 5));
    }
}
