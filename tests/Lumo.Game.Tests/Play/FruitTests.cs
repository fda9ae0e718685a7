/*
 * Checks the item templates and the figures copied from them, each test in a PlayGame of its own
 * that is disposed at the end. The usual path is a template looked up through MyUtilities, a copy
 * made by Spawn, a state method called on that copy, and then a look at the entry on animation
 * track 0, the sorting order, the body or the sound log. Time passes through the host's frame
 * calls, so where RunFrames stands relative to a check decides what the check proves.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class FruitTests
{
    /// <summary>
    /// Read from the enum itself, so a new member is tested without a change here, and fails until
    /// it has a template.
    /// </summary>
    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_item_has_a_template_a_touch_can_find(FruitType type)
    {
        using var game = new PlayGame();
        var template = MyUtilities.GetFruit(game.Engine, type);

        Assert.NotNull(template);
        // Both lookups must give the same object: a template is shared, so whatever changes an
        // item has to work on a copy.
        Assert.Same(template, MyUtilities.GetFruit(game.Engine, type));
        Assert.Equal(type, template!.fruitType);
        Assert.Equal(("Fruit", "Fruit"), (template.GameObject.Layer, template.GameObject.Tag));
        Assert.Equal(BodyType2D.Static, template.rb.BodyType);
        Assert.Equal(1f, template.rb.Mass);

        // A copy (a template's figure is loaded in its copies) has every animation of an item, stands where
        // it is put, and a press on its middle finds it on the layer "Fruit".
        var copy = game.Spawn(type, new Vector2(3, 1));
        foreach (var a in Catalogue.ItemAnimations) Assert.True(copy.skelAnim.AnimationState.HasAnimation(a), $"{type} lacks {a}");
        game.Host.RunFrames(1);
        var middle = copy.skelAnim.WorldBounds.Center;
        var hit = TouchHits.PointPickWorld(game.Engine, middle, "Fruit", TouchHits.BlockTouch);
        Assert.Same(copy.GameObject, hit?.GameObject);
        // Six units to the right, at (9, 1), lies outside the figure. This keeps the hit above
        // from passing merely because a pick finds the fruit anywhere.
        Assert.Null(TouchHits.PointPickWorld(game.Engine, new Vector2(3, 1) + new Vector2(6, 0), "Fruit"));
    }

    [Fact]
    public void Every_state_of_a_figure_plays_one_of_the_animations_every_item_has()
    {
        foreach (var state in Enum.GetValues<FruitAnimType>())
            Assert.True(Catalogue.ItemAnimations.Contains(state.AnimationName()), $"{state} plays '{state.AnimationName()}'");
        // 99 is no member of the enum; the answer must be an empty name, not an exception.
        Assert.Equal("", ((FruitAnimType)99).AnimationName());
    }

    [Theory]
    [InlineData("16")]
    [InlineData("39")]
    [InlineData("-1")]
    [InlineData("SIB")]
    [InlineData("sib ")]
    [InlineData("apple")]
    public void Only_exact_item_names_name_a_template(string name)
    {
        // Enum.TryParse would accept the numeric strings and trim the trailing space, and a parse
        // that ignores case would accept "SIB". Loading must therefore compare the name exactly,
        // or one of these rows finds something.
        using var game = new PlayGame();
        Assert.Null(game.Engine.Resources.Load("Fruits/" + name));
    }

    [Fact]
    public void GetFruitsViaTypes_keeps_the_input_order_and_leaves_out_a_type_without_template()
    {
        using var game = new PlayGame();
        // Five inputs give four results: 39 is dropped and logged, while goje comes back twice
        // because duplicates are kept.
        var types = new[] { FruitType.goje, FruitType.sib, (FruitType)39, FruitType.goje, FruitType.Ananas };
        Assert.Equal(new[] { FruitType.goje, FruitType.sib, FruitType.goje, FruitType.Ananas }, MyUtilities.GetFruitsViaTypes(game.Engine, types).Select(f => f.fruitType));
        Assert.True(game.Host.Logged("No template for 'Fruits/39'."));
    }

    [Fact]
    public void A_second_touch_plays_no_animation_and_no_sound_and_calls_nothing()
    {
        using var game = new PlayGame();
        var fruit = game.Spawn(FruitType.sib);
        fruit.InitializeForNinja();
        game.Host.RunFrames(1);
        var right = AudioClip.Silence("right", 0.3f);
        var wrong = AudioClip.Silence("wrong", 0.3f);
        // The two callbacks add 1 and 100, so the total tells which of them ran: 1 means the first
        // alone, 101 would mean both.
        var calls = 0;

        fruit.ShapeTouched(true, right, wrong, () => calls++);
        // The entry object is kept because a restarted reaction could carry the same animation
        // name; only the identity check below shows that the second touch left the track alone.
        var reaction = fruit.skelAnim.AnimationState.GetCurrent(0)!;
        fruit.ShapeTouched(false, right, wrong, () => calls += 100);
        // Playing the reaction to its end, plus two frames, gives a late callback or sound from
        // the second touch the chance to appear before the checks.
        game.PlayThrough(reaction);
        game.Host.RunFrames(2);

        Assert.Same(reaction, fruit.skelAnim.AnimationState.GetCurrent(0));
        Assert.Equal(("touch-t", false), (reaction.AnimationName, reaction.Loop));
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "oneShotAudio: Play right" }, game.SoundLog().Where(l => l.Contains(": Play ")));
        Assert.True(fruit.touched);
    }

    [Fact]
    public void A_wrong_touch_shows_with_sound_effects_off_and_is_silent()
    {
        using var game = new PlayGame(sfxOn: false);
        var fruit = game.Spawn(FruitType.goje);
        fruit.ShapeTouched(false, AudioClip.Silence("right", 0.3f), AudioClip.Silence("wrong", 0.3f), null);
        Assert.Equal("touch-f", fruit.skelAnim.AnimationState.GetCurrent(0)!.AnimationName);
        // The effects switch silences every effect, one-shots too.
        Assert.DoesNotContain(game.SoundLog(), l => l.Contains(": Play "));
    }

    /// <summary>
    /// The last value is the sorting order a state must set; null means that the state must leave
    /// the order as it was.
    /// </summary>
    public static TheoryData<string, Action<Fruit>, string, bool, int?> States => new()
    {
        { "InitializeFruit", f => f.InitializeFruit(), "idle1", false, 4 },
        { "SetDragOptions", f => f.SetDragOptions(), "play3", true, 8 },
        { "SetReleaseOptions", f => f.SetReleaseOptions(), "idle3", false, 6 },
        { "InitializeForNinja", f => f.InitializeForNinja(), "idle3", false, null },
        { "ChangeDirty2Clean", f => f.ChangeDirty2Clean(), "play2", false, null },
        { "PlayGrowAnimation", f => f.PlayGrowAnimation(), "grow", false, null },
        { "ChangeBlack2Dirty", f => f.ChangeBlack2Dirty(null), "play1", false, null },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_plays_its_animation_on_track_0_and_sets_its_drawing_order(string what, Action<Fruit> act, string animation, bool loop, int? order)
    {
        using var game = new PlayGame();
        var fruit = game.Spawn(FruitType.moz);
        fruit.skelAnim.SortingOrder = 1;
        // Every row starts from the looping drag state with order 8. A null row must still read 8
        // afterwards, while InitializeFruit has to bring it to 4 and SetReleaseOptions to 6.
        fruit.SetDragOptions();
        game.Host.RunFrames(3);
        var before = fruit.skelAnim.SortingOrder;

        act(fruit);

        var entry = fruit.skelAnim.AnimationState.GetCurrent(0)!;
        Assert.True((animation, loop) == (entry.AnimationName, entry.Loop), $"{what}: {entry}");
        Assert.Equal(order ?? before, fruit.skelAnim.SortingOrder);
    }

    [Fact]
    public void A_state_reports_after_its_first_full_pass_only_and_not_when_replaced_first()
    {
        using var game = new PlayGame();
        var fruit = game.Spawn(FruitType.sib);
        var log = new List<string>();

        fruit.ChangeBlack2Dirty(() => log.Add("dirty"));
        var play1 = fruit.skelAnim.AnimationState.GetCurrent(0)!;
        // Two frames are too few to finish the animation, so a report here would have come at the
        // start, not after a full pass.
        game.Host.RunFrames(2);
        Assert.Empty(log);
        game.PlayThrough(play1);
        game.Host.RunFrames(1);
        Assert.Equal(new[] { "dirty" }, log);

        fruit.PlayAnim(FruitAnimType.Play_3, true, () => log.Add("loop"));
        var loop = fruit.skelAnim.AnimationState.GetCurrent(0)!;
        // Three passes of the loop must still add a single "loop" to the log.
        game.Host.RunUntil(() => loop.CompletedPasses >= 3, 30);
        game.Host.RunFrames(1);
        Assert.Equal(new[] { "dirty", "loop" }, log);

        fruit.PlayAnim(FruitAnimType.GrowAnim, false, () => log.Add("grown"));
        game.Host.RunFrames(1);
        // Replaces the grow animation after one frame. The five seconds that follow would be ample
        // for "grown" to show up if the replaced entry still reported.
        fruit.SetReleaseOptions();
        game.Host.RunSeconds(5);
        Assert.Equal(new[] { "dirty", "loop" }, log);
    }

    [Fact]
    public void InitializeFruit_holds_the_figure_still_and_ShootShape_throws_it_with_one_impulse()
    {
        using var game = new PlayGame();
        var fruit = game.Spawn(FruitType.havij);
        game.Host.RunFrames(1);
        // Made dynamic first, so that the static body and the unchanged position after ten frames
        // are the work of InitializeFruit and not left over from the template.
        fruit.rb.BodyType = BodyType2D.Dynamic;
        fruit.InitializeFruit();
        game.Host.RunFrames(10);
        Assert.Equal(BodyType2D.Static, fruit.rb.BodyType);
        Assert.Equal(Vector3.Zero, fruit.Transform.Position);

        fruit.ShootShape(new Vector2(2, 15));
        Assert.Equal(BodyType2D.Dynamic, fruit.rb.BodyType);
        // With a mass of 1 the impulse (2, 15) becomes the velocity (2, 15) unchanged; another
        // template mass would break this equality.
        Assert.Equal(new Vector2(2, 15), fruit.rb.Velocity);
        game.Host.RunSeconds(0.5);
        Assert.InRange(fruit.Transform.Position.Y, 5.5f, 6.5f); // 15·0.5 − 9.81·0.125 ≈ 6.3
        // Nothing pulls sideways, so X is 2·0.5 = 1; the margin leaves room for stepwise
        // integration.
        Assert.InRange(fruit.Transform.Position.X, 0.9f, 1.1f);
    }
}
