/*
 * Drives a UiButton with simulated pointer input and counts the clicks that reach its listeners.
 * Fixture builds a stage with a panel that carries a CanvasGroup and a button inside it, then adds
 * a counting listener. Each test makes its own fixture, so counts start at zero, and sends
 * presses, taps or swipes through the stage's host.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class ButtonTests
{
    // A 200×200 button in the middle of a 1920×1080 window.
    private static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// The button covers x 860..1060 and y 440..640, so this point is on it but away from the
    /// centre, while Outside is 240 pixels past its right edge.
    /// </summary>
    private static readonly Vector2 Inside = new(1040, 600);
    private static readonly Vector2 Outside = new(1300, 540);

    private sealed class Fixture : IDisposable
    {
        public readonly Stage Stage;
        /// <summary>
        /// Button and Group are assigned by the build callback that the Stage constructor runs, so
        /// they are set once the fixture has been constructed.
        /// </summary>
        public UiButton Button = null!;
        public CanvasGroup Group = null!;
        public int Clicks;

        public Fixture()
        {
            Stage = new Stage(build: e =>
            {
                var panel = Stage.Ui(Stage.Canvas(e).Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1000, 800), Vector2.Zero);
                Group = panel.AddComponent<CanvasGroup>();
                var go = Stage.Ui(panel.Transform, "Button", new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
                go.AddComponent<UiImage>();
                Button = go.AddComponent<UiButton>();
            });
            Button.OnClick.AddListener(() => Clicks++);
        }

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// The first point of a path is the press and the last is the release. Only these two decide
    /// the count: leaving the button in between does not cancel the click if the pointer comes
    /// back.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Gestures => new()
    {
        { "tap in the middle", new[] { Centre, Centre }, 1 },
        { "press and release inside, apart", new[] { Centre, Inside }, 1 },
        { "drag away and let go outside", new[] { Centre, Inside, Outside }, 0 },
        { "press outside, release on it", new[] { Outside, Centre }, 0 },
        { "leave and come back before letting go", new[] { Centre, Outside, Inside }, 1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_click_needs_press_and_release_on_the_button(string gesture, Vector2[] path, int clicks)
    {
        using var f = new Fixture();
        f.Stage.Host.Swipe(path);
        Assert.True(clicks == f.Clicks, $"{gesture}: {f.Clicks} clicks");
    }

    /// <summary>
    /// Each row switches off just one of the two flags, so either one alone has to block the click.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_or_in_a_locked_group_does_not_click(bool buttonInteractable, bool groupInteractable)
    {
        using var f = new Fixture();
        f.Button.Interactable = buttonInteractable;
        f.Group.Interactable = groupInteractable;
        f.Stage.Host.Tap(Centre);
        // A click made from code must be blocked in the same way as a tap.
        f.Button.Click();
        Assert.Equal(0, f.Clicks);
        // Once both flags are on again a single tap gives exactly one click, so the blocked
        // attempts were dropped and not saved up.
        f.Button.Interactable = f.Group.Interactable = true;
        f.Stage.Host.Tap(Centre);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Listeners_cleared_at_run_time_are_gone_and_new_ones_fire_once_each()
    {
        using var f = new Fixture();
        var log = new List<string>();
        f.Button.OnClick.AddListener(() => log.Add("old"));
        // This also removes the fixture's own counter, which is why Clicks stays at 0 below.
        f.Button.OnClick.RemoveAllListeners();
        f.Button.OnClick.AddListener(() => log.Add("new"));
        f.Stage.Host.Tap(Centre);
        Assert.Equal(new[] { "new" }, log);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void A_pressed_button_looks_smaller_and_lets_go_of_that_when_released()
    {
        using var f = new Fixture();
        // Draws the stage anew and measures the last quad, which is the button's because its image
        // is the only one in the stage.
        float Width()
        {
            var q = f.Stage.Draw().Quads.Last();
            return q.TR.X - q.TL.X;
        }
        var rest = Width();
        f.Stage.Host.Press(Centre);
        Assert.True(f.Button.IsPressed);
        Assert.Equal(rest * f.Button.PressedScale, Width(), 2);
        f.Stage.Host.Release(Centre);
        Assert.Equal(rest, Width(), 2);
    }
}
