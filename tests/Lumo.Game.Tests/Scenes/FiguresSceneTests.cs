/*
 * Checks the figures stage, where a director plays a fixed programme of animations for one item
 * after another. The test records what is played until the first item is done, then clicks the
 * next button and compares the large figure and the three small looks with the catalogue.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Scenes;

public class FiguresSceneTests
{
    [Fact]
    public void The_figures_stage_plays_the_programme_says_both_names_and_steps_on()
    {
        using var game = new LumoFruits.Tests.TestGame();
        var (host, audio) = (game.Host, game.Audio);
        host.Load(FiguresScene.Name);
        host.RunFrames(1);
        var director = host.Engine.FindObjectOfType<FiguresDirector>()!;
        Assert.Equal(FruitType.Ananas, director.Item.Type);

        var seen = new List<string>();
        host.RunUntil(() =>
        {
            // Added only when the animation changes, so one that plays for many frames is listed
            // once. The run stops at the check that first sees index 1, which is why the next
            // item's idle1 closes the list.
            if (director.Playing != null && (seen.Count == 0 || seen[^1] != director.Playing)) seen.Add(director.Playing);
            return director.Index == 1;
        }, 30);
        // The whole programme, then the next item starts from the top.
        Assert.Equal(FiguresDirector.Programme.Select(p => p.animation).Append("idle1"), seen);
        // Just the first two clips are compared, the English name and then the Persian one, since
        // the next item may already have begun to speak.
        Assert.Equal(new[] { "voices/en/Ananas", "voices/fa/Ananas" }, audio.PlayedClips.Take(2).Select(c => c.Replace(".wav", "")));

        // The next button moves on at once; the figure and its three looks show the new item.
        host.Engine.FindObjectsOfType<UiButton>().Single(b => b.Name == "Next").Click();
        host.RunFrames(2);
        // The stage had already moved on to index 1 by itself, so one click leads to 2.
        Assert.Equal(2, director.Index);
        var figure = host.Engine.FindObjectOfType<SkeletonAnimation>()!;
        Assert.Equal(Catalogue.Items[2].SkeletonName, figure.SkeletonName);
        Assert.Equal("idle1", figure.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.All(figure.Skeleton.Parts, p => Assert.Equal(Color.Black, p.Tint));
        var looks = host.Engine.FindObjectsOfType<SkeletonGraphic>().ToList();
        Assert.Equal(new[] { "black", "dirty", "clean" }, looks.Select(l => l.Skeleton.Look));
        Assert.All(looks, l => Assert.Equal(Catalogue.Items[2].SkeletonName, l.SkeletonName));
    }
}
