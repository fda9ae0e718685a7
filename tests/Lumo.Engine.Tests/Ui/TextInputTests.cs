/*
 * Drives UiTextInput inside a headless engine. Each test registers a scene "T" whose callback
 * builds a canvas with one or more fields and stores them in captured locals, so those locals are
 * usable only once the scene is loaded. After a first frame, a field gets the focus by a tap or a
 * call, text is queued on the engine's input, and one more frame is run before the result is read.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class TextInputTests
{
    [Fact]
    public void Typed_text_goes_into_the_focused_field()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = 1920, ScreenHeight = 1080 });
        UiTextInput? input = null;
        host.Engine.Scenes.Register("T", _ =>
        {
            var canvas = new GameObject(host.Engine, "Canvas").AddComponent<Canvas>();
            var field = new GameObject(host.Engine, "Field");
            field.Transform.SetParent(canvas.Transform, false);
            field.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 80), Vector2.Zero);
            field.AddComponent<UiImage>();
            input = field.AddComponent<UiTextInput>();
        });
        host.Load("T");
        host.RunFrames(1);
        // Half of 1920 by 1080: the field was placed at 0.5, 0.5 with a zero offset, so this point
        // lies inside it.
        host.Tap(new Vector2(960, 540));
        Assert.True(input!.IsFocused);
        host.Engine.Input.QueueText("سلام");
        host.RunFrames(1);
        Assert.Equal("سلام", input.Text);
    }

    [Fact]
    public void Enter_hands_focus_to_the_next_field_once_and_typing_then_goes_there()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = 1920, ScreenHeight = 1080 });
        var fields = new List<UiTextInput>();
        var submitted = new List<int>();
        host.Engine.Scenes.Register("T", _ =>
        {
            var canvas = new GameObject(host.Engine, "Canvas").AddComponent<Canvas>();
            for (var i = 0; i < 3; i++)
            {
                var field = new GameObject(host.Engine, "Field" + i);
                field.Transform.SetParent(canvas.Transform, false);
                // The offsets are 200, 0 and -200, so fields 80 high don't overlap.
                field.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 80), new Vector2(0, 200 - 200 * i));
                field.AddComponent<UiImage>();
                fields.Add(field.AddComponent<UiTextInput>());
            }
            for (var i = 0; i < 3; i++)
            {
                // A for loop has one variable shared by its closures; without this copy each
                // handler would see 3 and pass no focus on.
                var n = i;
                fields[i].OnSubmit += _ =>
                {
                    submitted.Add(n);
                    if (n < 2) fields[n + 1].Focus();
                };
            }
        });
        host.Load("T");
        host.RunFrames(1);
        fields[0].Focus();
        Assert.True(UiTextInput.AnyFocused(host.Engine));

        host.PressKey(Key.Enter);
        host.Engine.Input.QueueText("ب");
        host.RunFrames(1);

        // A second entry would mean that the same Enter had also submitted the field that had just
        // received the focus.
        Assert.Equal([0], submitted);
        Assert.True(fields[1].IsFocused);
        Assert.Equal(("", "ب"), (fields[0].Text, fields[1].Text));
        fields[1].GameObject.SetActive(false);
        Assert.False(UiTextInput.AnyFocused(host.Engine));
    }
}
