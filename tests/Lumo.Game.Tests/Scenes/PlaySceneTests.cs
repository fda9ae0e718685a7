/*
 * Checks the play scenes as a player meets them: the item and its backdrop at many window shapes,
 * the letterbox bars, the back button and back key, the music, and the building of a scene over
 * several frames. Most tests load a scene into a PlayGame, run a frame or two so that camera and
 * layout can follow, and then read positions, taps or the sound log. The letterbox tests build a
 * draw list and look at its quads; BarDims and AssertBarsDimmed do this for the two that check
 * dimming.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Play;

namespace LumoFruits.Tests.Scenes;

public class PlaySceneTests
{
    /// <summary>
    /// One case for each enum value, so a new item is tested as soon as it is added to the enum.
    /// </summary>
    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    /// <summary>
    /// Throws with the type and object name when either is missing, so an incomplete scene fails
    /// here and not at a later null.
    /// </summary>
    private static T Find<T>(PlayGame game, string name) where T : class =>
        game.Engine.Scenes.Active.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_item_has_a_play_scene_with_its_silhouette_idling_on_the_backdrop(FruitType type)
    {
        using var game = new PlayGame();
        game.Host.Load(type.ToString());
        game.Host.RunFrames(2);

        var fruit = Find<Fruit>(game, "Fruit");
        Assert.Equal(type, fruit.fruitType);
        Assert.Equal(("Fruit", "Fruit"), (fruit.GameObject.Layer, fruit.GameObject.Tag));
        Assert.Equal(Catalogue.Looks.Black, fruit.skelAnim.Skeleton.Look);
        Assert.All(fruit.skelAnim.Skeleton.Parts, p => Assert.Equal(Color.Black, p.Tint));
        var idle = fruit.skelAnim.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle1", true), (idle.AnimationName, idle.Loop));
        var backdrop = Find<SpriteRenderer>(game, "Background");
        Assert.Equal(PlayScene.BackdropOf(type), backdrop.Sprite!.Name.Replace(".svg", ""));
        Assert.True(backdrop.SortingOrder < fruit.skelAnim.SortingOrder);

        // The backdrop fills the 16:9 picture unzoomed, with art to spare above and below for its slide.
        var view = Camera.MainIn(game.Engine)!.WorldBounds;
        Assert.Equal(view.Width, backdrop.WorldSize.X);
        Assert.True(backdrop.WorldSize.Y >= view.Height + 2 * PlayScene.BackdropSlideRoom, $"{backdrop.WorldSize.Y} high");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1080, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_back_button_sits_inside_the_picture_and_answers_a_tap_at_any_window_shape(int width, int height)
    {
        using var game = new PlayGame();
        game.Host.Load("sib");
        // The window is resized after the load, so the button has to follow a change of shape in a
        // scene that is already built.
        game.Engine.Screen.Resize(width, height);
        game.Host.RunFrames(2);
        var back = Find<UiButton>(game, "BackButton");
        var clicks = 0;
        back.OnClick.AddListener(() => clicks++);
        var rect = back.GameObject.GetComponent<UiRect>()!;
        var canvas = back.GameObject.GetComponentInParent<Canvas>()!;
        canvas.Layout();

        // The measure is the picture, not the window: at 800 by 600 a 16:9 picture is 800 by 450,
        // and a button in the bars above or below it would be out of reach of a tap.
        var picture = Camera.MainIn(game.Engine)!.PixelRect;
        var r = rect.LocalRect;
        // For an upright rectangle two opposite corners bound the rest. Each goes from the
        // button's own space to the canvas and from there to the screen.
        var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height) }
            .Select(c => canvas.CanvasToScreen(Vector2.Transform(c, rect.LocalToCanvas)));
        Assert.All(corners, c => Assert.True(c.X >= picture.X && c.X <= picture.X + picture.Width && c.Y >= picture.Y && c.Y <= picture.Y + picture.Height,
            $"corner {c} outside the picture {picture}"));

        game.Host.Tap(canvas.CanvasToScreen(rect.CanvasPosition));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(3440, 1080)]
    public void At_any_shape_the_backdrops_sky_is_whole_at_the_top_of_the_picture(int width, int height)
    {
        using var game = new PlayGame();
        game.Host.Load("sib");
        game.Engine.Screen.Resize(width, height);
        game.Host.RunFrames(2);
        var backdrop = Find<SpriteRenderer>(game, "Background");
        var view = Camera.MainIn(game.Engine)!.WorldBounds;
        // The 16:9 picture's top edge of the art (where it hangs) is at the top of the view or above it:
        // a wide window's zoom crops the ground, never the sky and its sun.
        Assert.InRange(backdrop.Transform.Position.Y, view.YMax - 0.01f, view.YMax + 0.01f);
        // The pivot gives the share of the art that lies below its position, so the remaining
        // share, 1 minus the pivot, rises above it.
        var artTop = backdrop.Transform.Position.Y + (1 - backdrop.Sprite!.Pivot.Y) * backdrop.WorldSize.Y;
        Assert.True(artTop >= view.YMax, "the art ends under the top edge");
    }

    [Theory]
    [InlineData(1024, 768, 0f)]
    [InlineData(1280, 1024, 0f)]
    [InlineData(1280, 1024, 1.6f)]
    [InlineData(1280, 1024, -1.6f)]
    public void The_letterbox_bars_show_the_backdrop_and_take_no_touch(int width, int height, float backdropRise)
    {
        using var game = new PlayGame();
        game.Host.Load("sib");
        game.Engine.Screen.Resize(width, height);
        game.Host.RunFrames(2);
        var backdrop = Find<SpriteRenderer>(game, "Background");
        // Shifts the art up or down by hand; the bars must stay covered with the art 1.6 units off
        // in either direction.
        backdrop.Transform.Position += new Vector3(0, backdropRise, 0);
        game.Host.RunFrames(1);

        var list = new DrawList();
        RenderSystem.Of(game.Engine).Build(list);
        // The clip is the picture's rectangle with y counted from the top. At 1024 by 768 a 16:9
        // picture is 576 high, which leaves 96 rows above and 96 below; they are tested at pixel
        // centres, from 0.5 to 95.5 and from 672.5 to 767.5.
        var clip = Camera.MainIn(game.Engine)!.TargetClip;
        // A quad with no clip can reach outside the picture, so the bars are the quads that have
        // the backdrop's texture and no clip.
        var bars = list.Quads.Where(q => q.Texture == backdrop.Sprite!.Texture && q.Clip is null).ToList();
        // Top to bottom, every row of the window outside the picture is covered by the backdrop's own picture.
        foreach (var (y0, y1) in new[] { (0f, clip.Y), (clip.YMax, (float)height) })
            for (var y = y0 + 0.5f; y < y1; y += 1f)
                Assert.Contains(bars, q => q.TL.Y <= y && q.BL.Y >= y && q.TL.X <= 0.5f && q.TR.X >= width - 0.5f);
        // The sky goes on above the picture, the ground below: the bar's picture continues the backdrop's.
        var sprite = backdrop.Sprite!;
        // Texture v grows downwards, so the art at the lower edge of the top bar must have a
        // smaller v than the art at the upper edge of the bottom bar. The 1.01 lets a bar's quad
        // run about a pixel into the picture.
        var top = bars.Where(q => q.BL.Y <= clip.Y + 1.01f).Max(q => q.UvMax.Y);
        var bottom = bars.Where(q => q.TL.Y >= clip.YMax - 1.01f).Min(q => q.UvMin.Y);
        Assert.True(top < bottom, "sky and ground swapped");
        // The top bar must take its art from the sprite's own region and not from elsewhere on the
        // texture.
        Assert.InRange(top, sprite.Region.Y / sprite.Texture.Height, sprite.Region.YMax / sprite.Texture.Height);
        // Nothing but the backdrop is drawn outside the picture.
        Assert.All(list.Quads.Where(q => q.Clip is null && !bars.Contains(q) && q.BL.Y <= clip.Y - 1), q => Assert.True(q.Color.A < 0.01f, $"{q.Texture} in the top bar"));

        // A press in a bar reaches no handler; one in the picture does.
        var presses = 0;
        var touch = TouchController.In(game.Engine)!;
        touch.onPressed += _ => presses++;
        // Taps count y from the bottom and the clip counts it from the top, hence the subtraction:
        // at 1024 by 768 the two bar taps land at y 720 and y 48.
        game.Host.Tap(new Vector2(width / 2f, height - clip.Y / 2));
        game.Host.Tap(new Vector2(width / 2f, (height - clip.YMax) / 2));
        Assert.Equal(0, presses);
        // The same kind of tap inside the picture must count, or the zero above would prove
        // nothing about the bars.
        game.Host.Tap(new Vector2(width / 2f, height / 2f));
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_tutorial_steps_dim_covers_the_letterbox_bars_too_and_goes_from_them_with_the_step()
    {
        using var game = new PlayGame();
        game.Host.Load(SceneNames.Tutorial);
        game.Engine.Screen.Resize(1024, 768);
        Assert.True(game.Host.RunUntil(() => OverlayDim.Shown(game.Engine) != null, 30), "no dimmed step showed");
        game.Host.RunFrames(1);
        AssertBarsDimmed(game, TouchOverlay.Dim);

        // ToList fixes the set before the first object is switched off, since that could change
        // what the search yields. No frame runs before the next draw list is built, so the dim
        // must leave the bars at once.
        foreach (var o in game.Engine.FindObjectsOfType<OverlayDim>().ToList()) o.GameObject.SetActive(false);
        Assert.Empty(BarDims(game, TouchOverlay.Dim));
    }

    [Fact]
    public void The_catching_demonstrations_dim_covers_the_letterbox_bars_too()
    {
        using var c = new Sections.CatchingGame(FruitType.sib, tutorial: true);
        c.Engine.Screen.Resize(1024, 768);
        // The blocker has to be active together with its parents before its dim can be looked for.
        Assert.True(c.Host.RunUntil(() => c.Section.blockTouchScreen!.ActiveInHierarchy, 2));
        c.Host.RunFrames(1);
        // This dim is looked for in the menu's colour, since the quads are matched by exact
        // colour.
        AssertBarsDimmed(c.Game, MenuUi.Dim);
    }

    /// <summary>
    /// Builds a fresh draw list and picks the quads that could dim the bars: plain white texture,
    /// exactly the given colour, and no clip. A clipped quad of the same colour is not counted.
    /// </summary>
    private static List<DrawQuad> BarDims(PlayGame game, Color dim)
    {
        var list = new DrawList();
        RenderSystem.Of(game.Engine).Build(list);
        return list.Quads.Where(q => q.Texture == Texture.WhitePixel && q.Clip is null && q.Color == dim).ToList();
    }

    /// <summary>Every row of the window above and below the picture lies under a window-wide quad of the dim.</summary>
    private static void AssertBarsDimmed(PlayGame game, Color dim)
    {
        var (width, height) = (game.Engine.Screen.Width, game.Engine.Screen.Height);
        var clip = Camera.MainIn(game.Engine)!.TargetClip;
        // Without bars the loops below would test no rows and pass emptily, so the caller must
        // first choose a window narrower than 16:9.
        Assert.True(clip.Y >= 1, "no bars at this shape");
        var dims = BarDims(game, dim);
        // The two ranges are the rows above the picture and the rows below it. One quad has to
        // span the full width at each row; two halves side by side would fail.
        foreach (var (y0, y1) in new[] { (0f, clip.Y), (clip.YMax, (float)height) })
            for (var y = y0 + 0.5f; y < y1; y += 1f)
                Assert.Contains(dims, q => q.TL.Y <= y && q.BL.Y >= y && q.TL.X <= 0.5f && q.TR.X >= width - 0.5f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2250, 900)]
    [InlineData(3000, 1000)]
    public void The_backdrop_covers_the_window_after_a_resize_at_its_own_shape(int width, int height)
    {
        using var game = new PlayGame();
        game.Host.Load("sib");
        game.Host.RunFrames(2);
        var backdrop = Find<SpriteRenderer>(game, "Background");
        // The sprite's own size, kept as the base for the checks on shape and zoom after the
        // resize.
        var own = backdrop.Sprite!.WorldSize;

        game.Engine.Screen.Resize(width, height);
        game.Host.RunFrames(1);

        var view = Camera.MainIn(game.Engine)!.WorldBounds;
        var corners = new[] { new Vector2(view.X, view.Y), new Vector2(view.XMax, view.Y), new Vector2(view.X, view.YMax), new Vector2(view.XMax, view.YMax) };
        // The corners are pulled in by a thousandth towards the world origin, so that rounding on
        // the very edge does not fail the test.
        Assert.All(corners, c => Assert.True(backdrop.ContainsWorldPoint(c * 0.999f), $"{c} uncovered"));
        // The zoom must be even: the ratio of width to height holds to three decimals, and the art
        // never ends up narrower than its own size.
        Assert.Equal(own.X / own.Y, backdrop.WorldSize.X / backdrop.WorldSize.Y, 3);
        Assert.True(backdrop.WorldSize.X >= own.X);
    }

    [Fact]
    public void The_play_scene_wires_the_chain_shows_the_first_root_and_plays_track_0_once_across_scenes()
    {
        using var game = new PlayGame();
        // The tracks are put in before the load, so that the scene's first Play finds them.
        game.Sound.bgMusics = new[] { AudioClip.Silence("music-0", 5f), AudioClip.Silence("music-1", 5f) };
        game.Host.Load("sib");
        game.Host.RunFrames(2);

        var manager = game.Engine.FindObjectOfType<GamePlayManager>()!;
        // One digit for each section root: 10000 means that the first is active and the other four
        // are off, and a mismatch shows which root differs.
        Assert.Equal("10000", string.Concat(new[] { manager.section_1_RootGO, manager.section_2_RootGO, manager.section_3_RootGO, manager.section_4_RootGO, manager.section_5_RootGO }.Select(r => r.ActiveSelf ? '1' : '0')));
        Assert.Same(Find<Fruit>(game, "Fruit"), manager.dirtyFuit);
        Assert.False(manager.isTutorialScene);
        Assert.Equal(("voices/en/sib", "voices/fa/sib"), (manager.englishNameSound!.Name, manager.persianNameSound!.Name));
        Assert.NotNull(TouchController.In(game.Engine));
        Assert.NotNull(game.Engine.FindObjectOfType<ClickAgainForExit>());
        Assert.NotNull(Camera.MainIn(game.Engine)!.GetComponent<DifferentAspectRatio>());

        // A second play scene must not start the track again, so the log holds a single Play for
        // both loads.
        game.Host.Load("goje");
        game.Host.RunFrames(2);
        Assert.Equal(new[] { "music player: Play music-0" }, game.SoundLog().Where(l => l.StartsWith("music player")));
    }

    [Fact]
    public void The_first_back_key_press_shows_the_hint_that_a_second_one_quits()
    {
        using var game = new PlayGame();
        game.Host.Load("sib");
        game.Host.RunFrames(2);
        var guard = game.Engine.FindObjectOfType<ClickAgainForExit>()!;
        // The hint object may still be null before the first press, which counts as not shown;
        // after the press it must exist and be active.
        Assert.False(guard.quitobject?.ActiveSelf ?? false);

        game.Host.PressKey(ClickAgainForExit.BackKey);
        game.Host.RunFrames(1);

        Assert.True(guard.quitobject?.ActiveSelf, "the child sees why nothing else happened");
    }

    [Fact]
    public void A_tap_on_the_back_button_leaves_for_the_main_menu()
    {
        using var game = new PlayGame();
        game.Host.Load("kiwi");
        game.Host.RunFrames(2);
        var back = game.Engine.Scenes.Active.Find("BackButton")!;
        var rect = back.GetComponent<UiRect>()!;
        back.GetComponentInParent<Canvas>()!.Layout();
        Assert.True(rect.Size.X >= 200 && rect.Size.Y >= 200, "a big target for small fingers");

        // Off centre by (60, -50), yet inside a button whose edges are at least 100 from its
        // centre. The canvas position goes to Tap unconverted, so the test relies on a window
        // where canvas and screen units agree.
        game.Host.Tap(rect.CanvasPosition + new Vector2(60, -50));

        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.Active.Name == "Main Menu", 10));
    }

    [Fact]
    public void In_the_tutorial_the_back_button_is_hidden_from_the_first_frame()
    {
        using var game = new PlayGame();
        game.Host.Load(SceneNames.Tutorial);
        // Just one frame is run, so a button that is hidden any later fails the test.
        game.Host.RunFrames(1);
        Assert.False(game.Engine.Scenes.Active.Find("BackButton")!.ActiveSelf);
        Assert.True(game.Engine.FindObjectOfType<GamePlayManager>()!.isTutorialScene);
    }
    /// <summary>
    /// Behind the fade a play scene is built over several frames: the scene it becomes must be the one built
    /// at once (the same objects, components and places, in the same order: the order is the draw order of
    /// equal sorting orders and the order of their updates), and none of it shows or runs before it is whole.
    /// </summary>
    [Theory]
    [InlineData("havij")]
    [InlineData("Catching")]
    public void A_play_scene_built_over_frames_is_the_one_built_at_once_and_shows_only_when_whole(string scene)
    {
        // Turns the active scene into text: its objects in list order with state, position and
        // component types, then the components in the order the engine finds them. A difference in
        // order, place or make-up therefore shows as differing text.
        static string Shape(PlayGame g) => string.Join("\n",
            g.Engine.Scenes.Active.AllObjects().Select(o => $"{o.Name} {o.ActiveSelf} {o.Transform.Position} [{string.Join(",", o.Components.Select(c => c.GetType().Name))}]")
                .Concat(g.Engine.FindObjectsOfType<Component>().Select(c => $"{c.GameObject.Name}.{c.GetType().Name}")));

        // Both games get the same seed, so random choices made while building can come out alike
        // and only the way of building differs.
        using var atOnce = new PlayGame(seed: 7);
        atOnce.Host.Load(scene);
        using var inSteps = new PlayGame(seed: 7);
        // The number of components before the load is the measure: as long as the build runs, the
        // search must find no more than these.
        var before = inSteps.Engine.FindObjectsOfType<Component>().Count();
        var op = inSteps.Engine.Scenes.LoadAsync(scene);
        var frames = 0;
        // The limit of 30 frames ends the loop if the load does not finish, and the check after it
        // then fails. That check also asks for more than 2 frames, as proof that the build was
        // spread out.
        while (!op.IsDone && frames < 30)
        {
            Assert.Equal("Untitled", inSteps.Engine.Scenes.Active.Name);
            Assert.Equal(before, inSteps.Engine.FindObjectsOfType<Component>().Count());
            inSteps.Host.RunFrames(1);
            frames++;
        }
        Assert.True(op.IsDone && frames > 2, $"built in {frames} frames");
        Assert.Equal(Shape(atOnce), Shape(inSteps));
    }
}
