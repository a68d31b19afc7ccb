/*
 * Turns a GameUser into one line of JSON text and back. Write streams the fields through a
 * Utf8JsonWriter, with Float, Ints and Cell covering the shapes that recur; Read parses the text
 * and passes each value through a typed getter that falls back to a given default. The two halves
 * share only the property names, written out as literals in both, so a field added or renamed on
 * one side must be changed on the other. ProfileTransfer signs the exact text Write returns, so
 * spacing, order and number format count as well as the values.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tumblewick;

/// <summary>
/// The profile's stored text: one compact JSON object, fields in declaration order, floats
/// always with a dot, cells as {"x":..,"y":..}. Reading is forgiving: a missing or mistyped
/// field keeps its default, so an older text still loads field for field.
/// </summary>
public static class ProfileJson
{
    /// <summary>
    /// Leaves letters outside ASCII and signs such as &lt; and &amp; as they are, while quotes,
    /// backslashes and control characters are still escaped. Another encoder would change the
    /// stored text of the same profile.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(GameUser u)
    {
        using var stream = new MemoryStream();
        // The inner block must close before the stream is read: disposing the writer flushes what
        // it still buffers, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("guideStep", u.guideStep);
            w.WriteBoolean("alreadyRate", u.alreadyRate);
            w.WriteNumber("bestRecord", u.bestRecord);
            w.WriteStartArray("dataRecordsList");
            foreach (var r in u.dataRecordsList)
            {
                w.WriteStartObject();
                w.WriteString("dateStr", r.dateStr);
                Float(w, "speedTim", r.speedTim);
                w.WriteNumber("score", r.score);
                // Only when known: a history of older games keeps its text byte for byte.
                if (r.balls > 0) w.WriteNumber("balls", r.balls);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // A null string is written as JSON null, which Str reads back as the default.
            w.WriteString("dateStr", u.dateStr);
            w.WriteNumber("keepPlayTims", u.keepPlayTims);
            w.WriteNumber("playTimes", u.playTimes);
            w.WriteNumber("curSkills", u.curSkills);
            Ints(w, "keepSkins", u.keepSkins);
            w.WriteNumber("curSkin", u.curSkin);
            w.WriteNumber("videoSkinDateInt", u.videoSkinDateInt);
            w.WriteNumber("version", u.version);
            Ints(w, "otherGamesClick", u.otherGamesClick);
            Float(w, "lastTime", u.lastTime);
            w.WriteNumber("lastRecord", u.lastRecord);
            w.WriteNumber("lastRollNumber", u.lastRollNumber);
            w.WriteBoolean("lastNewGameStatus", u.lastNewGameStatus);
            w.WriteBoolean("lastFirstExtraBalls", u.lastFirstExtraBalls);
            w.WriteNumber("lastGameExtraBallsTimes", u.lastGameExtraBallsTimes);
            w.WriteBoolean("lastAddRow", u.lastAddRow);
            w.WriteStartArray("dataDotsList");
            foreach (var d in u.dataDotsList)
            {
                w.WriteStartObject();
                w.WriteBoolean("isDouble", d.isDouble);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("dataBlocksList");
            foreach (var b in u.dataBlocksList)
            {
                w.WriteStartObject();
                w.WriteNumber("typeIndex", b.typeIndex);
                Cell(w, b.colRow);
                w.WriteBoolean("isHalfRow", b.isHalfRow);
                w.WriteNumber("number", b.number);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("dataPropsList");
            foreach (var p in u.dataPropsList)
            {
                w.WriteStartObject();
                w.WriteNumber("typeIndex", p.typeIndex);
                Cell(w, p.colRow);
                w.WriteBoolean("isHalfRow", p.isHalfRow);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("name", u.name);
            w.WriteString("id", u.id);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A float as JSON with a dot always present (3 → 3.0).</summary>
    public static string FloatText(float f)
    {
        // JSON has no form for NaN or infinity, so they are stored as zero.
        if (!float.IsFinite(f)) return "0.0";
        // The "R" text parses back to the same float, and the invariant culture keeps the dot
        // whatever the system's language. 3 gives "3" and becomes "3.0"; 1E+10 already is a JSON
        // number, and a ".0" after its exponent would break it.
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>
    /// Goes in as raw text because the writer's own number call would put 3 down without its dot.
    /// </summary>
    private static void Float(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(FloatText(f));
    }

    private static void Ints(Utf8JsonWriter w, string name, List<int> list)
    {
        w.WriteStartArray(name);
        foreach (var i in list) w.WriteNumberValue(i);
        w.WriteEndArray();
    }

    /// <summary>
    /// The property name is fixed here and in CellOf, so blocks and props store their position
    /// alike.
    /// </summary>
    private static void Cell(Utf8JsonWriter w, Vector2 c)
    {
        w.WriteStartObject("colRow");
        Float(w, "x", c.X);
        Float(w, "y", c.Y);
        w.WriteEndObject();
    }

    /// <summary>The profile in <paramref name="text"/>, or null when it is not a JSON object at all.</summary>
    public static GameUser? Read(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        // Elements point into the document's memory, so the profile must be filled before the
        // document is disposed.
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            // The last argument is what a missing or mistyped field gets, and it overrides
            // whatever a new GameUser starts with. From "{}" come bestRecord -1, which the records
            // screen shows as no score, curSkills 3 and lastNewGameStatus true.
            var u = new GameUser
            {
                guideStep = Int(o, "guideStep", 0),
                alreadyRate = Bool(o, "alreadyRate", false),
                bestRecord = Long(o, "bestRecord", -1),
                dateStr = Str(o, "dateStr", ""),
                keepPlayTims = Int(o, "keepPlayTims", 1),
                playTimes = Long(o, "playTimes", 0),
                curSkills = Int(o, "curSkills", 3),
                curSkin = Int(o, "curSkin", 0),
                videoSkinDateInt = Long(o, "videoSkinDateInt", 0),
                version = Int(o, "version", 0),
                lastTime = Flt(o, "lastTime", 0),
                lastRecord = Long(o, "lastRecord", 0),
                lastRollNumber = Long(o, "lastRollNumber", 0),
                lastNewGameStatus = Bool(o, "lastNewGameStatus", true),
                lastFirstExtraBalls = Bool(o, "lastFirstExtraBalls", false),
                lastGameExtraBallsTimes = Int(o, "lastGameExtraBallsTimes", 0),
                lastAddRow = Bool(o, "lastAddRow", false),
                name = Str(o, "name", ""),
                id = Str(o, "id", ""),
            };
            // Entries are added to the lists a new GameUser already holds, so those must exist and
            // start empty. A negative ball count becomes 0, the value that Write omits and
            // RecordStats leaves out of its ball mean.
            foreach (var e in Array(o, "dataRecordsList"))
                u.dataRecordsList.Add(new DataRecords { dateStr = Str(e, "dateStr", ""), speedTim = Flt(e, "speedTim", 0), score = Long(e, "score", 0), balls = Math.Max(Int(e, "balls", 0), 0) });
            // Entries that are not 32-bit integers are dropped rather than replaced: [1, "2", 3.5,
            // 4] gives 1 and 4.
            foreach (var e in Array(o, "keepSkins"))
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v)) u.keepSkins.Add(v);
            foreach (var e in Array(o, "otherGamesClick"))
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v)) u.otherGamesClick.Add(v);
            foreach (var e in Array(o, "dataDotsList"))
                u.dataDotsList.Add(new DataDots { isDouble = Bool(e, "isDouble", false) });
            // A block without a usable number gets 1, not 0.
            foreach (var e in Array(o, "dataBlocksList"))
                u.dataBlocksList.Add(new DataBlocks { typeIndex = Int(e, "typeIndex", 0), colRow = CellOf(e), isHalfRow = Bool(e, "isHalfRow", false), number = Long(e, "number", 1) });
            foreach (var e in Array(o, "dataPropsList"))
                u.dataPropsList.Add(new DataProps { typeIndex = Int(e, "typeIndex", 0), colRow = CellOf(e), isHalfRow = Bool(e, "isHalfRow", false) });
            return u;
        }
    }

    /// <summary>
    /// Drops null entries but keeps others of the wrong kind, which the getters then turn into
    /// defaults: a dataDotsList of [null, 7, {}] loads as two dots with isDouble false. A missing
    /// or mistyped list reads as empty.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().Where(static e => e.ValueKind != JsonValueKind.Null).ToList()
            : [];

    /// <summary>
    /// The kind checks come first because TryGetProperty throws on a non-object and TryGetInt32 on
    /// a non-number. A number out of range or with a fraction also gives the default: 2147483648
    /// reads as d.
    /// </summary>
    private static int Int(JsonElement o, string n, int d) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(n, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : d;

    private static long Long(JsonElement o, string n, long d) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(n, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : d;

    /// <summary>
    /// A number too large for a float, such as 1e999, can parse as infinity; the finite check turns
    /// it into the default.
    /// </summary>
    private static float Flt(JsonElement o, string n, float d) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(n, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) && float.IsFinite(v) ? v : d;

    /// <summary>
    /// The "or" belongs to the pattern, so the checks before it guard both kinds. 1 and "true" are
    /// not booleans and give the default.
    /// </summary>
    private static bool Bool(JsonElement o, string n, bool d) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(n, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : d;

    private static string Str(JsonElement o, string n, string d) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(n, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? d : d;

    /// <summary>
    /// Each coordinate falls back on its own: {"x":2} gives (2, 0).
    /// </summary>
    private static Vector2 CellOf(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("colRow", out var c) ? new Vector2(Flt(c, "x", 0), Flt(c, "y", 0)) : Vector2.Zero;
}
