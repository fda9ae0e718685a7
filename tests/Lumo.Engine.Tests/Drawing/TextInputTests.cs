/*
 * Checks the path of typed text into a field: a tap gives the field focus, queued text waits in
 * the input, and the next frame delivers it. The text is Persian, so it also covers characters
 * outside ASCII.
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
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var field = new GameObject("Field");
            field.Transform.SetParent(canvas.Transform, false);
            field.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 80), Vector2.Zero);
            field.AddComponent<UiImage>();
            input = field.AddComponent<UiTextInput>();
        });
        host.Load("T");
        host.RunFrames(1);
        // The field is 600 x 80 around the middle of a 1920 x 1080 screen, so this point is its
        // centre.
        host.Tap(new Vector2(960, 540));
        Assert.True(input!.IsFocused);
        // Only queues the text, so a frame has to run before the field can show it.
        host.Engine.Input.QueueText("سلام");
        host.RunFrames(1);
        Assert.Equal("سلام", input.Text);
    }
}
