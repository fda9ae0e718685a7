/*
 * Turns the JSON text of a rig into a SkeletonData that a Skeleton can be built from and posed
 * with. Load makes two passes: the first checks the argument and picks a palette colour from the
 * raw text, the second parses the text with its placeholders filled in and hands it to Build.
 * Build runs the section readers in a fixed order, because later sections use what earlier ones
 * leave behind: the context holds layout, canvas size, origin and density, and RigNames maps bone
 * and part names to list indexes. Broken rules are reported by throwing the exception that the
 * context's Fail makes, so a caller gets either a complete skeleton or an error.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumo.Engine;

/// <summary>A rig or animation file that cannot be used; the message names the file and the place in it.</summary>
public sealed class RigFormatException : Exception
{
    public RigFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads rig files (see assets/rigs/README.md). Pivots and placements may be given as plain canvas points
/// or as anchors on the art's group boxes, so one rig serves every item whose art has the same groups.
/// </summary>
public static partial class RigLoader
{
    /// <summary>
    /// Shared by both passes and by animation set files, so all of them may hold comments and
    /// trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// Leaves out quotes, backslashes and braces, so an argument pasted into the text cannot end a
    /// JSON string or form another placeholder.
    /// </summary>
    private static readonly Regex ArgPattern = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <param name="skeletonName">The name the skeleton is known by ("item:sib").</param>
    /// <param name="source">Where the text came from, for messages.</param>
    /// <param name="arg">What "{arg}" stands for in the file, or null.</param>
    /// <param name="readAnimationSet">Gives the text and source of a shared animation file by set name.</param>
    /// <param name="density">Times the file's own resolution: a copy baked for a small use.</param>
    public static SkeletonData Load(string skeletonName, string json, string source, string? arg, IRigArt art,
        Func<string, (string json, string source)>? readAnimationSet = null, float density = 1f)
    {
        var ctx = new Ctx(skeletonName, source) { DensityScale = density };
        if (arg != null && !ArgPattern.IsMatch(arg)) throw ctx.Fail($"argument '{arg}' may only hold letters, digits, '_' and '-'");

        // First pass: what the arguments may be and what "{palette}" picks.
        string text;
        // The raw text has to be valid JSON before anything is filled in, so a placeholder must
        // stand inside a quoted string; a bare {arg} fails here.
        using (var first = Parse(json, ctx))
        {
            var root = first.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw ctx.Fail("the file must hold one JSON object");
            // Searches the raw text, comments included, so a placeholder mentioned only in a
            // comment also makes the rig need an argument. The palette test omits the closing
            // brace to catch both "{palette}" and "{palette:light}".
            var needsArg = json.Contains("{arg}", StringComparison.Ordinal) || json.Contains("{palette", StringComparison.Ordinal);
            if (needsArg && arg is null) throw ctx.Fail($"this rig needs an argument: use '{RigName(skeletonName)}:<name>'");
            if (!needsArg && arg != null) throw ctx.Fail($"this rig takes no argument, but got '{arg}'");
            // Optional narrowing of the allowed arguments. By now an argument is present exactly
            // when the text uses a placeholder.
            if (arg != null && root.TryGetProperty("args", out var allowed))
            {
                var pattern = ctx.String(allowed, "args");
                // The group makes both anchors hold for the whole pattern: with args "a|b", a
                // plain ^a|b$ would also accept "ax" and "xb".
                if (!Regex.IsMatch(arg, "^(?:" + pattern + ")$", RegexOptions.CultureInvariant))
                    throw ctx.Fail($"argument '{arg}' does not match args \"{pattern}\"");
            }
            string palette = "", light = "";
            if (root.TryGetProperty("palette", out var pal))
            {
                if (pal.ValueKind != JsonValueKind.Array || pal.GetArrayLength() == 0) throw ctx.Fail("palette must be a non-empty list of colours");
                // Without an argument nothing in the text asks for a colour, but entry 0 is still
                // read, so a malformed first colour is reported either way.
                var i = arg is null ? 0 : PaletteIndex(arg, pal.GetArrayLength());
                palette = ctx.String(pal[i], $"palette[{i}]");
                // The entry is read twice: as the string that replaces "{palette}" unchanged, and
                // as a colour to mix the pale version from.
                var c = ctx.ReadColor(pal[i], $"palette[{i}]");
                // A pale version of the same colour, for the ground a bright letter stands on.
                var l = Color.Lerp(c, Color.White, 0.78f);
                // Each channel becomes two lower-case hex digits: 0.78 * 255 = 198.9 rounds to 199
                // and is written c7. Alpha is not written.
                light = $"#{(int)MathF.Round(l.R * 255):x2}{(int)MathF.Round(l.G * 255):x2}{(int)MathF.Round(l.B * 255):x2}";
            }
            else if (json.Contains("{palette", StringComparison.Ordinal)) throw ctx.Fail("'{palette}' is used but there is no palette");
            // The order of the two palette replacements does not matter, since "{palette}" with
            // its closing brace does not occur within "{palette:light}".
            text = arg is null ? json : json.Replace("{arg}", arg, StringComparison.Ordinal)
                .Replace("{palette}", palette, StringComparison.Ordinal).Replace("{palette:light}", light, StringComparison.Ordinal);
        }

        // Elements can only be read until their document is disposed, so Build must copy out all
        // it needs; a reader that returned a lazy sequence over elements would fail later.
        using var doc = Parse(text, ctx);
        return Build(doc.RootElement, ctx, art, readAnimationSet);
    }

    /// <summary>The rig file's name of a skeleton name: "item:sib" → "item".</summary>
    public static string RigName(string skeletonName)
    {
        // Cuts at the first colon, so "item:a:b" also gives "item"; a name without a colon is
        // returned whole.
        var i = skeletonName.IndexOf(':');
        return i < 0 ? skeletonName : skeletonName[..i];
    }

    /// <summary>Letters A..Z walk the palette in order; other arguments pick by a stable hash.</summary>
    private static int PaletteIndex(string arg, int count)
    {
        // Wraps round when the palette is shorter than the alphabet: with 5 colours 'G' is 6 % 5 =
        // 1, the same entry as 'B'.
        if (arg.Length == 1 && char.IsAsciiLetterUpper(arg[0])) return (arg[0] - 'A') % count;
        // string.GetHashCode differs between runs of a .NET program, so the hash is computed here
        // to keep an argument's colour the same. "ab" gives 17 * 31 + 97 = 624, then 624 * 31 + 98
        // = 19442; with 5 colours that picks entry 2. Changing the palette's length or order moves
        // arguments to other colours.
        var h = 17u;
        foreach (var c in arg) h = h * 31 + c;
        // Unsigned arithmetic keeps the remainder from 0 to count - 1; a signed hash could give a
        // negative index.
        return (int)(h % (uint)count);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Line numbers from the JSON reader
    /// start at 0, hence the 1 added for the message.
    /// </summary>
    private static JsonDocument Parse(string json, Ctx ctx)
    {
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e) { throw ctx.Fail($"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e); }
    }

    private static SkeletonData Build(JsonElement root, Ctx ctx, IRigArt art, Func<string, (string, string)>? readSet)
    {
        ctx.Known(root, "", "name", "art", "args", "palette", "origin", "size", "resolution", "mix", "bones", "parts", "points", "looks", "animations", "animationSets");
        // Art comes before the canvas because the canvas size falls back on the layout's size, and
        // the canvas before all else because bones, parts and points are converted with its origin
        // and density.
        ctx.Layout = ReadArt(root, ctx, art);
        ReadCanvas(root, ctx);
        // Seconds over which bones blend when one animation replaces another; 0 is allowed and
        // makes Skeleton.Apply switch at once.
        var mix = root.TryGetProperty("mix", out var m) ? ctx.Number(m, "mix") : 0.12f;
        if (mix < 0 || mix > 2) throw ctx.Fail("mix must be between 0 and 2 seconds");

        // Filled by ReadBones and ReadParts and only read after that, so those two must run before
        // points, looks and animations look names up.
        var names = new RigNames();
        var bones = ReadBones(root, ctx, names);
        var parts = ReadParts(root, ctx, art, names);
        var points = ReadPoints(root, ctx, names);
        var looks = ReadLooks(root, ctx, names);
        var animations = ReadAnimationSets(root, ctx, readSet, names);
        // Writes into the dictionary the sets have filled, so an animation of the same name
        // replaces the shared one whole; their timelines are not merged.
        if (root.TryGetProperty("animations", out var own)) ReadAnimations(own, ctx, names, animations);

        // The name is optional and only checked, which catches a file copied without being
        // renamed. The argument is ignored: both "item" and "item:sib" expect "item".
        var name0 = root.TryGetProperty("name", out var nm) ? ctx.String(nm, "name") : RigName(ctx.Skeleton);
        if (name0 != RigName(ctx.Skeleton)) throw ctx.Fail($"the file calls itself '{name0}' but is loaded as '{RigName(ctx.Skeleton)}'");
        return new SkeletonData(ctx.Skeleton, ctx.CanvasSize, ctx.Origin, bones, parts, points, looks, animations, mix);
    }

    /// <summary>
    /// Returns null for a rig without art, which must then give its own size and can only build
    /// parts from texts or from other art.
    /// </summary>
    private static ArtLayout? ReadArt(JsonElement root, Ctx ctx, IRigArt art)
    {
        if (!root.TryGetProperty("art", out var artEl)) return null;
        var artName = ctx.String(artEl, "art");
        // A missing file gets its own message and other failures are wrapped with the art's name;
        // a RigFormatException passes through as it is, since it already carries a message of that
        // kind.
        try { return art.Measure(artName); }
        catch (FileNotFoundException e) { throw ctx.Fail($"art '{artName}' not found", e); }
        catch (Exception e) when (e is not RigFormatException) { throw ctx.Fail($"art '{artName}' cannot be read: {e.Message}", e); }
    }

    /// <summary>The canvas's size, the rig's origin on it and the density parts are baked at.</summary>
    private static void ReadCanvas(JsonElement root, Ctx ctx)
    {
        Vector2 size;
        // A size in the file wins over the art's, even when both exist.
        if (root.TryGetProperty("size", out var sizeEl)) size = ctx.Pair(sizeEl, "size");
        else if (ctx.Layout != null) size = ctx.Layout.Size;
        else throw ctx.Fail("a rig without art needs a size");
        if (size.X <= 0 || size.Y <= 0) throw ctx.Fail("size must be positive");
        ctx.CanvasSize = size;
        // The default is the middle of the bottom edge, as canvas y grows downwards: a 200 by 300
        // canvas gets (100, 300). CanvasSize is set before the origin is read.
        ctx.Origin = root.TryGetProperty("origin", out var o) ? ctx.Point(o, "origin") : new Vector2(size.X / 2, size.Y);
        var density = root.TryGetProperty("resolution", out var r) ? ctx.Number(r, "resolution") : 1f;
        if (density <= 0 || density > 4) throw ctx.Fail("resolution must be above 0 and at most 4");
        // The limits above hold for the file's own value only; the caller's factor is applied
        // afterwards, so a resolution of 2 loaded at density 0.5 bakes at 1.
        ctx.Density = density * ctx.DensityScale;
    }

    /// <summary>Bones, parents first.</summary>
    private static List<BoneData> ReadBones(JsonElement root, Ctx ctx, RigNames names)
    {
        var bones = new List<BoneData>();
        if (!root.TryGetProperty("bones", out var bonesEl) || bonesEl.ValueKind != JsonValueKind.Array || bonesEl.GetArrayLength() == 0)
            throw ctx.Fail("bones must be a non-empty list");
        var bi = 0;
        foreach (var b in bonesEl.EnumerateArray())
        {
            var at = $"bones[{bi++}]";
            if (b.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{at} must be an object");
            ctx.Known(b, at, "name", "parent", "pivot");
            var name = ctx.Name(b, at);
            at += $" '{name}'";
            if (names.Bones.ContainsKey(name)) throw ctx.Fail($"{at}: a second bone with this name");
            // -1 marks a bone without a parent, which is what Skeleton tests for when it links
            // bones. More than one bone may be like that.
            var parent = -1;
            if (b.TryGetProperty("parent", out var p))
            {
                var pn = ctx.String(p, at + ".parent");
                // A bone is registered only at the end of its own turn, so naming itself or a
                // later bone fails here. This rules out cycles and lets Skeleton create and update
                // bones in a single forward walk.
                if (!names.Bones.TryGetValue(pn, out parent))
                    throw ctx.Fail($"{at}: unknown parent '{pn}' (a parent must come before its children)");
            }
            // Pivots are rest positions in rig space, not offsets from the parent. Left out, a
            // pivot falls on the parent's, or on the rig origin for a bone without a parent.
            var pivot = b.TryGetProperty("pivot", out var pv) ? ctx.ToRig(ctx.Point(pv, at + ".pivot"))
                : parent >= 0 ? bones[parent].Pivot : Vector2.Zero;
            // The count before adding is the new bone's index, so the name must be registered
            // before the bone goes into the list.
            names.Bones[name] = bones.Count;
            bones.Add(new BoneData(bones.Count, name, parent, pivot));
        }
        return bones;
    }

    /// <summary>Parts in draw order; an optional part whose group the art lacks is left out.</summary>
    private static List<PartData> ReadParts(JsonElement root, Ctx ctx, IRigArt art, RigNames names)
    {
        var parts = new List<PartData>();
        // Unlike bones, the list may be empty, but it has to be there.
        if (!root.TryGetProperty("parts", out var partsEl) || partsEl.ValueKind != JsonValueKind.Array)
            throw ctx.Fail("parts must be a list");
        var pi = 0;
        foreach (var p in partsEl.EnumerateArray())
        {
            // Two counters: pi follows the file for messages, while parts.Count numbers only the
            // kept parts. If parts[1] is dropped, parts[2] gets index 1, so indexes have no gaps
            // and match the list.
            var part = ReadPart(p, $"parts[{pi++}]", parts.Count, ctx, art, names);
            if (part is null) continue;
            names.Parts[part.Name] = parts.Count;
            parts.Add(part);
        }
        return parts;
    }

    /// <summary>
    /// Reads the settings shared by all parts, then gets the picture from a group or a text.
    /// Returns null only for an optional group missing from the rig's own art.
    /// </summary>
    private static PartData? ReadPart(JsonElement p, string at, int index, Ctx ctx, IRigArt art, RigNames names)
    {
        if (p.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{at} must be an object");
        ctx.Known(p, at, "name", "bone", "group", "art", "text", "at", "scale", "size", "color", "outline", "outlineWidth", "bold",
            "tint", "opacity", "visible", "optional");
        var name = ctx.Name(p, at);
        at += $" '{name}'";
        // Dropped names count as taken too, so a duplicate is reported whether or not the art has
        // the first part's group.
        if (names.Parts.ContainsKey(name) || names.Dropped.Contains(name)) throw ctx.Fail($"{at}: a second part with this name");
        // Without a bone the part hangs on bone 0, which exists because ReadBones refuses an empty
        // list.
        var bone = p.TryGetProperty("bone", out var be) ? names.Bone(be, at + ".bone", ctx) : 0;
        var optional = p.TryGetProperty("optional", out var op) && ctx.Bool(op, at + ".optional");
        var tint = p.TryGetProperty("tint", out var te) ? ctx.ReadColor(te, at + ".tint") : Color.White;
        var opacity = p.TryGetProperty("opacity", out var oe) ? ctx.Unit(oe, at + ".opacity") : 1f;
        // Visible unless the file says otherwise; the value is only read when the key is there.
        var visible = !p.TryGetProperty("visible", out var ve) || ctx.Bool(ve, at + ".visible");
        var scale = p.TryGetProperty("scale", out var se) ? ctx.Number(se, at + ".scale") : 1f;
        if (scale <= 0) throw ctx.Fail($"{at}: scale must be positive");
        var hasGroup = p.TryGetProperty("group", out var ge);
        var hasText = p.TryGetProperty("text", out var txe);
        // Equal flags mean both or neither were given; exactly one is required.
        if (hasGroup == hasText) throw ctx.Fail($"{at}: give either a group or a text");
        var picture = hasGroup ? GroupPicture(p, ctx.String(ge, at + ".group"), at, optional, scale, ctx, art)
            : TextPicture(p, ctx.String(txe, at + ".text"), at, scale, ctx, art);
        if (picture is not { } drawn)
        {
            // Remembering the name lets looks and animations go on mentioning the part without an
            // error.
            names.Dropped.Add(name);
            return null;
        }
        var (canvasArea, texture) = drawn;
        var origin = ctx.Origin;
        // Flips from y down to y up, so the canvas bottom edge (YMax) becomes the rectangle's
        // lower Y. With origin (100, 300), an area at (80, 200) sized 40 by 50 becomes (-20, 50)
        // with the same size.
        var rigRect = new RectF(canvasArea.X - origin.X, origin.Y - canvasArea.YMax, canvasArea.Width, canvasArea.Height);
        return new PartData(index, name, bone, rigRect, texture, tint, opacity, visible);
    }

    /// <summary>A group of the rig's own art where it is drawn, or of another art centred on 'at'; null for a missing optional group.</summary>
    private static (RectF area, Texture texture)? GroupPicture(JsonElement p, string group, string at, bool optional, float scale, Ctx ctx, IRigArt art)
    {
        if (p.TryGetProperty("art", out var ae))
        {
            var other = ctx.String(ae, at + ".art");
            ArtLayout ol;
            try { ol = art.Measure(other); }
            catch (FileNotFoundException e) { throw ctx.Fail($"{at}: art '{other}' not found", e); }
            // The optional flag does not help here: a group missing from another art is an error.
            var og = ol.Find(group) ?? throw ctx.Fail($"{at}: art '{other}' has no group '{group}' (groups: {Groups(ol)})");
            if (!p.TryGetProperty("at", out var place)) throw ctx.Fail($"{at}: a group of another art needs 'at'");
            var centre = ctx.Point(place, at + ".at");
            // The group's bounds decide what is centred, while the picture covers the baked area,
            // which may be a different box; measuring from the bounds keeps any difference on the
            // correct side.
            var gc = og.Bounds.Center;
            // Baked at density times scale because the rectangle is enlarged by the same scale,
            // which keeps the number of texels per canvas pixel steady.
            var baked = art.GroupTexture(other, group, og.PaintArea, ctx.Density * scale);
            var pa = baked.Area;
            // Scales the baked area about the group's centre and moves that centre to 'at'. With
            // centre (200, 100), group centre (50, 50), area (30, 40) sized 40 by 20 and scale 2,
            // the result is (160, 80) sized 80 by 40.
            return (new RectF(centre.X + (pa.X - gc.X) * scale, centre.Y + (pa.Y - gc.Y) * scale, pa.Width * scale, pa.Height * scale), baked.Texture);
        }
        var layout = ctx.Layout ?? throw ctx.Fail($"{at}: the rig has no art to take group '{group}' from");
        var g = layout.Find(group);
        if (g is null)
        {
            if (optional) return null;
            throw ctx.Fail($"{at}: art '{layout.Name}' has no group '{group}' (groups: {Groups(layout)})");
        }
        if (p.TryGetProperty("at", out _)) throw ctx.Fail($"{at}: a group of the rig's own art stays where it is drawn; 'at' is for other art and texts");
        // The returned area is used rather than the one asked for, as it is the one that belongs
        // to the texture.
        var pic = art.GroupTexture(layout.Name, group, g.PaintArea, ctx.Density);
        return (pic.Area, pic.Texture);
    }

    /// <summary>Letters set in the game's font, centred on 'at'.</summary>
    private static (RectF area, Texture texture) TextPicture(JsonElement p, string text, string at, float scale, Ctx ctx, IRigArt art)
    {
        if (text.Length == 0) throw ctx.Fail($"{at}: text is empty");
        var em = p.TryGetProperty("size", out var sz) ? ctx.Number(sz, at + ".size") : 100f;
        if (em <= 0) throw ctx.Fail($"{at}: size must be positive");
        // Scale goes into the letter size and the outline width instead of the rectangle: size 100
        // and outline 8 at scale 0.5 give 50 and 4. Letters are bold unless the file says no, and
        // the outline colour is null when absent.
        var style = new TextPartStyle(text, em * scale,
            p.TryGetProperty("color", out var ce) ? ctx.ReadColor(ce, at + ".color") : Color.White,
            p.TryGetProperty("outline", out var oc) ? ctx.ReadColor(oc, at + ".outline") : null,
            p.TryGetProperty("outlineWidth", out var ow) ? ctx.Number(ow, at + ".outlineWidth") * scale : 0f,
            !p.TryGetProperty("bold", out var bd) || ctx.Bool(bd, at + ".bold"));
        if (!p.TryGetProperty("at", out var place)) throw ctx.Fail($"{at}: a text needs 'at' (the centre of its letters)");
        var centre = ctx.Point(place, at + ".at");
        var pic = art.Text(style, ctx.Density);
        // The text's area is taken as relative to the centre of its letters, so adding 'at' is
        // enough to place it.
        return (new RectF(centre.X + pic.Area.X, centre.Y + pic.Area.Y, pic.Area.Width, pic.Area.Height), pic.Texture);
    }

    /// <summary>Named points, on the root bone or on a bone named with them.</summary>
    private static Dictionary<string, PointData> ReadPoints(JsonElement root, Ctx ctx, RigNames names)
    {
        var points = new Dictionary<string, PointData>(StringComparer.Ordinal);
        if (!root.TryGetProperty("points", out var ptsEl)) return points;
        if (ptsEl.ValueKind != JsonValueKind.Object) throw ctx.Fail("points must be an object of named points");
        foreach (var pt in ptsEl.EnumerateObject())
        {
            var at = $"points.{pt.Name}";
            var bone = 0;
            // Short form: the whole value is the place, on bone 0. An object without "bone" also
            // counts as a place; only one with "bone" is opened, and its 'at' then replaces this
            // value.
            JsonElement where = pt.Value;
            if (pt.Value.ValueKind == JsonValueKind.Object && pt.Value.TryGetProperty("bone", out var pb))
            {
                ctx.Known(pt.Value, at, "bone", "at");
                bone = names.Bone(pb, at + ".bone", ctx);
                if (!pt.Value.TryGetProperty("at", out where)) throw ctx.Fail($"{at}: a point on a bone needs 'at'");
            }
            // The position is stored in rig space at rest, not relative to its bone;
            // Skeleton.GetPoint subtracts the bone's pivot before posing it.
            points[pt.Name] = new PointData(pt.Name, bone, ctx.ToRig(ctx.Point(where, at)));
        }
        return points;
    }

    /// <summary>Looks: named sets of part tints, opacities and visibility.</summary>
    private static Dictionary<string, LookData> ReadLooks(JsonElement root, Ctx ctx, RigNames names)
    {
        var looks = new Dictionary<string, LookData>(StringComparer.Ordinal);
        if (!root.TryGetProperty("looks", out var looksEl)) return looks;
        if (looksEl.ValueKind != JsonValueKind.Object) throw ctx.Fail("looks must be an object of named looks");
        foreach (var look in looksEl.EnumerateObject())
        {
            var at = $"looks.{look.Name}";
            if (look.Value.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{at} must be an object of parts");
            var list = new List<(int, PartLook)>();
            // "*" first so that a part named on its own overrides it.
            foreach (var part in look.Value.EnumerateObject().OrderBy(p => p.Name == "*" ? 0 : 1))
            {
                var pat = $"{at}.{part.Name}";
                ctx.Known(part.Value, pat, "tint", "opacity", "visible");
                // A null value means the look says nothing about it, and Skeleton.SetLook then
                // leaves the part's current value alone.
                var v = new PartLook(
                    part.Value.TryGetProperty("tint", out var t) ? ctx.ReadColor(t, pat + ".tint") : null,
                    part.Value.TryGetProperty("opacity", out var op) ? ctx.Unit(op, pat + ".opacity") : null,
                    part.Value.TryGetProperty("visible", out var vi) ? ctx.Bool(vi, pat + ".visible") : null);
                // Adds one entry per target, and SetLook writes them in list order. With "*" at
                // opacity 0.5 and "head" at 1, head is set to 0.5 and then to 1. A dropped part
                // adds nothing.
                foreach (var idx in names.PartsNamed(part.Name, pat, ctx)) list.Add((idx, v));
            }
            looks[look.Name] = new LookData(look.Name, list);
        }
        return looks;
    }

    /// <summary>The shared animation sets the rig names; its own animations are read after them and may replace one.</summary>
    private static Dictionary<string, AnimationData> ReadAnimationSets(JsonElement root, Ctx ctx, Func<string, (string, string)>? readSet, RigNames names)
    {
        var animations = new Dictionary<string, AnimationData>(StringComparer.Ordinal);
        if (!root.TryGetProperty("animationSets", out var setsEl)) return animations;
        if (setsEl.ValueKind != JsonValueKind.Array) throw ctx.Fail("animationSets must be a list of names");
        foreach (var s in setsEl.EnumerateArray())
        {
            var setName = ctx.String(s, "animationSets[]");
            // Checked per entry, so an empty list of sets loads even when no reader was given.
            if (readSet is null) throw ctx.Fail($"animation set '{setName}' cannot be read here");
            (string json, string source) file;
            try { file = readSet(setName); }
            catch (FileNotFoundException e) { throw ctx.Fail($"animation set '{setName}' not found", e); }
            // A context for the set's own source, so that messages point at the set file and not
            // at the rig.
            var setCtx = ctx.For(file.source);
            // The set is parsed as it was read; placeholders are filled in only in the rig's own
            // text.
            using var setDoc = Parse(file.json, setCtx);
            var sr = setDoc.RootElement;
            if (sr.ValueKind != JsonValueKind.Object || !sr.TryGetProperty("animations", out var anims))
                throw setCtx.Fail("an animation set holds one object with 'animations'");
            setCtx.Known(sr, "", "animations");
            // Names are looked up in this rig, so a set fits only rigs that have all the bones it
            // keys and that have, or have dropped, its parts. A later set replaces an animation of
            // the same name from an earlier one.
            ReadAnimations(anims, setCtx, names, animations);
        }
        return animations;
    }

    /// <summary>The bones and parts read so far, by name, for the sections that refer to them.</summary>
    private sealed class RigNames
    {
        /// <summary>
        /// Both maps give the index in the finished list, which is how timelines, looks and points
        /// refer to bones and parts.
        /// </summary>
        public Dictionary<string, int> Bones { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> Parts { get; } = new(StringComparer.Ordinal);
        /// <summary>Optional parts the art lacks: naming one elsewhere is no fault, it just touches nothing.</summary>
        public HashSet<string> Dropped { get; } = new(StringComparer.Ordinal);

        public int Bone(JsonElement el, string at, Ctx ctx)
        {
            var n = ctx.String(el, at);
            return Bones.TryGetValue(n, out var i) ? i : throw ctx.Fail($"{at}: unknown bone '{n}'");
        }

        /// <summary>
        /// Turns a name from a look or an animation into part indexes: "*" gives all kept parts, a
        /// dropped name gives none, an unknown one fails. It is only complete once all parts have
        /// been read.
        /// </summary>
        public IEnumerable<int> PartsNamed(string name, string at, Ctx ctx)
        {
            if (name == "*") return Enumerable.Range(0, Parts.Count);
            if (Parts.TryGetValue(name, out var i)) return new[] { i };
            if (Dropped.Contains(name)) return Array.Empty<int>();
            throw ctx.Fail($"{at}: unknown part '{name}'");
        }
    }

    /// <summary>
    /// Adds each animation to the given dictionary, replacing an entry of the same name, so the
    /// order of calls decides which one wins.
    /// </summary>
    private static void ReadAnimations(JsonElement el, Ctx ctx, RigNames names, Dictionary<string, AnimationData> into)
    {
        if (el.ValueKind != JsonValueKind.Object) throw ctx.Fail("animations must be an object of named animations");
        foreach (var a in el.EnumerateObject())
        {
            var at = $"animations.{a.Name}";
            if (a.Value.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{at} must be an object");
            ctx.Known(a.Value, at, "duration", "ease", "bones", "parts");
            var ease = a.Value.TryGetProperty("ease", out var ee) ? ctx.ReadEase(ee, at + ".ease").ease : Ease.Linear;
            var boneLines = new List<BoneTimeline>();
            // Keyed by part and property so that a named part replaces the timeline "*" gave it
            // for that property alone: its own tint keys leave the opacity from "*" in force.
            var partLines = new Dictionary<(int, PartProperty), PartTimeline>();
            var maxTime = 0f;
            if (a.Value.TryGetProperty("bones", out var bs))
            {
                if (bs.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{at}.bones must be an object of bones");
                foreach (var b in bs.EnumerateObject())
                {
                    var bat = $"{at}.bones.{b.Name}";
                    if (!names.Bones.TryGetValue(b.Name, out var bone)) throw ctx.Fail($"{bat}: unknown bone '{b.Name}'");
                    ctx.Known(b.Value, bat, "translate", "rotate", "scale");
                    foreach (var (prop, key) in new[] { (BoneProperty.Translate, "translate"), (BoneProperty.Rotate, "rotate"), (BoneProperty.Scale, "scale") })
                    {
                        if (!b.Value.TryGetProperty(key, out var keys)) continue;
                        // Values of all kinds travel in a Vector4: an angle in X, a pair in X and
                        // Y. For scale, "s" sets both axes, so {"s": 2} gives (2, 2), and it wins
                        // over x and y if they are given too.
                        var list = ReadKeys(keys, $"{bat}.{key}", ctx, ease, k => prop switch
                        {
                            BoneProperty.Rotate => new Vector4(ctx.Required(k, "angle", $"{bat}.{key}"), 0, 0, 0),
                            BoneProperty.Scale when k.TryGetProperty("s", out var s) => new Vector4(ctx.Number(s, $"{bat}.{key}.s"), ctx.Number(s, $"{bat}.{key}.s"), 0, 0),
                            _ => new Vector4(ctx.Required(k, "x", $"{bat}.{key}"), ctx.Required(k, "y", $"{bat}.{key}"), 0, 0),
                        }, prop == BoneProperty.Rotate ? new[] { "angle" } : prop == BoneProperty.Scale ? new[] { "x", "y", "s" } : new[] { "x", "y" }, false);
                        // The last key is the latest, because ReadKeys returns at least one key
                        // and refuses times that go backwards.
                        maxTime = Math.Max(maxTime, list[^1].Time);
                        boneLines.Add(new BoneTimeline(bone, prop, list));
                    }
                }
            }
            if (a.Value.TryGetProperty("parts", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{at}.parts must be an object of parts");
                // "*" first so that a part named on its own overrides it.
                foreach (var p in ps.EnumerateObject().OrderBy(p => p.Name == "*" ? 0 : 1))
                {
                    var pat = $"{at}.parts.{p.Name}";
                    // Empty for a dropped part, yet its keys are still read, checked and counted
                    // in the animation's length, so the length does not depend on which optional
                    // parts the art has.
                    var targets = names.PartsNamed(p.Name, pat, ctx).ToArray();
                    ctx.Known(p.Value, pat, "tint", "opacity", "visible");
                    foreach (var (prop, key) in new[] { (PartProperty.Tint, "tint"), (PartProperty.Opacity, "opacity"), (PartProperty.Visible, "visible") })
                    {
                        if (!p.Value.TryGetProperty(key, out var keys)) continue;
                        // Visibility is stored as 1 or 0, which Skeleton.Apply compares with 0.5,
                        // and its keys are marked as steps.
                        var list = ReadKeys(keys, $"{pat}.{key}", ctx, ease, k => prop switch
                        {
                            PartProperty.Tint => ctx.ColorVector(k.TryGetProperty("color", out var c) ? c : throw ctx.Fail($"{pat}.{key}: a key needs 'color'"), $"{pat}.{key}.color"),
                            PartProperty.Opacity => new Vector4(ctx.Unit(k.TryGetProperty("value", out var v) ? v : throw ctx.Fail($"{pat}.{key}: a key needs 'value'"), $"{pat}.{key}.value"), 0, 0, 0),
                            _ => new Vector4(ctx.Bool(k.TryGetProperty("value", out var v) ? v : throw ctx.Fail($"{pat}.{key}: a key needs 'value'"), $"{pat}.{key}.value") ? 1 : 0, 0, 0, 0),
                        }, prop == PartProperty.Tint ? new[] { "color" } : new[] { "value" }, prop == PartProperty.Visible);
                        maxTime = Math.Max(maxTime, list[^1].Time);
                        // All targets share one key array, so it must not be changed after this.
                        foreach (var t in targets) partLines[(t, prop)] = new PartTimeline(t, prop, list);
                    }
                }
            }
            // Defaults to the latest key of any timeline. An animation with keys only at 0
            // therefore needs a duration of its own.
            var duration = a.Value.TryGetProperty("duration", out var d) ? ctx.Number(d, at + ".duration") : maxTime;
            if (duration <= 0) throw ctx.Fail($"{at}: an animation needs a duration above 0 (give 'duration' or keys after 0)");
            // The small allowance covers float rounding: with a duration of 1, a key at 1.00005
            // passes and one at 1.01 fails.
            if (maxTime > duration + 1e-4f) throw ctx.Fail($"{at}: a key at {maxTime:0.###} s lies after the duration {duration:0.###} s");
            into[a.Name] = new AnimationData(a.Name, duration, boneLines, partLines.Values.ToList());
        }
    }

    /// <summary>
    /// Reads one timeline's keys into a non-empty array in time order. The caller supplies the
    /// function that reads a key's value and the names that value may use, so bones and parts share
    /// the checks on time and ease.
    /// </summary>
    private static AnimationKey[] ReadKeys(JsonElement keys, string at, Ctx ctx, Ease defaultEase, Func<JsonElement, Vector4> value, string[] valueNames, bool step)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw ctx.Fail($"{at} must be a non-empty list of keys");
        var list = new List<AnimationKey>();
        var i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var kat = $"{at}[{i++}]";
            if (k.ValueKind != JsonValueKind.Object) throw ctx.Fail($"{kat} must be an object with 't'");
            ctx.Known(k, kat, valueNames.Append("t").Append("ease").ToArray());
            var t = k.TryGetProperty("t", out var te) ? ctx.Number(te, kat + ".t") : throw ctx.Fail($"{kat}: a key needs 't' (seconds)");
            if (t < 0) throw ctx.Fail($"{kat}: t must not be negative");
            // Only going back is refused; two keys may share the same time.
            if (list.Count > 0 && t < list[^1].Time) throw ctx.Fail($"{kat}: keys must go forward in time ({t:0.###} s after {list[^1].Time:0.###} s)");
            // A key's own ease wins over the animation's default, and a key without one is a step
            // only if the whole timeline is.
            var (ease, isStep) = k.TryGetProperty("ease", out var ee) ? ctx.ReadEase(ee, kat + ".ease") : (defaultEase, false);
            list.Add(new AnimationKey(t, value(k), ease, step || isStep));
        }
        return list.ToArray();
    }

    private static string Groups(ArtLayout l) => l.Groups.Count == 0 ? "none" : string.Join(", ", l.Groups.Select(g => g.Id));
}
