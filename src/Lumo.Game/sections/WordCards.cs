using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Builds the word-card game of a play scene: the board ("FlatMap") with a recess and an outline per
/// letter of the item's word, a letter card per letter, the places they start on and fly out to, the
/// sounds, and in the tutorial a hint per card (an overlay open around the card, the hand from the card to
/// its outline, the outline lit above the dim).
/// </summary>
public static class WordCards
{
    public const string BoardArt = "art/props/word-board";
    public const string HoleArt = "art/props/card-hole";

    // Drawing order on the board, under the cards (placed 2, resting 3, held 4).
    public const int BoardOrder = -3;
    public const int HoleOrder = -1;
    public const int OutlineOrder = 1;

    /// <summary>The lit outline of a tutorial step: above the overlay's dim, below the hand.</summary>
    public const int LitOutlineOrder = TouchOverlay.SortingOrder + 1;

    public static void Register(Engine engine) => PlaySections.Of(engine).WordCards = Build;

    /// <summary>The scattering of an item is the same every visit.</summary>
    public static int SeedOf(FruitType type) => 7919 * ((int)type + 1);

    public static WordCardLayout LayoutOf(FruitType type) => WordCardLayout.For(Catalogue.Get(type).Word, SeedOf(type));

    public static Section_4 Build(PlaySceneContext context, GameObject root)
    {
        var assets = AssetLibrary.Of(context.Engine);
        var layout = LayoutOf(context.FruitType);
        var s = layout.CardScale;

        var flatMap = new GameObject(root.Transform.Engine, "FlatMap");
        flatMap.Transform.SetParent(root.Transform);
        Board(assets, flatMap.Transform, layout.Board);

        var dragLoop = assets.Clip(Sounds.DragLoop);
        var pairs = new List<WordAndWordMap>();
        for (var i = 0; i < layout.Word.Length; i++)
        {
            var letter = layout.Word[i];
            var at = layout.SlotPositions[i];
            var slot = Slot(assets, flatMap.Transform, i, letter, at, layout);
            var card = Card(root.Transform, i, letter, at, s);
            var word = card.AddComponent<Word_Animated>(w =>
            {
                w.wordType = KindOf(letter);
                w.nameAudio = assets.Clip(Letters.Voice(letter));
                w.fantasyAudio = dragLoop;
            });
            pairs.Add(new WordAndWordMap { word = word, wordFlatMap = slot });
        }

        var host = SectionHost.For(root, "Section_4");
        var section = host.AddComponent<Section_4>(c =>
        {
            c.isTutorialScene = context.IsTutorialScene;
            c.flatMap = flatMap;
            c.incorrectDroppedSound = assets.Clip(Sounds.WrongDrop);
            c.winSound = assets.Clip(Sounds.Win);
            c.flyOutSound = assets.Clip(Sounds.Table["extra.throw"]);
            c.wordAndWordMap = pairs;
            c.correctPositions = layout.SlotPositions.ToList();
            c.incorrectPositions = layout.ScatterPositions.ToList();
            c.playArea = WordCardLayout.PlayArea;
            c.keepOut = new List<RectF> { WordCardLayout.BackButtonCorner };
            c.boardArea = layout.Board;
            c.cardHalfSize = layout.CardHalfSize;
            c.placedBursts = layout.SlotPositions.Select((p, i) => Stars(root.Transform, $"Stars_{i}", p, layout.CardHalfSize.X)).ToList();
            c.winConfetti = Confetti(root.Transform, layout.Board);
        });
        if (context.IsTutorialScene) Tutorial(section, root.Transform, layout);
        else IdleHint.Attach(root, context, () => pairs.Count(p => p.word.isInCorrectPosition), () => NextCard(section));
        return section;
    }

    /// <summary>The first card still loose, dragged onto a free outline of its letter.</summary>
    private static HintGesture? NextCard(Section_4 s)
    {
        if (!s.IsPlaying || s.winned || s.selectedWord != null) return null;
        foreach (var pair in s.wordAndWordMap)
        {
            var card = pair.word;
            if (card.isInCorrectPosition || !card.GameObject.ActiveInHierarchy) continue;
            var free = s.wordPositionMatchList.FirstOrDefault(m => m.wordType == card.wordType && !m.wordFlatMap.correctWordLocated);
            if (free is null) continue;
            var p = card.Transform.Position;
            // Pressed at the card's foot: the hand does not hide its letter.
            return HintGesture.Drag(new Vector2(p.X, p.Y - s.cardHalfSize.Y * 0.5f), free.wordPosition - new Vector2(0, s.cardHalfSize.Y * 0.5f));
        }
        return null;
    }

    public static WordType KindOf(char letter) => (WordType)(letter - 'A');

    private static GameObject Card(Transform parent, int index, char letter, Vector2 at, float scale)
    {
        var go = new GameObject(parent.Engine, $"Card_{index}_{letter}") { Layer = Word_Animated.LayerName };
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent<SkeletonAnimation>(a =>
        {
            a.SkeletonName = Letters.Card(letter);
            a.StartAnimation = "end";
            a.SortingOrder = 3;
        });
        go.AddComponent<BoxCollider2D>(b => b.Size = WordCardLayout.CardSize);
        return go;
    }

