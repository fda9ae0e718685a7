using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Where the matching game's pieces go, worked out from the item's word: the letters in reading order on
/// a board under the fruit's feet, the clouds in the sky in one row, or two staggered rows for long
/// words, clear of the back button and of the fruit. Everything lies inside the 16:9 picture, so a
/// letterboxed 4:3 window shows it all.
/// </summary>
public static class MatchingLayout
{
    /// <summary>The board's middle: under the fruit, which stands at y -3.6.</summary>
    public const float BoardY = -4.55f;

    public const float BoardHeight = 1.6f;

    /// <summary>The widest the letters may spread, and the pitch of short words.</summary>
    public const float BoardMaxWidth = 17f;
    public const float MaxLetterPitch = 1.7f;

    /// <summary>The letter rig at scale 1: the widest capital (W).</summary>
    public const float WidestLetter = 2.02f;

    /// <summary>The cloud rig at scale 1: the drawn width and height, and how far its middle sits above its origin.</summary>
    public const float CloudArtWidth = 4.88f;
    public const float CloudArtHeight = 3.16f;
    public const float CloudArtMiddle = 1.44f;

    /// <summary>
    /// The sky the clouds share: left of it the back button (its canvas follows the window's height, so
    /// on a letterboxed 4:3 window it reaches x -6.1 of the picture), below it the top of the tallest
    /// fruit (y 1.85).
    /// </summary>
    public static readonly RectF Sky = new(-5.9f, 2.0f, 15.1f, 3.2f);

    /// <summary>Letter centres in reading order, the letters' scale and the board behind them.</summary>
    public static (IReadOnlyList<Vector2> Centres, float Scale, RectF Board) Letters(int count)
    {
        var pitch = MathF.Min(MaxLetterPitch, BoardMaxWidth / count);
        var scale = MathF.Min(0.78f, (pitch - 0.12f) / WidestLetter);
        var left = -pitch * (count - 1) / 2;
        var centres = Enumerable.Range(0, count).Select(i => new Vector2(left + i * pitch, BoardY)).ToList();
        var width = count * pitch + 1.1f;
        return (centres, scale, new RectF(-width / 2, BoardY - BoardHeight / 2, width, BoardHeight));
    }

    /// <summary>Cloud scale for a number of clouds: big for short words, still 2 units across for the longest.</summary>
    public static float CloudScale(int count) => count switch
    {
        <= 4 => 0.68f,
        5 => 0.58f,
        6 => 0.48f,
        _ => 0.46f,
    };

    /// <summary>How far a single row's clouds sit above and below its line, by turns, so they do not stand in a queue.</summary>
    public const float RowZigzag = 0.35f;

    /// <summary>
    /// Cloud middles, left to right, spread edge to edge over the sky. Up to six float in one line, by
    /// turns a little higher and lower; more take turns between a lower and an upper row, the lower one
    /// first, since the upper row must stay clear of the back button on the left.
    /// </summary>
    public static IReadOnlyList<Vector2> Clouds(int count)
    {
        var w = CloudArtWidth * CloudScale(count);
        var h = CloudArtHeight * CloudScale(count);
        var step = count > 1 ? (Sky.Width - w) / (count - 1) : 0;
        var line = Sky.Center.Y + 0.1f;
        return Enumerable.Range(0, count).Select(k =>
        {
            var x = Sky.X + w / 2 + step * k;
            var low = k % 2 == 0;
            var y = count <= 6 ? line + (low ? -RowZigzag : RowZigzag) : low ? Sky.Y + h / 2 : Sky.YMax - h / 2;
            return new Vector2(x, y);
        }).ToList();
    }
}
