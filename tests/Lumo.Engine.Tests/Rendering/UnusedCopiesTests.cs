namespace Lumo.Engine.Tests;

public class UnusedCopiesTests
{
    private sealed class Copy
    {
        public int Used;
        public bool Replaced;
    }

    [Fact]
    public void Copies_used_in_this_scene_or_the_one_before_stay_and_older_ones_are_handed_back_with_their_picture()
    {
        var ledger = new UnusedCopies<Copy>(c => c.Used, (_, c) => c.Replaced);
        var pictures = Enumerable.Range(0, 4).Select(i => new Texture($"p{i}", 1, 1, new byte[4])).ToArray();
        var copies = pictures.Select(_ => new Copy()).ToArray();
        for (var i = 0; i < 4; i++) ledger.Add(pictures[i], copies[i]);
        var released = new List<(Texture? picture, Copy copy)>();

        Assert.Equal(0, ledger.EndScene((t, c) => released.Add((t, c))));
        Assert.Equal(0, ledger.EndScene((t, c) => released.Add((t, c))));
        // Scene 2 now: copy 0 drawn in it, copy 1 in the scene before, copy 2 two scenes ago; copy 3 was replaced.
        (copies[0].Used, copies[1].Used, copies[2].Used, copies[3].Replaced) = (2, 1, 0, true);

        Assert.Equal(1, ledger.EndScene((t, c) => released.Add((t, c))));
        Assert.Equal([(pictures[2], copies[2])], released);
        Assert.Equal(2, ledger.Count);
        Assert.Equal(3, ledger.Scene);
    }

    [Fact]
    public void A_copy_whose_picture_nothing_holds_is_handed_back_even_when_just_used()
    {
        var ledger = new UnusedCopies<Copy>(c => c.Used, (_, c) => c.Replaced);
        var copy = new Copy();
        AddUnheld(ledger, copy);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var released = new List<(Texture? picture, Copy copy)>();

        Assert.Equal(1, ledger.EndScene((t, c) => released.Add((t, c))));
        Assert.Equal([(null, copy)], released);
        Assert.Equal(0, ledger.Count);

        // Out of line: no local of the caller's frame keeps the picture alive.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void AddUnheld(UnusedCopies<Copy> ledger, Copy copy) => ledger.Add(new Texture("gone", 1, 1, new byte[4]), copy);
    }
}
