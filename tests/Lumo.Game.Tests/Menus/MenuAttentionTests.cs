using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

/// <summary>The start page left alone: its things move in turns, and a touch brings all of them back at once.</summary>
public class MenuAttentionTests
{
    private static (MenuGame game, MenuAttention attention, List<Wobble> sways) Menu()
    {
        var game = new MenuGame();
        var attention = game.Engine.FindObjectOfType<MenuAttention>()!;
        var sways = game.Menu.page_1!.GetComponentsInChildren<Wobble>();
        return (game, attention, sways);
    }

    [Fact]
    public void Left_alone_one_group_moves_at_a_time_with_still_time_between_and_every_sway_gets_its_turn()
    {
        var (game, attention, sways) = Menu();
        using var _ = game;
        var moved = new HashSet<Wobble>();
        int stillFrames = 0, frames = 0;
        game.Host.RunSeconds(AttentionTurns.LivelySeconds + 1);
        for (var t = 0; t < 60 * 200; t++)
        {
            game.Host.RunFrames(1);
            frames++;
            var moving = sways.Where(w => w.amount > 0.01f).ToList();
            foreach (var w in moving.Where(w => w.amount > 0.5f)) moved.Add(w);
            if (moving.Count == 0) stillFrames++;
            // The lists' two buttons share their turn; any other sway has it alone.
            var lists = moving.Count(w => w.Transform.Parent?.GameObject.Name == "Lists");
            Assert.True(moving.Count - lists <= 1 && (lists == 0 || moving.Count == lists), $"at {attention.Turns!.Quiet:0.00} s: {string.Join(", ", moving.Select(w => w.GameObject.Name))}");
        }
        Assert.Equal(sways.Select(w => w.GameObject.Name).Order(), moved.Select(w => w.GameObject.Name).Order());
        Assert.InRange(stillFrames, frames / 4, frames - 1);
    }

    [Theory]
    [InlineData("press")]
    [InlineData("key")]
    public void A_touch_or_key_brings_every_sway_and_figure_back_in_the_same_frame(string how)
    {
        var (game, _, sways) = Menu();
        using var _ = game;
        var figures = game.Menu.page_1!.GetComponentsInChildren<SkeletonGraphic>().Where(f => f.AnimationState.GetCurrent(0) is { Loop: true }).ToList();
        Assert.NotEmpty(figures);
        game.Host.RunSeconds(AttentionTurns.CalmAfter);
        // A moment when the lists' figures wait, between their turns.
        for (var n = 0; n < 60 * 60 && figures.Any(f => f.TimeScale > 0); n++) game.Host.RunFrames(1);
        Assert.All(figures, f => Assert.Equal(0f, f.TimeScale));
        Assert.Contains(sways, w => w.amount == 0);
        // A press on the sky, where nothing answers it.
        if (how == "press") game.Host.Press(new Vector2(960, 30));
        else game.Key(Key.Space);
        Assert.All(sways, w => Assert.Equal(1f, w.amount));
        Assert.All(figures, f => Assert.Equal(1f, f.TimeScale));
        if (how == "press") game.Host.Release(new Vector2(960, 30));
        // And they keep moving for a while after it.
        game.Host.RunSeconds(AttentionTurns.LivelySeconds - 1);
        Assert.All(sways, w => Assert.Equal(1f, w.amount));
    }

    [Fact]
    public void Behind_an_open_panel_the_page_and_its_clouds_go_still_and_come_back_when_it_closes()
    {
        var (game, _, sways) = Menu();
        using var _ = game;
        var clouds = game.Engine.FindObjectsOfType<CloudDrift>().ToList();
        Assert.NotEmpty(clouds);
        game.Menu.OpenSettingsPanel();
        game.Host.RunSeconds(1);
        // Touches on the panel do not wake the page under it.
        game.Host.Press(new Vector2(960, 540));
        game.Host.Release(new Vector2(960, 540));
        var before = clouds.Select(c => c.Transform.LocalPosition).ToList();
        game.Host.RunSeconds(2);
        Assert.All(sways, w => Assert.Equal(0f, w.amount));
        Assert.Equal(before, clouds.Select(c => c.Transform.LocalPosition));
        game.Menu.HideSettingsPanel();
        game.Host.Tap(new Vector2(960, 30));
        Assert.All(sways, w => Assert.Equal(1f, w.amount));
        Assert.All(clouds, c => Assert.Equal(1f, c.pace));
    }

    [Fact]
    public void A_sway_added_to_the_page_later_takes_turns_with_the_others()
    {
        var (game, _, sways) = Menu();
        using var _ = game;
        game.Host.RunSeconds(AttentionTurns.LivelySeconds + 2);
        // As the board's highlight comes once its scores have arrived.
        var late = new GameObject("Late", game.Menu.page_1!.Transform);
        late.AddComponent<UiRect>().SizeDelta = new Vector2(200, 200);
        var sway = late.AddComponent<Wobble>();
        var (alone, together) = (0, 0);
        for (var t = 0; t < 60 * 200; t++)
        {
            game.Host.RunFrames(1);
            if (sway.amount < 0.5f) continue;
            if (sways.Any(w => w.amount > 0.01f)) together++;
            else alone++;
        }
        Assert.True(alone > 60, $"its own turn: {alone} frames");
        // Only while it dies away from the full sway it started with.
        Assert.InRange(together, 0, 60);
    }
}
