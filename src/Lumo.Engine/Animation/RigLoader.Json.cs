/*
 * Turns the JSON values of a rig file into checked numbers, names, colours, easings and canvas
 * points, and reports a bad value as a RigFormatException that names the skeleton, the source and
 * the place in the file. The readers take that place as a text in 'at' and extend it as they go
 * deeper, so a nested fault reads like a path. Positions may be plain numbers or anchors on groups
 * of the art: Point and Coord ask Box for the groups' joint box and take a fraction of it. Anchors
 * therefore need CanvasSize and Layout set beforehand, and ToRig needs Origin.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lumo.Engine;

public static partial class RigLoader
{
    /// <summary>Reading state and the helpers that turn JSON values into numbers with clear complaints.</summary>
    private sealed class Ctx
    {
        public Ctx(string skeleton, string source)
        {
            Skeleton = skeleton;
            Source = source;
        }

        public string Skeleton { get; }
        public string Source { get; }
        /// <summary>
        /// Null while no art is known; points given as plain numbers still work then, but an anchor
        /// on a group fails in Box.
        /// </summary>
        public ArtLayout? Layout { get; set; }
        public Vector2 CanvasSize { get; set; }
        /// <summary>
        /// The canvas point that becomes (0, 0) in rig space.
        /// </summary>
        public Vector2 Origin { get; set; }
        /// <summary>Pixels per canvas unit that parts are baked at.</summary>
        public float Density { get; set; } = 1f;
        /// <summary>The caller's factor on the file's resolution.</summary>
        public float DensityScale { get; init; } = 1f;

        /// <summary>The same rig's state for reading another file (a shared animation set).</summary>
        public Ctx For(string source) => new(Skeleton, source) { Layout = Layout, CanvasSize = CanvasSize, Origin = Origin, Density = Density };

        /// <summary>
        /// Builds the exception without throwing it, so callers can write "throw Fail(...)" inside
        /// conditional and switch expressions.
        /// </summary>
        public RigFormatException Fail(string message, Exception? inner = null) =>
            new($"Rig '{Skeleton}' ({Source}): {message}", inner);

        /// <summary>
        /// Moves the origin and turns the y axis from down to up: with Origin (100, 200), canvas
        /// point (130, 150) becomes (30, 50).
        /// </summary>
        public Vector2 ToRig(Vector2 canvas) => new(canvas.X - Origin.X, Origin.Y - canvas.Y);

        /// <summary>
        /// Fails on a field outside the given names, compared by exact case, so a misspelt optional
        /// field is reported instead of silently falling back to its default. It does not check
        /// that a field is present.
        /// </summary>
        public void Known(JsonElement obj, string at, params string[] names)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail($"{(at.Length == 0 ? "the file" : at)} must be an object");
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0)
                    throw Fail($"{(at.Length == 0 ? "top level" : at)}: unknown field '{p.Name}' (known: {string.Join(", ", names)})");
        }

        /// <summary>
        /// The value must already be known to be an object, since TryGetProperty throws its own
        /// exception on other kinds.
        /// </summary>
        public string Name(JsonElement obj, string at)
        {
            if (!obj.TryGetProperty("name", out var n)) throw Fail($"{at} needs a name");
            var s = String(n, at + ".name");
            if (s.Length == 0 || s == "*") throw Fail($"{at}: '{s}' cannot be a name");
            return s;
        }

        public string String(JsonElement el, string at) =>
            el.ValueKind == JsonValueKind.String ? el.GetString()! : throw Fail($"{at} must be a text, not {Describe(el)}");

        public float Number(JsonElement el, string at)
        {
            if (el.ValueKind != JsonValueKind.Number) throw Fail($"{at} must be a number, not {Describe(el)}");
            var v = el.GetSingle();
            // A number too large for a float can be read as infinity, which would spread through
            // later arithmetic, so it is refused here.
            return float.IsFinite(v) ? v : throw Fail($"{at} is out of range");
        }

        public float Required(JsonElement obj, string field, string at) =>
            obj.TryGetProperty(field, out var v) ? Number(v, $"{at}.{field}") : throw Fail($"{at}: a key needs '{field}'");

        /// <summary>
        /// Both ends are allowed; a value outside is refused, not clamped.
        /// </summary>
        public float Unit(JsonElement el, string at)
        {
            var v = Number(el, at);
            return v is >= 0 and <= 1 ? v : throw Fail($"{at} must lie between 0 and 1, not {v.ToString(CultureInfo.InvariantCulture)}");
        }

        public bool Bool(JsonElement el, string at) => el.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{at} must be true or false, not {Describe(el)}"),
        };

        public Color ReadColor(JsonElement el, string at)
        {
            var s = String(el, at);
            // Parsing faults are rethrown with the place in the file, and the first exception is
            // kept as the inner one.
            try { return global::Lumo.Engine.Color.FromHex(s); }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException) { throw Fail($"{at}: '{s}' is not a colour (#rgb, #rrggbb or #rrggbbaa)", e); }
        }

        public Vector4 ColorVector(JsonElement el, string at)
        {
            var c = ReadColor(el, at);
            return new Vector4(c.R, c.G, c.B, c.A);
        }

        public (Ease ease, bool step) ReadEase(JsonElement el, string at)
        {
            var s = String(el, at);
            // "step" is no curve: the flag carries the meaning and Linear only fills the slot, so
            // callers must look at the flag first.
            if (s == "step") return (global::Lumo.Engine.Ease.Linear, true);
            try { return (Easing.Parse(s), false); }
            catch (ArgumentException e) { throw Fail($"{at}: unknown easing '{s}' (use names such as linear, in-out-sine, out-back, or step)", e); }
        }

        public Vector2 Pair(JsonElement el, string at)
        {
            if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 2) throw Fail($"{at} must be a pair [x, y], not {Describe(el)}");
            return new Vector2(Number(el[0], at + "[0]"), Number(el[1], at + "[1]"));
        }

        /// <summary>A canvas point: [x, y], {"x": coord, "y": coord}, or {"of": groups, "at": [fx, fy], "offset": [dx, dy], "else": point}.</summary>
        public Vector2 Point(JsonElement el, string at)
        {
            if (el.ValueKind == JsonValueKind.Array) return Pair(el, at);
            if (el.ValueKind != JsonValueKind.Object) throw Fail($"{at} must be a point [x, y] or an anchor object, not {Describe(el)}");
            // The presence of 'of' picks the form; mixing it with x or y then fails as an unknown
            // field.
            if (el.TryGetProperty("of", out _))
            {
                Known(el, at, "of", "at", "offset", "else");
                var box = Box(el, at);
                if (box is null)
                {
                    // The fallback is a complete point, possibly another anchor, and is returned
                    // as it is: this object's 'at' and 'offset' are not applied to it.
                    if (el.TryGetProperty("else", out var alt)) return Point(alt, at + ".else");
                    throw Fail($"{at}: the art has none of the groups {GroupList(el)} and no 'else' is given");
                }
                // Without 'at' the anchor is the middle of the box.
                var f = el.TryGetProperty("at", out var fe) ? Pair(fe, at + ".at") : new Vector2(0.5f, 0.5f);
                var off = el.TryGetProperty("offset", out var oe) ? Pair(oe, at + ".offset") : Vector2.Zero;
                var b = box.Value;
                // A box at (10, 20) sized 40 by 60, with at [0.5, 0] and offset [0, -5], gives
                // (30, 15). Fractions outside 0 to 1 reach beyond the box.
                return new Vector2(b.X + f.X * b.Width + off.X, b.Y + f.Y * b.Height + off.Y);
            }
            Known(el, at, "x", "y");
            if (!el.TryGetProperty("x", out var x) || !el.TryGetProperty("y", out var y)) throw Fail($"{at} needs both x and y");
            // The axes are read separately, so x and y can follow different groups.
            return new Vector2(Coord(x, at + ".x", horizontal: true), Coord(y, at + ".y", horizontal: false));
        }

        /// <summary>One coordinate: a number, or {"of": groups, "at": fraction, "offset": n, "min": coord, "max": coord, "else": coord}.</summary>
        private float Coord(JsonElement el, string at, bool horizontal)
        {
            if (el.ValueKind == JsonValueKind.Number) return Number(el, at);
            if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("of", out _))
                throw Fail($"{at} must be a number or an anchor object with 'of', not {Describe(el)}");
            Known(el, at, "of", "at", "offset", "min", "max", "else");
            var box = Box(el, at);
            float v;
            if (box is null)
            {
                if (!el.TryGetProperty("else", out var alt)) throw Fail($"{at}: the art has none of the groups {GroupList(el)} and no 'else' is given");
                // Unlike in Point, the fallback only replaces the anchored value; the offset and
                // limits below still apply to it.
                v = Coord(alt, at + ".else", horizontal);
            }
            else
            {
                var f = el.TryGetProperty("at", out var fe) ? Number(fe, at + ".at") : 0.5f;
                var b = box.Value;
                v = horizontal ? b.X + f * b.Width : b.Y + f * b.Height;
            }
            // The order matters: offset, then min, then max, so max wins if the two cross. A box
            // from 10 to 50 with at 1 gives 50, offset 5 makes it 55, and max 52 brings it to 52.
            if (el.TryGetProperty("offset", out var oe)) v += Number(oe, at + ".offset");
            if (el.TryGetProperty("min", out var mn)) v = Math.Max(v, Coord(mn, at + ".min", horizontal));
            if (el.TryGetProperty("max", out var mx)) v = Math.Min(v, Coord(mx, at + ".max", horizontal));
            return v;
        }

        /// <summary>The union of the shape boxes of the named groups that the art has; null when it has none of them.</summary>
        private RectF? Box(JsonElement el, string at)
        {
            // Callers have already made sure that 'of' exists; GetProperty would throw otherwise.
            var ofEl = el.GetProperty("of");
            var names = ofEl.ValueKind == JsonValueKind.Array
                ? ofEl.EnumerateArray().Select((n, i) => String(n, $"{at}.of[{i}]")).ToArray()
                : new[] { String(ofEl, at + ".of") };
            if (names.Length == 0) throw Fail($"{at}.of names no group");
            // Alone, "canvas" means the whole canvas and needs no art; within a longer list it is
            // looked up like any group name.
            if (names.Length == 1 && names[0] == "canvas") return new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
            if (Layout is null) throw Fail($"{at}: anchors on groups need the rig's art");
            RectF? box = null;
            foreach (var n in names)
            {
                var g = Layout.Find(n);
                // Absent groups are skipped, so null comes back only when none of the names was
                // found.
                if (g is null) continue;
                var b = g.Bounds;
                // Grows the box to hold both: x spans 10 to 30 and 20 to 50 give X 10 and width
                // 40.
                box = box is { } u
                    ? new RectF(Math.Min(u.X, b.X), Math.Min(u.Y, b.Y), Math.Max(u.XMax, b.XMax) - Math.Min(u.X, b.X), Math.Max(u.YMax, b.YMax) - Math.Min(u.Y, b.Y))
                    : b;
            }
            return box;
        }

        /// <summary>
        /// Used for messages after Box has accepted 'of', so it is a text or a list of texts here.
        /// </summary>
        private string GroupList(JsonElement el)
        {
            var ofEl = el.GetProperty("of");
            return ofEl.ValueKind == JsonValueKind.Array ? string.Join(", ", ofEl.EnumerateArray().Select(e => e.ToString())) : ofEl.ToString();
        }

        /// <summary>
        /// Shows short values as written but only names the kind of objects and lists, which keeps
        /// messages to a readable length.
        /// </summary>
        private static string Describe(JsonElement el) => el.ValueKind switch
        {
            JsonValueKind.String => $"\"{el.GetString()}\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => el.GetRawText(),
        };
    }
}
