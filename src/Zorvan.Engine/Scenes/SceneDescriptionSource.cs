/*
 * Parses a JSON file anew on each Build call and turns every item of its "objects" array into a
 * tree of game objects. Build checks the file as a whole and throws when that fails; after that
 * the nested Reader works item by item, logs a bad field with its path and goes on. ReadObject
 * makes the object through MakeObject, applies the fields in file order, hands components to the
 * makers registered in SceneComponentTypes and calls itself for children. The path string passed
 * down as "at" exists for these log messages.
 */
using System.Numerics;
using System.Text.Json;

namespace Zorvan.Engine.Scenes;

/// <summary>
/// A scene read from a JSON description:
/// <c>{ "objects": [ { "name", "template": "catalogue address", "active", "tag", "layer", "position": [x,y,z],
/// "rotation": [x,y,z] (degrees) or [x,y,z,w], "scale": [x,y,z], "components": [ { "type": "Registered", ... } ],
/// "children": [ ... ] } ] }</c>. An object with a template is an instance of that catalogue template.
/// A file that is not JSON fails the load; a bad field is logged with the file and field and skipped.
/// </summary>
public sealed class SceneDescriptionSource(string filePath, EngineHost? host = null) : ISceneSource
{
    public string FilePath { get; } = filePath;

