/*
 * Supplies the rig tests with art that has sizes but no pixels, and with a sample rig written for
 * it. Add fills a table of group boxes, Measure reads it, and the picture methods hand out
 * textures whose pixel callback counts the call and throws. Loading, posing and building a draw
 * list can therefore run headless, with PixelsMade as the proof. Other tests make variants of
 * FigureRig by replacing exact pieces of its text, so a change to its spacing or wording can break
 * them.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

/// <summary>Art measured from a table; its textures refuse to make pixels, so a test that draws nothing proves it never needed any.</summary>
internal sealed class FixtureArt : IRigArt
{
    private readonly Dictionary<string, ArtLayout> layouts = new();

    /// <summary>
    /// Goes up before the callback throws, so a request for pixels shows here even if the exception
    /// is caught on the way.
    /// </summary>
    public int PixelsMade { get; private set; }
    /// <summary>
    /// One "art#group" entry per GroupTexture call, in call order with repeats kept; text pictures
    /// are not listed.
    /// </summary>
    public List<string> TexturesHanded { get; } = new();

    /// <summary>
    /// Adding a name again replaces its whole layout, groups included; that is how a test takes the
    /// leaves away from "fig". Returns the same instance, so calls chain.
    /// </summary>
    public FixtureArt Add(string name, float w, float h, params (string id, RectF bounds)[] groups)
    {
        // Paint areas reach 6 px past the shapes, as an outline would.
        layouts[name] = new ArtLayout(name, new Vector2(w, h),
            groups.Select(g => new ArtGroup(g.id, g.bounds, new RectF(g.bounds.X - 6, g.bounds.Y - 6, g.bounds.Width + 12, g.bounds.Height + 12))).ToList());
        return this;
    }

    /// <summary>
    /// Unknown art throws, and the malformed-rig tests expect the failure to reach the caller of
    /// RigLoader as a RigFormatException naming the art.
    /// </summary>
    public ArtLayout Measure(string art) => layouts.TryGetValue(art, out var l) ? l : throw new FileNotFoundException($"no art {art}");

    /// <summary>
    /// The picture covers the requested area unchanged, while the texture size is that area times
    /// density, rounded up so a part pixel still has room: 33 wide at density 1.5 is 49.5, so 50.
    /// </summary>
    public RigPicture GroupTexture(string art, string group, RectF area, float density)
    {
        TexturesHanded.Add($"{art}#{group}");
        return new RigPicture(area, new Texture($"{art}#{group}", (int)MathF.Ceiling(area.Width * density), (int)MathF.Ceiling(area.Height * density), () =>
        {
            PixelsMade++;
            throw new InvalidOperationException("a headless run asked for pixels");
        }));
    }

    /// <summary>
    /// Text is sized by rule, not by a font, so results do not depend on installed fonts: 0.7 of
    /// the size per character and 0.8 in height, centred on zero. "A" at size 50 gives a 35 × 40
    /// box starting at (-17.5, -20). Density plays no part in the texture size here.
    /// </summary>
    public RigPicture Text(TextPartStyle style, float density)
    {
        var w = style.Size * 0.7f * style.Text.Length;
        var h = style.Size * 0.8f;
        // The text goes into the texture name, which lets a test see what an argument was filled
        // in with.
        return new RigPicture(new RectF(-w / 2, -h / 2, w, h), new Texture("text:" + style.Text, (int)w, (int)h, () =>
        {
            PixelsMade++;
            throw new InvalidOperationException("a headless run asked for pixels");
        }));
    }

    /// <summary>A 200×200 figure with the groups an item has (no front).</summary>
    public static FixtureArt Figure() => new FixtureArt()
        .Add("fig", 200, 200,
            ("back", new RectF(80, 10, 40, 50)),
            ("body", new RectF(40, 50, 120, 140)),
            ("mud", new RectF(50, 80, 100, 90)),
            ("eyes", new RectF(70, 100, 60, 20)),
            ("mouth", new RectF(85, 130, 30, 10)))
        .Add("spark", 64, 64, ("spark", new RectF(8, 8, 48, 48)));

    /// <summary>A rig on <see cref="Figure"/>: root at the ground, body at the bottom of its box, top at the base of the leaves, eyes to blink.</summary>
    public const string FigureRig = """
    {
      "art": "fig",
      "origin": [100, 190],
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "pivot": { "of": "body", "at": [0.5, 1] } },
        { "name": "top", "parent": "body", "pivot": { "x": { "of": ["back", "front"], "at": 0.5 },
                                                   "y": { "of": ["back", "front"], "at": 1, "max": { "of": "body", "at": 0.25 } } } },
        { "name": "eyes", "parent": "body", "pivot": { "of": "eyes" } },
        { "name": "spark", "parent": "root", "pivot": [150, 60] }
      ],
      "parts": [
        { "name": "back", "bone": "top", "group": "back", "optional": true },
        { "name": "front", "bone": "top", "group": "front", "optional": true },
        { "name": "body", "bone": "body", "group": "body" },
        { "name": "mud", "bone": "body", "group": "mud" },
        { "name": "eyes", "bone": "eyes", "group": "eyes" },
        { "name": "mouth", "bone": "body", "group": "mouth" },
        { "name": "spark", "bone": "spark", "art": "spark", "group": "spark", "at": [150, 60], "scale": 0.5, "visible": false },
        { "name": "letter", "bone": "root", "text": "A", "size": 50, "at": [100, 40], "color": "#ff0000" }
      ],
      "points": { "hat": { "bone": "top", "at": [100, 0] }, "ground": [100, 190] },
      "looks": {
        "black": { "*": { "tint": "#000000" }, "mud": { "visible": true } },
        "clean": { "*": { "tint": "#ffffff" }, "mud": { "visible": false } }
      },
      "animations": {
        "hop": { "duration": 1, "bones": { "body": { "translate": [ { "t": 0, "x": 0, "y": 0 }, { "t": 0.5, "x": 0, "y": 40 }, { "t": 1, "x": 0, "y": 0 } ] } } },
        "lean": { "duration": 1, "bones": { "body": { "rotate": [ { "t": 0, "angle": 20 } ] } } },
        "turn": { "duration": 1, "bones": { "root": { "rotate": [ { "t": 0, "angle": 90 } ] } } },
        "blink": { "duration": 0.5, "bones": { "eyes": { "scale": [ { "t": 0, "s": 1 }, { "t": 0.25, "x": 1, "y": 0.1 }, { "t": 0.5, "s": 1 } ] } } },
        "wash": { "duration": 1, "parts": { "mud": { "opacity": [ { "t": 0, "value": 1 }, { "t": 1, "value": 0 } ] },
                                            "*": { "tint": [ { "t": 0, "color": "#000000" }, { "t": 1, "color": "#ffffff" } ] },
                                            "spark": { "visible": [ { "t": 0, "value": false }, { "t": 0.5, "value": true } ] } } }
      }
    }
    """;
}
