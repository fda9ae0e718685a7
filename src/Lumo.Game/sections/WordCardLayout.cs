using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Where the word-card game puts things for one word, in world units of the 16:9 picture (x in ±9.6,
/// y in ±5.4; narrower windows are letterboxed to it, so the same places hold at 4:3): a board along the
/// bottom with one outline per letter, and a scattered place per card above it, clear of the other
/// cards, the board and the back button whatever tilt a card gets.
/// </summary>
public sealed class WordCardLayout
{
    /// <summary>The picture every window shows whole.</summary>
    public static readonly RectF PlayArea = new(-9.6f, -5.4f, 19.2f, 10.8f);

    /// <summary>A card at scale 1: its face (the card art's outline box, 276 × 282 canvas px at 100 px a unit).</summary>
    public static readonly Vector2 CardSize = new(2.76f, 2.82f);

    /// <summary>The card's letter sits this far above the card's centre (the outline's letter goes there too).</summary>
    public const float LetterRaise = 0.07f;

    public const float MaxCardScale = 0.8f;

    /// <summary>Room between cards on the board, as a share of a card's width.</summary>
    public const float BoardGap = 0.12f;

    /// <summary>The widest row of cards the board may hold.</summary>
    public const float MaxRowWidth = 17.4f;

    public const float BoardPadding = 0.28f;
    public const float BottomMargin = 0.25f;

    public required string Word { get; init; }
    public required float CardScale { get; init; }
    /// <summary>Where each card stands on the board (its centre), in word order.</summary>
    public required IReadOnlyList<Vector2> SlotPositions { get; init; }
    /// <summary>Where each card flies out to, in word order.</summary>
    public required IReadOnlyList<Vector2> ScatterPositions { get; init; }
    public required RectF Board { get; init; }

    public float Pitch => CardSize.X * CardScale * (1 + BoardGap);
    public Vector2 CardHalfSize => CardSize * CardScale / 2;

    /// <summary>The radius that holds a card at any tilt: half its diagonal.</summary>
    public float CardRadius => CardHalfSize.Length();

    /// <summary>Scattered cards keep this far apart, centre to centre: a tutorial opening around one
    /// (an octagon about its circle) touches no other card.</summary>
    public float Spacing => 2 * CardRadius * 1.09f + 0.1f;

    /// <summary>
    /// The back button's corner in world units, for every window shape from 5:4 to 16:9 (the picture is
    /// letterboxed on narrower windows, so the canvas button covers more of it there).
    /// </summary>
    public static RectF BackButtonCorner { get; } = Union(new[] { (1920, 1080), (1920, 1200), (1024, 768), (1280, 1024) }.Select(s => BackButtonWorld(s.Item1, s.Item2)));

    /// <summary>The back button's rectangle in world units on a window of that size.</summary>
    public static RectF BackButtonWorld(int width, int height)
    {
        var canvasScale = height / 1080f;
        var size = PlayScene.BackButtonSize * canvasScale;
        var margin = PlayScene.BackButtonMargin * canvasScale;
        var letter = DifferentAspectRatio.Letterbox(width, height);
        // Pixels per world unit and the picture's top-left corner in window pixels (y down).
        float ppu, left, top, halfWidth;
        if (letter is { } v)
        {
            ppu = width / PlayArea.Width;
            top = (1 - v.Y - v.Height) * height;
            left = 0;
            halfWidth = PlayArea.Width / 2;
        }
        else
        {
            ppu = height / PlayArea.Height;
            top = 0;
            left = 0;
            halfWidth = width / ppu / 2;
        }
        var x0 = -halfWidth + (margin - left) / ppu;
        var yTop = PlayArea.YMax - (margin - top) / ppu;
        return new RectF(x0, yTop - size / ppu, size / ppu, size / ppu);
    }

    private static RectF Union(IEnumerable<RectF> rects)
    {
        var list = rects.ToList();
        var x0 = list.Min(r => r.X);
        var y0 = list.Min(r => r.Y);
        return new RectF(x0, y0, list.Max(r => r.XMax) - x0, list.Max(r => r.YMax) - y0);
    }

    /// <summary>
    /// The layout of a word. The scattering is drawn from <paramref name="seed"/>, so an item always gets
    /// the same one; cards shrink a little when a long word leaves too little room.
    /// </summary>
    public static WordCardLayout For(string word, int seed)
    {
        if (word.Length == 0) throw new ArgumentException("A word needs at least one letter", nameof(word));
        var n = word.Length;
        var scale = Math.Min(MaxCardScale, MaxRowWidth / (n * CardSize.X * (1 + BoardGap)));
        for (var attempt = 0; attempt < 40; attempt++, scale *= 0.96f)
        {
            var layout = Row(word, scale);
            var scattered = Scatter(layout, seed);
            if (scattered != null) return new WordCardLayout
            {
                Word = word,
                CardScale = scale,
                SlotPositions = layout.SlotPositions,
                ScatterPositions = scattered,
                Board = layout.Board,
            };
        }
        throw new InvalidOperationException($"No room to scatter the cards of '{word}'");
    }

    private static WordCardLayout Row(string word, float scale)
    {
        var n = word.Length;
        var pitch = CardSize.X * scale * (1 + BoardGap);
        var cardH = CardSize.Y * scale;
        var boardH = cardH + 2 * BoardPadding;
        var boardW = n * pitch + 2 * BoardPadding + 0.5f;
        var y = PlayArea.Y + BottomMargin + boardH / 2;
        var slots = Enumerable.Range(0, n).Select(i => new Vector2((i - (n - 1) / 2f) * pitch, y)).ToList();
        return new WordCardLayout
        {
            Word = word,
            CardScale = scale,
            SlotPositions = slots,
            ScatterPositions = Array.Empty<Vector2>(),
            Board = new RectF(-boardW / 2, y - boardH / 2, boardW, boardH),
        };
    }

    /// <summary>
    /// Best-candidate sampling: each card takes, of a few random spots, the one farthest from the cards
    /// already placed, so cards spread over the free area. Null when they do not all fit apart.
    /// </summary>
    private static List<Vector2>? Scatter(WordCardLayout row, int seed)
    {
        var r = row.CardRadius;
        var edge = r + 0.15f;
        var area = new RectF(PlayArea.X + edge, row.Board.YMax + r + 0.2f, PlayArea.Width - 2 * edge, 0);
        area = area with { Height = PlayArea.YMax - edge - area.Y };
        if (area.Height < 0) return null;
        var corner = BackButtonCorner;
        var rng = new System.Random(seed);
        var points = new List<Vector2>();
        for (var i = 0; i < row.Word.Length; i++)
        {
            Vector2? best = null;
            var bestScore = float.MinValue;
            for (var k = 0; k < 40; k++)
            {
                var c = new Vector2(area.X + (float)rng.NextDouble() * area.Width, area.Y + (float)rng.NextDouble() * area.Height);
                if (DistanceToRect(c, corner) < r + 0.15f) continue;
                var score = points.Count == 0 ? 0 : points.Min(p => Vector2.Distance(p, c));
                if (score > bestScore) { bestScore = score; best = c; }
            }
            if (best is not { } chosen || (points.Count > 0 && bestScore < row.Spacing)) return null;
            points.Add(chosen);
        }
        return points;
    }

    public static float DistanceToRect(Vector2 p, RectF r)
    {
        var dx = Math.Max(Math.Max(r.X - p.X, 0), p.X - r.XMax);
        var dy = Math.Max(Math.Max(r.Y - p.Y, 0), p.Y - r.YMax);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
