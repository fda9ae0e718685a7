/*
 * Checks the rigs and art of the items and props by posing skeletons, without drawing them. Item
 * tests run once for each FruitType and prop tests once for each row of Props; a further test
 * compares that table with the rig files, so a new rig cannot go uncovered. Animated checks share
 * one cycle: Update advances the AnimationState by a sixtieth of a second, Apply poses the
 * Skeleton from it, and only then are parts and points read.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace Lumo.Game.Tests;

public class FigureTests
{
    public static TheoryData<FruitType> AllItems => new(Enum.GetValues<FruitType>());

    [Theory]
    [MemberData(nameof(AllItems))]
    public void Every_item_has_the_shared_animations_and_looks_and_they_play_through_without_pixels(FruitType type)
    {
        var item = Catalogue.Get(type);
        var data = GameAssets.Rigs.Get(item.SkeletonName);
        // Both sides are sorted because only the set of names matters. It must match exactly, so
        // an animation missing from Catalogue.ItemAnimations fails just as a missing one does.
        Assert.Equal(Catalogue.ItemAnimations.Order(), data.Animations.Keys.Order());
        Assert.Equal(Catalogue.ItemLooks.Order(), data.Looks.Keys.Order());
        foreach (var anim in Catalogue.ItemAnimations)
        {
            var (_, _, e) = GameAssets.Play(data, anim, Catalogue.Looks.Clean);
            // Play runs 0.2 s beyond the animation's length without looping, so exactly one pass
            // must be complete.
            Assert.Equal(1, e.CompletedPasses);
        }
        // Black silhouette, then "play1" brings the colour and the mud, then "play2" washes it off.
        var (sk, st, _) = GameAssets.Play(data, "idle1", Catalogue.Looks.Black);
        Assert.All(sk.Parts, p => Assert.Equal(Color.Black, p.Tint));
        st.SetAnimation(0, "play1", false);
        // The same skeleton and state carry on from the black idle. These 90 frames are 1.5 s, by
        // which time play1 must have turned the parts white and shown the mud; a slower play1
        // needs more frames here.
        for (var i = 0; i < 90; i++) { st.Update(1 / 60f); sk.Apply(st); }
        Assert.All(sk.Parts, p => Assert.Equal(Color.White, p.Tint));
        Assert.True(sk.FindPart("mud")!.Shown);
        st.SetAnimation(0, "play2", false);
        // About 1.8 s, which must be enough for play2 to hide both the mud and the sparks.
        for (var i = 0; i < 110; i++) { st.Update(1 / 60f); sk.Apply(st); }
        Assert.False(sk.FindPart("mud")!.Shown);
        Assert.All(sk.Parts.Where(p => p.Name.StartsWith("spark")), p => Assert.False(p.Shown));
        // Asked last, after the animations have been played and posed, to show that none of it
        // made the textures produce pixels.
        Assert.All(data.Parts, p => Assert.False(p.Texture.HasPixels));
    }

    [Theory]
    [MemberData(nameof(AllItems))]
    public void An_item_stands_on_its_ground_point_with_its_face_on_its_body(FruitType type)
    {
        var data = GameAssets.Rigs.Get(Catalogue.Get(type).SkeletonName);
        var sk = new Skeleton(data);
        var body = sk.GetPartBounds("body");
        // The base line of the art is the rig's origin: the figure's outline reaches it (within the outline's width).
        sk.SetLook(Catalogue.Looks.Clean);
        // Y is the lower edge and YMax the upper, so this compares the feet, not the middle, with
        // the origin.
        Assert.InRange(sk.Bounds.Y, -12, 12);
        Assert.InRange(sk.Bounds.Center.X, -80, 80);
        var eyes = sk.GetPartBounds("eyes");
        Assert.True(eyes.X >= body.X && eyes.XMax <= body.XMax && eyes.Y >= body.Y && eyes.YMax <= body.YMax, $"{type}: eyes outside the body");
        // Pivots: the body scales about its bottom, the eyes blink about their own middle.
        var bodyPivot = sk.FindBone("body")!.WorldPivot;
        // Measured from the body's lower edge: with body.Y at 2, a pivot height from 1 to 16
        // passes.
        Assert.InRange(bodyPivot.Y, body.Y - 1, body.Y + 14);
        Assert.True(Vector2.Distance(sk.FindBone("eyes")!.WorldPivot, eyes.Center) < 6, $"{type}: eye pivot off centre");
    }

    // ============================================================================================
    // ITEM ART: all 39 item SVGs must exist and hold the groups the rig cuts them into.
    // This test FAILS (not skips) while any item's art is missing or lacks a group.
    // ============================================================================================
    [Theory]
    [MemberData(nameof(AllItems))]
    public void ITEM_ART_every_item_svg_exists_with_body_mud_cheeks_eyes_mouth(FruitType type)
    {
        var item = Catalogue.Get(type);
        // Asked before the file is loaded, so that missing art is reported by its path.
        Assert.True(GameAssets.Library.Exists(item.ArtFile), $"MISSING ITEM ART: {item.ArtFile}");
        var svg = GameAssets.Library.Svg(item.ArtFile);
        // Gathers all the missing groups first, so one failure names them together.
        var missing = Catalogue.RequiredArtGroups.Where(g => !svg.HasGroup(g)).ToArray();
        Assert.True(missing.Length == 0, $"ITEM ART {item.ArtFile} lacks groups: {string.Join(", ", missing)}");
        Assert.Equal(new Vector2(512, 512), new Vector2(svg.Width, svg.Height));
    }

    /// <summary>Each prop rig with the animations its users play.</summary>
    public static TheoryData<string, string[]> Props => new()
    {
        { "cloud:A", new[] { "idle" } },
        { "card:A", new[] { "idle", "play", "end" } },
        { "letter:A", Array.Empty<string>() },
        { "slot:A", Array.Empty<string>() },
        { "foam", new[] { "play", "idle2", "play2" } },
        { "sponge", new[] { "start", "play", "idle" } },
        { "shower", new[] { "start", "play", "idle" } },
        { "basket", new[] { "idle", "play" } },
        { "hand", new[] { "play", "idle" } },
        { "mascot", new[] { "animation2", "play", "idle" } },
        { "playbutton", new[] { "play", "play2" } },
        { "coin", new[] { "play" } },
        { "swipe", new[] { "play" } },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Every_prop_rig_loads_with_its_animations_and_they_play_through(string skeleton, string[] animations)
    {
        var data = GameAssets.Rigs.Get(skeleton);
        // The table must name exactly the rig's animations. For letters and slots the list is
        // empty, so the loop below does nothing and only the parts are checked.
        Assert.Equal(animations.Order(), data.Animations.Keys.Order());
        foreach (var a in animations) Assert.Equal(1, GameAssets.Play(data, a).entry.CompletedPasses);
        Assert.NotEmpty(data.Parts);
    }

    [Fact]
    public void Every_rig_file_is_covered_by_the_tables()
    {
        var covered = Props.Select(r => RigLoader.RigName((string)r[0])).Append(Catalogue.ItemRig);
        // RigNames is not sorted here, so it must already be in ordinal order. Repeats are not
        // removed either: two table rows that lead to the same rig fail the test.
        Assert.Equal(GameAssets.Rigs.RigNames, covered.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_shower_sprays_only_while_it_plays_and_the_hand_points_with_its_fingertip()
    {
        var data = GameAssets.Rigs.Get("shower");
        var sk = new Skeleton(data);
        Assert.False(sk.FindPart("spray")!.Shown);
        var st = new AnimationState(data);
        st.SetAnimation(0, "start", false);
        st.AddAnimation(0, "play", true);
        // 40 frames are about 0.67 s, which must outlast "start" so that the queued "play" has
        // taken over.
        for (var i = 0; i < 40; i++) { st.Update(1 / 60f); sk.Apply(st); }
        Assert.Equal("play", st.GetCurrent(0)!.AnimationName);
        Assert.True(sk.FindPart("spray")!.Shown);
        // The spray point stays at the head's lower face.
        Assert.True(Vector2.Distance(sk.GetPoint("spray"), sk.GetPartBounds("spray").Center with { Y = sk.GetPartBounds("spray").YMax }) < 40);
        // Replaces "play" directly, without queueing, so a single frame must be enough to hide the
        // spray.
        st.SetAnimation(0, "idle", true);
        st.Update(1 / 60f);
        sk.Apply(st);
        Assert.False(sk.FindPart("spray")!.Shown);

        var hand = new Skeleton(GameAssets.Rigs.Get("hand"));
        // With the fingertip at the rig's origin, putting the hand at a target puts its tip there,
        // with no offset to add.
        Assert.Equal(Vector2.Zero, hand.GetPoint("tip"));
    }

    [Fact]
    public void The_basket_has_three_resting_places_inside_its_opening()
    {
        var sk = new Skeleton(GameAssets.Rigs.Get("basket"));
        var front = sk.GetPartBounds("front");
        // The order of the names matters: the next check compares the places by index, from left
        // to right.
        var places = new[] { "left", "middle", "right" }.Select(sk.GetPoint).ToArray();
        Assert.True(places[0].X < places[1].X && places[1].X < places[2].X);
        Assert.All(places, p => Assert.InRange(p.X, front.X, front.XMax));
        Assert.All(places, p => Assert.InRange(p.Y, front.Y, front.YMax));
    }

    [Fact]
    public void The_intro_wave_lasts_about_three_seconds_and_lifts_the_right_arm()
    {
        var data = GameAssets.Rigs.Get("mascot");
        Assert.InRange(data.Duration("play")!.Value, 2.5f, 3.5f);
        var sk = new Skeleton(data);
        // Read before any animation is applied, so it is the arm's position at rest.
        var rest = sk.GetPoint("handR");
        var st = new AnimationState(data);
        st.SetAnimation(0, "play", false);
        var highest = rest.Y;
        // The peak comes partway through the wave, so the highest point is tracked frame by frame.
        // The 180 frames are 3 s, by which time the hand must be back within one unit of its rest
        // position.
        for (var i = 0; i < 180; i++) { st.Update(1 / 60f); sk.Apply(st); highest = MathF.Max(highest, sk.GetPoint("handR").Y); }
        Assert.True(highest - rest.Y > 80, $"the hand rose only {highest - rest.Y:0} px");
        Assert.True(Vector2.Distance(rest, sk.GetPoint("handR")) < 1, "the wave ends with the arm down");
    }
}
