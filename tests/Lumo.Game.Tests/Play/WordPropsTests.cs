/*
 * Checks what picking up and letting go of a letter card does to its draw order, its animation and
 * the sounds. Card builds a ready card in a PlayGame and Playing reads its current animation; the
 * tests then call SetDragOptions followed by SetReleaseOptions and compare the outcome, including
 * the game's sound log.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class WordPropsTests
{
    private static Word_Animated Card(PlayGame game, string name)
    {
        var go = new GameObject(game.Engine, name) { Layer = "Word_Spiny" };
        go.AddComponent<SkeletonAnimation>(s => s.SkeletonName = "card:S");
        var word = go.AddComponent<Word_Animated>(w =>
        {
            w.wordType = WordType.S;
            w.nameAudio = AudioClip.Silence($"{name}-name", 0.4f);
            w.fantasyAudio = AudioClip.Silence("letter-drag-loop", 1f);
        });
        // Comes last, once the word type and both clips are set; the resting state the tests
        // expect, order 3 with a looping end, is read right after it.
        word.InitializeWord();
        return word;
    }

    /// <summary>
    /// An empty track gives an empty name, so a comparison fails with a readable value and not with
    /// a null reference.
    /// </summary>
    private static (string, bool) Playing(Word_Animated w) =>
        w.skelAnimation!.AnimationState.GetCurrent(0) is { } e ? (e.AnimationName, e.Loop) : ("", false);

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_card_let_go_stops_its_loop_and_says_its_name_only_on_its_slot_with_effects_on(bool onSlot, bool sfxOn)
    {
        using var game = new PlayGame(sfxOn);
        var card = Card(game, "S");
        // This card is never picked up, so its order is the measure: a dragged card must draw
        // above it and a placed one below.
        var resting = Card(game, "T");
        Assert.Equal(("Word_Spiny", 3, ("end", true)), (card.GameObject.Tag, card.meshRenderer!.SortingOrder, Playing(card)));

        card.SetDragOptions();
        Assert.Equal((4, ("play", true)), (card.meshRenderer.SortingOrder, Playing(card)));
        Assert.True(card.meshRenderer.SortingOrder > resting.meshRenderer!.SortingOrder);

        // On a slot the card is put in its placed mode before the release and ends at order 2; off
        // a slot it goes back to 3.
        if (onSlot) card.SetMode(true);
        card.SetReleaseOptions(onSlot);

        Assert.Equal((onSlot ? 2 : 3, ("end", false)), (card.meshRenderer.SortingOrder, Playing(card)));
        Assert.Equal(onSlot, card.isInCorrectPosition);
        if (onSlot) Assert.True(card.meshRenderer.SortingOrder < resting.meshRenderer.SortingOrder);
        // The log is compared whole and in order: with effects off it must be empty, and the name
        // may come only after the loop has stopped.
        var expected = new List<string>();
        if (sfxOn) expected.Add("loop player: Play letter-drag-loop");
        if (sfxOn) expected.Add("loop player: Stop letter-drag-loop");
        if (onSlot && sfxOn) expected.Add("sfx track 0: Play S-name");
        Assert.Equal(expected, game.SoundLog());
        Assert.False(game.Sound.loopSoundAudioSource!.IsPlaying);
    }

    [Fact]
    public void A_card_let_go_off_its_slot_can_be_picked_up_again_at_once()
    {
        using var game = new PlayGame();
        var card = Card(game, "S");
        card.SetDragOptions();
        card.SetReleaseOptions(false);
        card.SetDragOptions();
        Assert.True(game.Sound.loopSoundAudioSource!.IsPlaying);
        Assert.Equal((4, ("play", true)), (card.meshRenderer!.SortingOrder, Playing(card)));
    }
}
