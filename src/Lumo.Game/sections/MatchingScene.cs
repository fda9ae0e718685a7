using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Builds the matching game into a play scene from the catalogue: one flat letter and its outline per
/// letter of the item's word on the board, one cloud per letter in the sky (repeated letters get a
/// cloud each, the clouds in a shuffled order), and in the tutorial one hint step per letter in reading
/// order, each with an overlay that leaves only that letter's cloud open.
/// </summary>
public static class MatchingScene
{
    public const int BoardOrder = 1;
    public const int OutlineOrder = 2;
    public const int LetterOrder = 3;
    public const int CloudOrder = 5;

    public const string BoardArt = "art/props/board";

    /// <summary>The confetti burst over the fruit when the word is complete.</summary>
    public const int EffectOrder = 20;

    public static void Register(Engine engine) => PlaySections.Of(engine).Matching = Build;

    public static IMatchingSection Build(PlaySceneContext context, GameObject root)
    {
        var assets = AssetLibrary.Of(context.Engine);
        var word = Catalogue.Get(context.FruitType).Word;
        var (centres, letterScale, boardRect) = MatchingLayout.Letters(word.Length);

        var board = new GameObject(root.Transform.Engine, "Board");
        board.Transform.SetParent(root.Transform);
        board.Transform.Position = new Vector3(boardRect.Center, 0);
        board.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = assets.Sprite(BoardArt);
            r.Size = new Vector2(boardRect.Width, boardRect.Height);
            r.SortingOrder = BoardOrder;
        });

        var pairs = new List<WordMatch>();
        for (var i = 0; i < word.Length; i++)
        {
            var letter = word[i];
            var type = Enum.Parse<WordType>(letter.ToString());
            var outline = Piece(root, $"FlatMap_{i}_{letter}", Letters.Slot(letter), centres[i], letterScale, OutlineOrder);
            var flatMap = outline.AddComponent<Word_FlatMap>(m => m.wordType = type);
            var flat = Piece(root, $"Word_{i}_{letter}", Letters.Flat(letter), centres[i], letterScale, LetterOrder);
            var wordFlat = flat.AddComponent<Word_Flat>(w =>
            {
                w.wordType = type;
                w.wordAudio = assets.Clip(Letters.Voice(letter));
            });
            pairs.Add(new WordMatch { word = wordFlat, flatMap = flatMap });
        }

        // Clouds take the places in a shuffled order, so the child looks for each letter's shape.
        var places = Shuffled(context.Engine.Random, MatchingLayout.Clouds(word.Length));
        var cloudScale = MatchingLayout.CloudScale(word.Length);
        var clouds = new List<Word_Cloudy>();
        for (var i = 0; i < word.Length; i++)
            clouds.Add(Cloud(root, i, word[i], places[i], cloudScale));

        var host = SectionHost.For(root, "Section_1");
        var section = host.AddComponent<Section_1>(s =>
        {
            s.isTutorialScene = context.IsTutorialScene;
            s.wordMatchList = pairs;
            s.winSound = assets.Clip(Sounds.Win);
            s.board = board;
            s.winEffect = WinEffect(root, context.Fruit);
        });
        if (context.IsTutorialScene) AddTutorial(section, root, pairs, clouds);
        else IdleHint.Attach(root, context, () => pairs.Count(p => p.word.isSolved), () => NextCloud(pairs, clouds));
        return section;
    }

    /// <summary>The hand taps under the cloud of the first letter still missing, in reading order.</summary>
    private static HintGesture? NextCloud(List<WordMatch> pairs, List<Word_Cloudy> clouds)
    {
        foreach (var pair in pairs)
        {
            if (pair.word.isSolved) continue;
            // A cloud already taken has its box turned off; its letter is on the way.
            var cloud = clouds.FirstOrDefault(c => c.wordType == pair.word.wordType && c.GetComponent<BoxCollider2D>() is { Enabled: true });
            if (cloud is null) continue;
            return HintGesture.Tap(UnderCloud(cloud));
        }
        return null;
    }

    /// <summary>Where a fingertip rests on a cloud under its letter, so the hand does not hide it.</summary>
    private static Vector2 UnderCloud(Word_Cloudy cloud)
    {
        var box = cloud.GetComponent<BoxCollider2D>()!;
        var centre = new Vector2(cloud.Transform.Position.X, cloud.Transform.Position.Y);
        return centre - new Vector2(0, box.Size.Y * cloud.Transform.LocalScale.Y * 0.4f);
    }

    private static ParticleSystem WinEffect(GameObject root, Fruit fruit)
    {
        var go = new GameObject(root.Transform.Engine, "WinConfetti");
        go.Transform.SetParent(root.Transform);
        var p = fruit.Transform.Position;
        go.Transform.Position = new Vector3(p.X, p.Y + 2.4f, 0);
        var ps = ParticlePresets.ConfettiBurst(go, unit: 0.01f, count: 70);
        ps.SortingOrder = EffectOrder;
        return ps;
    }

    /// <summary>A hint per letter in reading order: the hand taps that letter's own cloud, every other cloud is shielded.</summary>
    private static void AddTutorial(Section_1 section, GameObject root, List<WordMatch> pairs, List<Word_Cloudy> clouds)
    {
        section.handHandler = PointingHand.Create(root.Transform);
        for (var i = 0; i < pairs.Count; i++)
        {
            var cloud = clouds[i];
            var box = cloud.GetComponent<BoxCollider2D>()!;
            var centre = new Vector2(cloud.Transform.Position.X, cloud.Transform.Position.Y);
            var size = box.Size * new Vector2(cloud.Transform.LocalScale.X, cloud.Transform.LocalScale.Y);
            var open = new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            var overlay = TouchOverlay.AroundRect(root.Transform, $"Overlay_{i}", open);
            // The fingertip rests on the cloud under the letter, so the hand does not hide it.
            section.tutorials.Add(new TutorialData_1
            {
                wordFlat = pairs[i].word,
                blockScreen = TouchOverlay.Step(overlay, UnderCloud(cloud)),
            });
        }
    }

    /// <summary>The places in a random order that is never the word's own order.</summary>
    private static List<Vector2> Shuffled(RandomSource random, IReadOnlyList<Vector2> places)
    {
        var order = Enumerable.Range(0, places.Count).ToArray();
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        if (order.Length > 1 && order.SequenceEqual(Enumerable.Range(0, order.Length)))
            order = order.Skip(1).Append(order[0]).ToArray();
        return order.Select(i => places[i]).ToList();
    }

    private static GameObject Piece(GameObject root, string name, string skeleton, Vector2 at, float scale, int order)
    {
        var go = new GameObject(root.Transform.Engine, name);
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = skeleton;
            s.SortingOrder = order;
        });
        return go;
    }

    /// <summary>
    /// A cloud whose object sits at its middle (its hit box around it, its art hung below so the
    /// drawing's middle lands there), bobbing on its own beat.
    /// </summary>
    private static Word_Cloudy Cloud(GameObject root, int index, char letter, Vector2 at, float scale)
    {
        var go = new GameObject(root.Transform.Engine, $"Cloud_{index}_{letter}") { Layer = Word_Cloudy.LayerName };
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        go.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(MatchingLayout.CloudArtWidth * 0.92f, MatchingLayout.CloudArtHeight * 0.86f));
        var art = new GameObject("Art", go.Transform);
        art.Transform.LocalPosition = new Vector3(0, -MatchingLayout.CloudArtMiddle, 0);
        art.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = Letters.Cloud(letter);
            s.SortingOrder = CloudOrder;
            s.StartAnimation = "idle";
            s.StartLoop = true;
            // Clouds side by side would bob in step: each runs a little faster or slower.
            s.TimeScale = 0.85f + 0.07f * (index % 5);
        });
        art.AddComponent<CloudFloat>(f =>
        {
            f.amplitude = new Vector2(0.08f, 0.1f) / scale;
            f.phase = index * 1.7f;
            f.period = 3.2f + 0.35f * (index % 4);
        });
        return go.AddComponent<Word_Cloudy>(c => c.wordType = Enum.Parse<WordType>(letter.ToString()));
    }
}