    private static Word_FlatMap Slot(AssetLibrary assets, Transform parent, int index, char letter, Vector2 at, WordCardLayout layout)
    {
        var s = layout.CardScale;
        var go = new GameObject(parent.Engine, $"Slot_{index}_{letter}") { Layer = Section_4.SlotLayer };
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(s, s, 1);
        // Neighbouring outlines touch but do not overlap: a drop between two finds one of them.
        go.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(layout.Pitch / s * 0.98f, WordCardLayout.CardSize.Y * 1.3f));
        var hole = new GameObject(go.Transform.Engine, "Hole");
        // Children of the scaled slot take its scale.
        hole.Transform.SetParent(go.Transform, worldPositionStays: false);
        hole.AddComponent<SpriteRenderer>(r =>
        {
            // Rasterised at twice its canvas size, so it stays sharp on big screens.
            r.Sprite = assets.Sprite(HoleArt, 2f, 200f, 0.5f, 1f - 163f / 320f);
            r.SortingOrder = HoleOrder;
        });
        Outline(go.Transform, letter, OutlineOrder);
        return go.AddComponent<Word_FlatMap>(m => m.wordType = KindOf(letter));
    }

    /// <summary>The outline letter, placed where the card's letter will be.</summary>
    private static SkeletonAnimation Outline(Transform parent, char letter, int order)
    {
        var go = new GameObject("Outline", parent);
        // The slot rig's letter sits 4 canvas px above its origin, the card's 7 px above its centre.
        go.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        return go.AddComponent<SkeletonAnimation>(a =>
        {
            a.SkeletonName = Letters.Slot(letter);
            a.SortingOrder = order;
        });
    }

    /// <summary>The plank: two round caps and a middle stretched to the word's length.</summary>
    private static void Board(AssetLibrary assets, Transform parent, RectF board)
    {
        const float quality = 2f;
        var (left, _) = assets.GroupSprite(BoardArt, "left", quality, 100f * quality, 124, 100);
        var (middle, _) = assets.GroupSprite(BoardArt, "middle", quality, 100f * quality, 240, 100);
        var (right, _) = assets.GroupSprite(BoardArt, "right", quality, 100f * quality, 356, 100);
        var k = board.Height / left.WorldSize.Y;
        var xLeft = board.X + left.WorldSize.X * k;
        var xRight = board.XMax - right.WorldSize.X * k;
        var y = board.Center.Y;
        // The middle runs on under the caps, so no gap shows at their cut ends.
        var overlap = 0.16f * k;
        Piece(parent, "BoardMiddle", middle, new Vector2((xLeft + xRight) / 2, y), new Vector2(xRight - xLeft + 2 * overlap, board.Height), BoardOrder);
        Piece(parent, "BoardLeft", left, new Vector2(xLeft, y), left.WorldSize * k, BoardOrder + 1);
        Piece(parent, "BoardRight", right, new Vector2(xRight, y), right.WorldSize * k, BoardOrder + 1);
    }

    private static void Piece(Transform parent, string name, Sprite sprite, Vector2 at, Vector2 size, int order)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.Size = size;
            r.SortingOrder = order;
        });
    }

    /// <summary>Stars that pop out around a card as it lands on its outline.</summary>
    private static ParticleSystem Stars(Transform parent, string name, Vector2 at, float spread)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        var ps = ParticlePresets.ConfettiBurst(go, unit: 0.01f, count: 14);
        var assets = AssetLibrary.Of(parent.Engine);
        ps.Sprites.Clear();
        ps.Sprites.Add(assets.Sprite("art/props/star", 1f, 100f));
        ps.Sprites.Add(assets.Sprite("art/props/sparkle", 1f, 100f));
        ps.Palette.Clear();
        ps.Palette.AddRange(new[] { new Color(1f, 0.85f, 0.2f), Color.White, new Color(1f, 0.95f, 0.6f) });
        ps.ShapeSize = new Vector2(spread, 0);
        ps.StartDirection = new FloatRange(0f, 360f);
        ps.StartSpeed = new FloatRange(3f, 6f);
        ps.StartLifetime = new FloatRange(0.5f, 0.8f);
        ps.StartSize = new FloatRange(0.35f, 0.6f);
        ps.FlipSpeed = new FloatRange(0f, 0f);
        ps.Gravity = new Vector2(0, -4f);
        ps.Drag = 3f;
        ps.SortingOrder = 5;
        return ps;
    }

    /// <summary>The win's confetti: shot up from the middle of the word.</summary>
    private static ParticleSystem Confetti(Transform parent, RectF board)
    {
        var go = new GameObject(parent.Engine, "Confetti");
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(0, board.Center.Y, 0);
        var ps = ParticlePresets.ConfettiBurst(go, unit: 0.01f, count: 90);
        ps.ShapeSize = new Vector2(board.Width / 2, 0);
        ps.SortingOrder = 6;
        return ps;
    }

    /// <summary>One step per card in word order: only that card can be picked up, the hand drags it home.</summary>
    private static void Tutorial(Section_4 section, Transform root, WordCardLayout layout)
    {
        section.hand = PointingHand.Create(root);
        for (var i = 0; i < section.wordAndWordMap.Count; i++)
        {
            var card = section.wordAndWordMap[i].word;
            var from = layout.ScatterPositions[i];
            var to = layout.SlotPositions[i];
            var overlay = TouchOverlay.AroundCircle(root, $"Hint_{i}_{layout.Word[i]}", from, layout.CardRadius);
            var step = TouchOverlay.Step(overlay, from, to);
            // The outline to aim for shows through the dim; it follows the end point if a twin takes its place.
            var lit = Outline(step.endPoint!, layout.Word[i], LitOutlineOrder);
            lit.Transform.LocalScale = new Vector3(layout.CardScale, layout.CardScale, 1);
            lit.Transform.LocalPosition *= layout.CardScale;
            section.tutorials.Add(new TutorialData_4 { wordAnimated = card, blockScreen = step });
        }
    }
}
