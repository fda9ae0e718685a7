/*
 * Drives the tutorial variant of the washing game with pointer gestures and checks which hint
 * overlay and hand are on show after each one. One test walks the whole sequence on a single
 * scene, so each step starts from the blobs and tool positions the previous step left. The other
 * puts an extra collider on the overlay layer and compares the same press with the tutorial on and
 * off.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

public class WashingTutorialTests
{
    /// <summary>Which hint shows now: 0 sponge, 1 shower, -1 none; the hand shows exactly when an overlay does.</summary>
    private static int HintShown(WashingScene w)
    {
        var shown = w.Section.tutorials.FindIndex(t => t.blockScreen.blockScreen.ActiveSelf);
        // FindIndex gives the first active overlay or -1, so the hand is checked against the
        // overlays at each call and can't drift from them unnoticed.
        Assert.Equal(shown >= 0, w.Section.hand!.IsShown);
        return shown;
    }

    [Fact]
    public void The_hints_lead_from_the_sponge_to_the_shower_and_back_when_the_shower_refuses()
    {
        using var w = new WashingScene(tutorial: true).Ready();
        Assert.Equal(0, HintShown(w));
        Assert.Equal(WashingScene.Flat(w.Section.tutorials[0].blockScreen.startPoint.Position), w.Section.hand!.Drag!.Value.From);

        // The overlay shields the shower: no shake, no sound.
        w.Game.Audio.Clear();
        w.Press(w.GripOf(w.Shower));
        w.Release(w.GripOf(w.Shower));
        Assert.Empty(w.SoundLog());
        Assert.Equal(0, HintShown(w));

        // Twelve blobs: the shower hint already shows, one blob before the shower can be taken.
        w.Scrub(12, release: false);
        // The finger is still down here. Letting go doesn't bring the hint back at once either: it
        // is still -1 right after the release and 1 half a second later.
        Assert.Equal(-1, HintShown(w));
        w.Release(w.Body.Center);
        Assert.Equal(-1, HintShown(w));
        w.Host.RunSeconds(0.5);
        Assert.Equal(1, HintShown(w));

        w.Press(w.GripOf(w.Shower));
        w.Release(w.GripOf(w.Shower));
        Assert.Contains("sfx track 0: Play sounds/wrong-choice", w.SoundLog());
        Assert.Equal(Section_2.GrabbedObject.None, w.Section.grabbedObject);
        // Once the shake is over the hand points at the sponge again, so the child is never stuck.
        w.Host.RunSeconds(0.7);
        Assert.Equal(0, HintShown(w));

        // The number is a total, not an addition: Scrub stops as soon as the blob list holds 13.
        w.Scrub(13);
        w.Host.RunSeconds(0.5);
        Assert.Equal(1, HintShown(w));
        w.Press(w.GripOf(w.Shower));
        Assert.Equal(Section_2.GrabbedObject.DoosheAb, w.Section.grabbedObject);
        w.Host.RunFrames(1);
        Assert.Equal(-1, HintShown(w));
        w.Release(w.GripOf(w.Shower));
        w.Host.RunSeconds(0.5);
        Assert.Equal(1, HintShown(w));

        w.Rinse();
        w.Host.RunSeconds(1);
        Assert.Equal(-1, HintShown(w));
        Assert.True(w.Host.RunUntil(() => w.HandedOn, 10));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_an_overlay_is_swallowed_only_in_the_tutorial(bool tutorial)
    {
        using var w = new WashingScene(tutorial: tutorial).Ready();
        var over = w.GripOf(w.Sponge);
        var overlay = new GameObject(w.Engine, "overlay under test") { Layer = TouchHits.BlockTouch };
        overlay.Transform.Position = new Vector3(over, 0);
        overlay.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1, 1));

        w.Press(over);

        Assert.Equal(Section_2.GrabbedObject.None, w.Section.grabbedObject);
        Assert.True(w.Section.canDrag);
        // Nothing is grabbed in either case, so these two values tell the cases apart: the
        // tutorial leaves both as they were, while without it the press gets far enough to change
        // them.
        Assert.Equal(tutorial, w.Section.objectIsInStartPoint);
        Assert.Equal(tutorial, w.Section.shiftAmount is null);
        w.MoveTo(w.Body.Center);
        Assert.Empty(w.Section.kafHaList);
    }
}