    /// <summary>
    /// Root objects reach the scene through the placement entry that SceneManager.RunLoad pushes
    /// around this call. Run outside a load, they would go wherever new roots go at that moment.
    /// </summary>
    public void Build(Scene scene)
    {
        // Resolved at build time, so a source made without a host uses the one that is current
        // when the load runs.
        var engine = host ?? EngineHost.Current;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(FilePath),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            // Other exception types pass through unwrapped; RunLoad turns either kind into a
            // failed operation.
            throw new SceneDescriptionException($"Scene description '{FilePath}' cannot be read: {exception.Message}", exception);
        }
        // JsonElement values are views into the document, so all reading must end before it is
        // disposed. Code that wants to keep an element after Build must clone it.
        using (document)
        {
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) ||
                objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneDescriptionException($"Scene description '{FilePath}': field 'objects' is missing or not an array.");
            }
            var reader = new Reader(FilePath, engine, SceneComponentTypes.Of(engine));
            var index = 0;
            foreach (var item in objects.EnumerateArray())
            {
                // The index counts skipped items too, so paths match the file: the first child of
                // the second item is "objects[1].children[0]".
                reader.ReadObject(item, $"objects[{index++}]", parent: null);
            }
        }
    }

    private sealed class Reader(string file, EngineHost host, SceneComponentTypes types)
    {
        /// <summary>
        /// Fields are applied as they are enumerated, so when a field such as "position" is
        /// repeated the later valid one wins, while repeated "components" or "children" arrays add
        /// up.
        /// </summary>
        public void ReadObject(JsonElement item, string at, Transform? parent)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                Error(at, "is not an object; skipped");
                return;
            }
            var name = item.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String
                ? nameValue.GetString()!
                : "GameObject";
            // A missing name is allowed and silently becomes "GameObject"; this reports only a
            // name that is present with the wrong type.
            if (item.TryGetProperty("name", out nameValue) && nameValue.ValueKind != JsonValueKind.String)
            {
                Error($"{at}.name", "is not a string");
            }

            var gameObject = MakeObject(item, at, name, parent);
            // Inactive while built, so components wake with all their properties set.
            var active = true;
            gameObject.SetActive(false);

            foreach (var property in item.EnumerateObject())
            {
                var field = $"{at}.{property.Name}";
                var value = property.Value;
                switch (property.Name)
                {
                    // Already used before the loop; listed here so that they do not reach the
                    // unknown-field error.
                    case "name" or "template":
                        break;
                    case "active" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        // Only remembered here and applied after the loop, since components and
                        // children may still follow in the file.
                        active = value.GetBoolean();
                        break;
                    case "tag" when value.ValueKind == JsonValueKind.String:
                        gameObject.Tag = value.GetString()!;
                        break;
                    case "layer" when value.TryGetInt32(out var layer) && layer is >= 0 and <= 31:
                        gameObject.Layer = layer;
                        break;
                    case "position" when TryVector(value, out var position):
                        gameObject.Transform.LocalPosition = position;
                        break;
                    case "scale" when TryVector(value, out var scale):
                        gameObject.Transform.LocalScale = scale;
                        break;
                    case "rotation" when TryRotation(value, out var rotation):
                        gameObject.Transform.LocalRotation = rotation;
                        break;
                    case "components" when value.ValueKind == JsonValueKind.Array:
                        ReadComponents(gameObject, value, field);
                        break;
                    case "children" when value.ValueKind == JsonValueKind.Array:
                        var index = 0;
                        foreach (var child in value.EnumerateArray())
                        {
                            // The child is finished, including its own active flag, while this
                            // parent is still inactive, so it cannot become active in the
                            // hierarchy yet.
                            ReadObject(child, $"{field}[{index++}]", gameObject.Transform);
                        }
                        break;
                    // A known name gets here only when its guard above failed, such as layer 32 or
                    // a position with two numbers. The object then keeps the value it had, which
                    // for a template instance is the template's.
                    case "active" or "tag" or "layer" or "position" or "scale" or "rotation" or "components" or "children":
                        Error(field, $"has an invalid value {Shorten(value)}; ignored");
                        break;
                    default:
                        Error(field, "is not a known field; ignored");
                        break;
                }
            }
            // Has to stay last: for a root this call releases the whole finished tree at once.
            // During a load the scene is not activated yet, so waking waits for
            // SceneManager.Activate.
            gameObject.SetActive(active);
        }

        /// <summary>
        /// Gives back an object in every case: a template that is malformed or not found is logged
        /// and falls through to the plain object below, so the item's other fields and children
        /// still have something to apply to.
        /// </summary>
        private GameObject MakeObject(JsonElement item, string at, string name, Transform? parent)
        {
            if (item.TryGetProperty("template", out var template))
            {
                if (template.ValueKind == JsonValueKind.String && template.GetString() is { Length: > 0 } address)
                {
                    if (Content.ContentCatalog.Of(host).InstantiateNow(address, parent) is { } instance)
                    {
                        // Without a name field the instance keeps the name it came with, not the
                        // "GameObject" default.
                        if (item.TryGetProperty("name", out _))
                        {
                            instance.Name = name;
                        }
                        return instance;
                    }
                    Error($"{at}.template", $"names '{address}', which is not in the catalogue; an empty object stands in");
                }
                else
                {
                    Error($"{at}.template", "is not a non-empty string; an empty object stands in");
                }
            }
            var gameObject = new GameObject(host, name);
            if (parent is not null)
            {
                // Local values are kept, in line with the position, rotation and scale fields,
                // which are also set as local values relative to the parent.
                gameObject.Transform.SetParent(parent, worldPositionStays: false);
            }
            return gameObject;
        }

        private void ReadComponents(GameObject gameObject, JsonElement list, string at)
        {
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var field = $"{at}[{index++}]";
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeValue) ||
                    typeValue.ValueKind != JsonValueKind.String)
                {
                    Error($"{field}.type", "is missing or not a string; component skipped");
                    continue;
                }
                var typeName = typeValue.GetString()!;
                if (!types.TryGet(typeName, out var maker))
                {
                    Error($"{field}.type", $"names unknown component '{typeName}'; component skipped");
                    continue;
                }
                // Register's maker adds the component before it runs the configure code, so after
                // a failure here the component stays, with whatever was set up to that point. An
                // exception type outside this list leaves Build and fails the whole load.
                try
                {
                    maker(gameObject, item);
                }
                catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException
                                                      or ArgumentException or KeyNotFoundException)
                {
                    Error(field, $"could not be applied: {exception.Message}");
                }
            }
        }

        private void Error(string field, string problem) =>
            Log.Error($"Scene description '{file}': field '{field}' {problem}");

        private static bool TryVector(JsonElement value, out Vector3 vector)
        {
            vector = default;
            if (!TryNumbers(value, 3, out var n))
            {
                return false;
            }
            vector = new Vector3(n[0], n[1], n[2]);
            return true;
        }

        /// <summary>
        /// The array length picks the form: three numbers are Euler degrees, four are a quaternion.
        /// The quaternion is normalised, so [0,0,0,2] becomes [0,0,0,1], and one with a squared
        /// length of 1e-8 or less, such as [0,0,0,0], is refused because it has no usable
        /// direction.
        /// </summary>
        private static bool TryRotation(JsonElement value, out Quaternion rotation)
        {
            rotation = Quaternion.Identity;
            if (TryNumbers(value, 3, out var euler))
            {
                rotation = EulerAngles.ToQuaternion(new Vector3(euler[0], euler[1], euler[2]));
                return true;
            }
            if (TryNumbers(value, 4, out var q) && new Quaternion(q[0], q[1], q[2], q[3]).LengthSquared() > 1e-8f)
            {
                rotation = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
                return true;
            }
            return false;
        }

        /// <summary>
        /// Succeeds only for an array of exactly the given count of finite numbers. On false the
        /// output may be partly filled and must not be used.
        /// </summary>
        private static bool TryNumbers(JsonElement value, int count, out float[] numbers)
        {
            numbers = new float[count];
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            {
                return false;
            }
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The finite test is needed because a number too large for a float, such as 1e39,
                // can be read as infinity.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var number) || !float.IsFinite(number))
                {
                    return false;
                }
                numbers[i++] = number;
            }
            return true;
        }

        /// <summary>
        /// Keeps a large wrong value from flooding the log: 50 characters of raw JSON become the
        /// first 40 and an ellipsis.
        /// </summary>
        private static string Shorten(JsonElement value)
        {
            var text = value.GetRawText();
            return text.Length <= 40 ? text : text[..40] + "…";
        }
    }
}
