/*
 * Turns a map file into a tree of layers and objects that keep references to the JSON they came
 * from. Read loads the text and hands it to Parse, which makes a Parser for that one document.
 * ReadMap then takes the map's properties first, walks the layers recursively and reads each
 * object layer's objects on the way. The Parser carries the map under construction and running
 * counts of layers and objects, so the limits span the whole map. The first problem throws, so a
 * caller gets either a complete map or an exception.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanelight.Engine;

/// <summary>
/// Reads Tiled JSON maps (.tmj, Tiled 1.10 or newer) into plain data. Everything is checked on the way in
/// (types, required fields, finite and sane numbers, sizes); any problem raises one
/// <see cref="TiledMapException"/> naming the file and what is wrong. Safe to call off the main thread.
/// </summary>
public static class TiledMapReader
{
    /// <summary>
    /// Bounds a "float" property on both sides; coordinates, sizes and rotations have their own
    /// limits in TiledLimits.
    /// </summary>
    private const double MaxFloatProperty = 1e9;

    /// <summary>
    /// Does the file access inside the try and the parsing after it, so only reading problems get
    /// the "cannot read the file" wording. The path doubles as the name used in later messages.
    /// </summary>
    public static TiledMap Read(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new TiledMapException(path, "file not found");
            // Checked before ReadAllText, so an oversized file is refused without being loaded
            // into memory.
            if (info.Length > TiledLimits.MaxFileBytes)
                throw new TiledMapException(path, $"the file is {info.Length} bytes, more than a level file may be ({TiledLimits.MaxFileBytes})");
            // The file can still vanish after the Exists check. Its two "not found" exceptions
            // derive from IOException, so they have to be caught ahead of it.
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException) { throw new TiledMapException(path, "file not found"); }
        catch (DirectoryNotFoundException) { throw new TiledMapException(path, "file not found"); }
        catch (IOException e) { throw new TiledMapException(path, "cannot read the file: " + e.Message, e); }
        catch (UnauthorizedAccessException e) { throw new TiledMapException(path, "cannot read the file: " + e.Message, e); }
        return Parse(text, path);
    }

    public static TiledMap Parse(string json, string nameForMessages)
    {
        JsonNode? root;
        try
        {
            // Nesting deeper than MaxDepth surfaces as a JsonException too. This also bounds how
            // deep the recursion over group layers can go.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = TiledLimits.MaxDepth });
        }
        catch (JsonException e)
        {
            throw new TiledMapException(nameForMessages, "not valid JSON: " + e.Message, e);
        }
        // JSON text of just null parses to a null root, and a list to a JsonArray; both are
        // refused here.
        if (root is not JsonObject document) throw new TiledMapException(nameForMessages, "the document is not a JSON object");
        return new Parser(nameForMessages).ReadMap(document);
    }

    /// <summary>Reads one property entry (used when a tool sets a property).</summary>
    internal static TiledProperty ReadProperty(JsonObject entry, string fileName, string owner) =>
        new Parser(fileName).ReadProperty(entry, owner);

    /// <summary>
    /// Holds the state of a single read, so every document needs a new instance. ReadProperty and
    /// the helpers it uses touch only fileName, which is why a tool can call it on a Parser that
    /// never read a map.
    /// </summary>
    private sealed class Parser(string fileName)
    {
        /// <summary>
        /// Counts objects across all layers, not per layer; _layers likewise includes nested ones.
        /// </summary>
        private int _objects;
        private int _layers;
        private TiledMap _map = null!;

        public TiledMap ReadMap(JsonObject doc)
        {
            // A missing type is accepted; only a different one, such as "tileset", is refused.
            string? type = OptString(doc, "type", "the map");
            if (type != null && type != "map") Fail($"not a Tiled map (its type is \"{type}\")");
            // Must exist before any layer is read, because each layer and object is constructed
            // with a reference to it and objects register their ids in it.
            _map = new TiledMap(fileName, doc);
            _map.Properties = ReadProperties(doc, "the map");

            var ppu = _map.Properties.Find("pixelsPerUnit");
            if (ppu != null)
            {
                // An entry without a type counts as "string" and so fails here. ReadProperty has
                // already checked that an int or float value is a number, which lets the next line
                // read it directly.
                if (ppu.Type != "float" && ppu.Type != "int") Fail($"map property 'pixelsPerUnit' is of type {ppu.Type}, expected float");
                double value = ppu.Value!.GetValue<double>();
                // A tiny positive value would pass "above 0" yet turn every coordinate infinite (or 0 as a float: NaN).
                if (!(value >= TiledLimits.MinPixelsPerUnit) || value > TiledLimits.MaxPixelsPerUnit)
                    Fail($"map property 'pixelsPerUnit' is {value}, expected a number from {TiledLimits.MinPixelsPerUnit} to {TiledLimits.MaxPixelsPerUnit}");
                // With a value of 64, an offset of 128 pixels becomes 2 world units.
                _map.PixelsPerUnit = (float)value;
            }

            var layers = RequiredArray(doc, "layers", "the map");
            ReadLayers(layers, null, _map.Layers);
            return _map;
        }

        /// <summary>
        /// Appends the layers to the given list in document order. A group calls this again with
        /// itself as parent and its own Layers as the target.
        /// </summary>
        private void ReadLayers(JsonArray array, TiledLayer? parent, List<TiledLayer> into)
        {
            for (int i = 0; i < array.Count; i++)
            {
                // Names the layer by position until its name is read; later messages use the name.
                string where = parent == null ? $"layer {i}" : $"layer {i} of group '{parent.Name}'";
                // Fail throws, but the return is still needed: definite assignment of json does
                // not take DoesNotReturn into account.
                if (array[i] is not JsonObject json) { Fail($"{where} is not a JSON object"); return; }
                if (++_layers > TiledLimits.MaxLayers) Fail($"more than {TiledLimits.MaxLayers} layers");

                var layer = new TiledLayer(_map, parent, json);
                layer.Name = OptString(json, "name", where) ?? "";
                where = $"layer '{layer.Name}'";
                // Required but not compared with a list of known kinds. A layer that is neither an
                // object layer nor a group keeps its JSON and has empty Objects and Layers.
                layer.Type = RequiredString(json, "type", where);
                // A layer without an id gets 0, and repeated layer ids are not checked, unlike
                // object ids.
                layer.Id = OptInt(json, "id", where, 0, 0, int.MaxValue);
                layer.Visible = OptBool(json, "visible", where, true);
                layer.OffsetX = (float)OptNumber(json, "offsetx", where, 0, -TiledLimits.MaxCoordinate, TiledLimits.MaxCoordinate);
                layer.OffsetY = (float)OptNumber(json, "offsety", where, 0, -TiledLimits.MaxCoordinate, TiledLimits.MaxCoordinate);
                layer.Properties = ReadProperties(json, where);

                if (layer.IsObjectLayer)
                {
                    var objects = RequiredArray(json, "objects", where);
                    for (int k = 0; k < objects.Count; k++) layer.Objects.Add(ReadObject(objects[k], layer, k));
                }
                else if (layer.IsGroup)
                {
                    ReadLayers(RequiredArray(json, "layers", where), layer, layer.Layers);
                }
                into.Add(layer);
            }
        }

        /// <summary>
        /// Reads the id first so that later messages can name the object by it, then the fields,
        /// shape and properties, and registers the object in the map last.
        /// </summary>
        private TiledObject ReadObject(JsonNode? node, TiledLayer layer, int index)
        {
            string where = $"object {index} of layer '{layer.Name}'";
            if (node is not JsonObject json) { Fail($"{where} is not a JSON object"); return null!; }
            if (++_objects > TiledLimits.MaxObjects) Fail($"more than {TiledLimits.MaxObjects} objects");

            var obj = new TiledObject(_map, layer, json);
            obj.Id = RequiredInt(json, "id", where, 1, int.MaxValue);
            where = $"object {obj.Id}";
            obj.Name = OptString(json, "name", where) ?? "";
            string type = OptString(json, "type", where) ?? "";
            // An empty type counts as missing: type "" with class "door" gives Type "door". When
            // both are filled in, type wins.
            obj.Type = type.Length > 0 ? type : OptString(json, "class", where) ?? "";
            // Position is required, while a missing width, height or rotation becomes 0. Values
            // stay in Tiled pixels, y down; nothing is converted here.
            obj.X = (float)RequiredNumber(json, "x", where, -TiledLimits.MaxCoordinate, TiledLimits.MaxCoordinate);
            obj.Y = (float)RequiredNumber(json, "y", where, -TiledLimits.MaxCoordinate, TiledLimits.MaxCoordinate);
            obj.Width = (float)OptNumber(json, "width", where, 0, 0, TiledLimits.MaxCoordinate);
            obj.Height = (float)OptNumber(json, "height", where, 0, 0, TiledLimits.MaxCoordinate);
            obj.Rotation = (float)OptNumber(json, "rotation", where, 0, -TiledLimits.MaxRotation, TiledLimits.MaxRotation);
            obj.Visible = OptBool(json, "visible", where, true);

            // The order decides when several keys are present: an object with both polyline and
            // polygon becomes a polyline. For ellipse and point the value counts, so "ellipse":
            // false falls through to the next test; for the others the key's presence is enough.
            if (json.ContainsKey("polyline"))
            {
                obj.Shape = TiledShape.Polyline;
                obj.PixelPoints = ReadPoints(json, "polyline", where, 2);
            }
            else if (json.ContainsKey("polygon"))
            {
                obj.Shape = TiledShape.Polygon;
                obj.PixelPoints = ReadPoints(json, "polygon", where, 3);
            }
            else if (OptBool(json, "ellipse", where, false)) obj.Shape = TiledShape.Ellipse;
            else if (OptBool(json, "point", where, false)) obj.Shape = TiledShape.Point;
            else if (json.ContainsKey("gid")) obj.Shape = TiledShape.Tile;
            else if (json.ContainsKey("text")) obj.Shape = TiledShape.Text;
            else obj.Shape = TiledShape.Rectangle;

            obj.Properties = ReadProperties(json, $"object {obj.Id} '{obj.Name}'");
            // The map's id table covers all layers, so the same id in two different layers is
            // refused as well.
            if (!_map.TryAddObject(obj)) Fail($"object id {obj.Id} is used twice");
            return obj;
        }

        /// <summary>
        /// Returns the points as stored, in pixels and unflipped. A polyline needs at least 2
        /// points and a polygon 3.
        /// </summary>
        private Vector2[] ReadPoints(JsonObject json, string key, string where, int minCount)
        {
            var array = RequiredArray(json, key, where);
            if (array.Count < minCount) Fail($"the {key} of {where} has {array.Count} points, fewer than {minCount}");
            if (array.Count > TiledLimits.MaxPointsPerObject) Fail($"the {key} of {where} has {array.Count} points, more than {TiledLimits.MaxPointsPerObject}");
            var points = new Vector2[array.Count];
            for (int i = 0; i < points.Length; i++)
            {
                // Points are the bulk of a level file: check them without building any message first.
                if (array[i] is JsonObject p && TryCoordinate(p, "x", out float x) && TryCoordinate(p, "y", out float y))
                {
                    points[i] = new Vector2(x, y);
                    continue;
                }
                // Reached only when the quick check refused the point. The throwing helpers repeat
                // the same tests to build the exact message, so their limits must match those in
                // TryCoordinate; if they passed, the point would silently stay at (0, 0).
                string pointWhere = $"point {i} of the {key} of {where}";
                var bad = array[i] as JsonObject ?? throw new TiledMapException(fileName, $"{pointWhere} is not a JSON object");
                RequiredNumber(bad, "x", pointWhere, -TiledLimits.MaxCoordinate, TiledLimits.MaxCoordinate);
                RequiredNumber(bad, "y", pointWhere, -TiledLimits.MaxCoordinate, TiledLimits.MaxCoordinate);
            }
            return points;
        }

        /// <summary>
        /// A missing or null "properties" gives an empty set rather than a failure.
        /// </summary>
        private TiledProperties ReadProperties(JsonObject owner, string ownerName)
        {
            var list = new List<TiledProperty>();
            if (owner.TryGetPropertyValue("properties", out var node) && node != null)
            {
                if (node is not JsonArray array) Fail($"the properties of {ownerName} are not a list");
                else
                {
                    if (array.Count > TiledLimits.MaxPropertiesPerOwner) Fail($"{ownerName} has more than {TiledLimits.MaxPropertiesPerOwner} properties");
                    for (int i = 0; i < array.Count; i++)
                    {
                        if (array[i] is not JsonObject entry) Fail($"property {i} of {ownerName} is not a JSON object");
                        else list.Add(ReadProperty(entry, ownerName));
                    }
                }
            }
            return new TiledProperties(fileName, ownerName, list);
        }

        public TiledProperty ReadProperty(JsonObject entry, string ownerName)
        {
            string name = RequiredString(entry, "name", $"a property of {ownerName}");
            if (name.Length == 0) Fail($"a property of {ownerName} has an empty name");
            string where = $"property '{name}' of {ownerName}";
            string type = OptString(entry, "type", where) ?? "string";
            string? propertyType = OptString(entry, "propertytype", where);
            // Leaves value null both when the key is absent and when it holds null; the next line
            // treats the two alike, and only a class may go without a value.
            entry.TryGetPropertyValue("value", out var value);
            if (value == null && type != "class") Fail($"{where} has no value");

            // Checks that the JSON value fits the declared type, without converting it: the text
            // "true" is not a bool, and 3.5 or 3000000000 is not an int.
            switch (type)
            {
                case "bool":
                    if (Kind(value) is not (JsonValueKind.True or JsonValueKind.False)) WrongType(where, "true or false", value);
                    break;
                case "int":
                    if (Kind(value) != JsonValueKind.Number || !value!.AsValue().TryGetValue<int>(out _)) WrongType(where, "a whole number", value);
                    break;
                case "float":
                    // The null key makes the message name the property itself.
                    CheckNumber(value, null, where, -MaxFloatProperty, MaxFloatProperty);
                    break;
                case "string":
                case "file":
                case "color":
                    // A file or color is only checked to be text; neither the path nor the color
                    // format is examined.
                    if (Kind(value) != JsonValueKind.String) WrongType(where, "text", value);
                    break;
                case "object":
                    // 0 passes although ReadObject accepts ids from 1 only, so FindObject finds
                    // nothing for it. Whether the id exists in the map is not checked here.
                    if (Kind(value) != JsonValueKind.Number || !value!.AsValue().TryGetValue<int>(out int id) || id < 0)
                        WrongType(where, "an object id", value);
                    break;
                case "class":
                    if (value != null && Kind(value) != JsonValueKind.Object) WrongType(where, "an object of members", value);
                    break;
                // Types added by newer Tiled versions are kept as they are.
            }
            return new TiledProperty(name, type, propertyType, value, entry);
        }

        // ---- field helpers -----------------------------------------------------------------------------

        private static JsonValueKind Kind(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;

        /// <summary>
        /// Throws through Fail but carries no DoesNotReturn, so ToInt needs a return after calling
        /// it.
        /// </summary>
        private void WrongType(string where, string expected, JsonNode? value) =>
            Fail($"{where} must be {expected}, not {Describe(value)}");

        private static string Describe(JsonNode? value)
        {
            if (value == null) return "null";
            string text = value.ToJsonString();
            // Keeps messages short when the wrong value is a large object or list: 50 characters
            // become the first 40 plus "...".
            return text.Length > 40 ? text[..40] + "..." : text;
        }

        /// <summary>
        /// Answers false for a missing, non-numeric or out-of-range coordinate and builds no text,
        /// leaving the explanation to the caller.
        /// </summary>
        private static bool TryCoordinate(JsonObject o, string key, out float value)
        {
            value = 0;
            if (!o.TryGetPropertyValue(key, out var node) || Kind(node) != JsonValueKind.Number) return false;
            if (!node!.AsValue().TryGetValue<double>(out double d) || !double.IsFinite(d) || Math.Abs(d) > TiledLimits.MaxCoordinate) return false;
            value = (float)d;
            return true;
        }

        /// <summary>The number, checked; <paramref name="key"/> null when <paramref name="where"/> names the value itself.</summary>
        private double CheckNumber(JsonNode? value, string? key, string where, double min, double max)
        {
            // The kind is tested first because AsValue throws on an object or a list.
            if (Kind(value) != JsonValueKind.Number) WrongType(Label(key, where), "a number", value);
            // Numbers too large for a double read as infinity.
            double d = value!.AsValue().TryGetValue<double>(out double parsed) ? parsed : double.PositiveInfinity;
            if (!double.IsFinite(d) || d < min || d > max) Fail($"{Label(key, where)} is {Describe(value)}, outside {min} to {max}");
            return d;
        }

        private static string Label(string? key, string where) => key == null ? where : $"\"{key}\" of {where}";

        /// <summary>
        /// An explicit null passes the presence test and is then reported by CheckNumber as a wrong
        /// type, not as missing.
        /// </summary>
        private double RequiredNumber(JsonObject o, string key, string where, double min, double max)
        {
            if (!o.TryGetPropertyValue(key, out var node)) Fail($"{where} has no \"{key}\"");
            return CheckNumber(node, key, where, min, max);
        }

        private double OptNumber(JsonObject o, string key, string where, double fallback, double min, double max)
        {
            // The fallback applies only when the key is absent; a null value fails. OptInt and
            // OptBool behave the same way, whereas OptString takes null as absent.
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            return CheckNumber(node, key, where, min, max);
        }

        private int RequiredInt(JsonObject o, string key, string where, int min, int max)
        {
            if (!o.TryGetPropertyValue(key, out var node)) Fail($"{where} has no \"{key}\"");
            return ToInt(node, key, where, min, max);
        }

        private int OptInt(JsonObject o, string key, string where, int fallback, int min, int max) =>
            o.TryGetPropertyValue(key, out var node) ? ToInt(node, key, where, min, max) : fallback;

        /// <summary>
        /// Refuses fractions and values beyond 32 bits as "a whole number" errors, and applies min
        /// and max only to what is left.
        /// </summary>
        private int ToInt(JsonNode? node, string key, string where, int min, int max)
        {
            if (Kind(node) != JsonValueKind.Number || !node!.AsValue().TryGetValue<int>(out int v))
            {
                WrongType($"\"{key}\" of {where}", "a whole number", node);
                return 0;
            }
            if (v < min || v > max) Fail($"\"{key}\" of {where} is {v}, outside {min} to {max}");
            return v;
        }

        /// <summary>
        /// Accepts an empty string, so ReadProperty tests the name's length itself.
        /// </summary>
        private string RequiredString(JsonObject o, string key, string where) =>
            OptString(o, key, where) ?? throw new TiledMapException(fileName, $"{where} has no \"{key}\"");

        private string? OptString(JsonObject o, string key, string where)
        {
            if (!o.TryGetPropertyValue(key, out var node) || node == null) return null;
            if (Kind(node) != JsonValueKind.String) WrongType($"\"{key}\" of {where}", "text", node);
            return node.GetValue<string>();
        }

        private bool OptBool(JsonObject o, string key, string where, bool fallback)
        {
            if (!o.TryGetPropertyValue(key, out var node)) return fallback;
            var kind = Kind(node);
            if (kind is not (JsonValueKind.True or JsonValueKind.False)) WrongType($"\"{key}\" of {where}", "true or false", node);
            return kind == JsonValueKind.True;
        }

        /// <summary>
        /// Treats null like a missing key, but allows an empty list; minimum counts are up to the
        /// caller.
        /// </summary>
        private JsonArray RequiredArray(JsonObject o, string key, string where)
        {
            if (!o.TryGetPropertyValue(key, out var node) || node == null) Fail($"{where} has no \"{key}\" list");
            if (node is not JsonArray array) throw new TiledMapException(fileName, $"\"{key}\" of {where} is not a list");
            return array;
        }

        /// <summary>
        /// The attribute tells null analysis that code after a call is not reached, so callers can
        /// use a value once its failing case has been ruled out.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void Fail(string problem) => throw new TiledMapException(fileName, problem);
    }
}
