/*
 * Builds an InputActionAsset from JSON text in one pass and resolves its bindings at the end. Read
 * parses the document, then ReadMap adds each map and reads its actions before its bindings,
 * because bindings find their action by name. ReadBinding hands back the action that owns the
 * current composite, and ReadMap feeds it into the next call so that parts attach to the composite
 * before them. Only unparsable text or a root that is not an object throws; problems further in
 * become warnings on the asset.
 */
using System.Text.Json;

namespace Zorvan.Engine.Input;

/// <summary>
/// Reads the JSON of an input-action asset element by element, so that one broken map, action or binding is
/// reported (naming it) and skipped while the rest loads.
/// </summary>
internal static class InputActionAssetReader
{
    // Press behaves as a plain button (started and performed on press, canceled on release); others are not supported.
    private static readonly string[] KnownInteractions = ["Press"];

    public static InputActionAsset Read(string json, InputDevices devices, Action<string>? warn)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InputActionAssetFormatException($"Input action asset is not valid JSON: {e.Message}", e);
        }
        // The elements are views into the document and become unusable once it is disposed, so the
        // asset may keep only strings and flags copied out of them.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InputActionAssetFormatException("Input action asset must be a JSON object.");
            var asset = new InputActionAsset(String(root, "name") ?? "", devices, warn);
            if (root.TryGetProperty("maps", out var maps) && maps.ValueKind == JsonValueKind.Array)
            {
                // Counts skipped maps too, so a warning's number is the position in the JSON
                // array.
                var index = 0;
                foreach (var map in maps.EnumerateArray())
                    ReadMap(asset, map, index++);
            }
            else
            {
                asset.Warn("input action asset has no 'maps' array");
            }
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
            {
                foreach (var scheme in schemes.EnumerateArray())
                {
                    // TryGetProperty throws on anything but an object, so the kind is checked
                    // before String is called.
                    var name = scheme.ValueKind == JsonValueKind.Object ? String(scheme, "name") : null;
                    if (string.IsNullOrEmpty(name))
                        asset.Warn("control scheme without a name; skipped");
                    else
                        asset.AddScheme(new InputControlScheme(name, String(scheme, "bindingGroup") ?? name));
                }
            }
            // Runs last, when each action has its full binding list: a composite can only be
            // resolved together with the parts that follow it. Warnings about unknown controls
            // therefore come after those about the structure.
            foreach (var action in asset.Actions)
                action.ResolveNow();
            return asset;
        }
    }

    private static void ReadMap(InputActionAsset asset, JsonElement element, int index)
    {
        var name = element.ValueKind == JsonValueKind.Object ? String(element, "name") : null;
        if (string.IsNullOrEmpty(name))
        {
            asset.Warn($"action map {index} has no name; skipped");
            return;
        }
        // The lookup ignores case and also matches ids, so "player" after "Player" is a duplicate,
        // as is a name equal to an earlier map's id.
        if (asset.FindActionMap(name) != null)
        {
            asset.Warn($"action map '{name}' appears twice; the second is skipped");
            return;
        }
        var map = new InputActionMap(asset, name, String(element, "id") ?? "");
        asset.AddMap(map);
        if (element.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var action in actions.EnumerateArray())
                ReadAction(asset, map, action, i++);
        }
        if (element.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            // For the sequence composite, part, part, plain binding on action A, the owner after
            // each step is A, A, A, null. The index in these warnings counts within the map, while
            // InputAction.Describe counts within the action.
            InputAction? compositeOwner = null;
            foreach (var binding in bindings.EnumerateArray())
                compositeOwner = ReadBinding(asset, map, binding, i++, compositeOwner);
        }
    }

    private static void ReadAction(InputActionAsset asset, InputActionMap map, JsonElement element, int index)
    {
        var name = element.ValueKind == JsonValueKind.Object ? String(element, "name") : null;
        if (string.IsNullOrEmpty(name))
        {
            asset.Warn($"map '{map.Name}' action {index} has no name; skipped");
            return;
        }
        if (map.FindAction(name) != null)
        {
            asset.Warn($"map '{map.Name}' action '{name}' appears twice; the second is skipped");
            return;
        }
        // A missing or non-string type means Value, but unknown text rejects the action, and its
        // bindings are then reported as having no action.
        var typeText = String(element, "type") ?? "Value";
        InputActionType? type = typeText.ToLowerInvariant() switch
        {
            "value" => InputActionType.Value,
            "button" => InputActionType.Button,
            "passthrough" or "pass-through" => InputActionType.PassThrough,
            _ => null,
        };
        if (type is null)
        {
            asset.Warn($"action '{map.Name}/{name}' has unknown type '{typeText}'; skipped");
            return;
        }
        var action = new InputAction(map, name, String(element, "id") ?? "", type.Value)
        {
            ExpectedControlType = String(element, "expectedControlType") ?? "",
            ProcessorText = String(element, "processors") ?? "",
            Interactions = String(element, "interactions") ?? "",
            InitialStateCheck = element.TryGetProperty("initialStateCheck", out var check) && check.ValueKind == JsonValueKind.True,
        };
        // These errors drop only the processor or interaction they name; the action itself is
        // still added.
        var errors = new List<string>();
        action.SetProcessors(InputProcessor.ParseList(action.ProcessorText, errors));
        CheckInteractions(action.Interactions, errors);
        foreach (var error in errors)
            asset.Warn($"action '{map.Name}/{name}': {error}; skipped");
        map.Add(action);
    }

    /// <returns>The action whose composite the following parts belong to, if any.</returns>
    private static InputAction? ReadBinding(InputActionAsset asset, InputActionMap map, JsonElement element, int index, InputAction? compositeOwner)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            asset.Warn($"map '{map.Name}' binding {index} is not an object; skipped");
            return null;
        }
        var binding = new InputBinding
        {
            Name = String(element, "name") ?? "",
            Id = String(element, "id") ?? "",
            Path = String(element, "path") ?? "",
            Interactions = String(element, "interactions") ?? "",
            Processors = String(element, "processors") ?? "",
            Groups = String(element, "groups") ?? "",
            Action = String(element, "action") ?? "",
            IsComposite = Bool(element, "isComposite"),
            IsPartOfComposite = Bool(element, "isPartOfComposite"),
        };
        var describe = $"map '{map.Name}' binding {index} '{binding}' of action '{binding.Action}'";
        var action = map.FindAction(binding.Action);
        // Handled before the action check because a part may name no action at all: the
        // composite's owner decides where it goes. Returning the owner keeps the composite open
        // for further parts.
        if (binding.IsPartOfComposite)
        {
            if (compositeOwner == null)
            {
                asset.Warn($"{describe}: composite part without a composite before it; skipped");
                return null;
            }
            if (action != null && action != compositeOwner)
                asset.Warn($"{describe}: part names action '{binding.Action}' but its composite belongs to '{compositeOwner.Name}'; kept with the composite");
            compositeOwner.AddBinding(binding);
            return compositeOwner;
        }
        if (action == null)
        {
            asset.Warn($"{describe}: no such action in the map; skipped");
            // Null closes any open composite. If the skipped binding was itself a composite, its
            // parts are then reported too, instead of joining an earlier composite.
            return null;
        }
        if (binding.Path.Length == 0)
        {
            asset.Warn($"{describe}: binding has no path; skipped");
            return null;
        }
        // Interactions are only checked here; the binding is added whatever they contain. Its
        // processors are parsed later, when the action is resolved.
        var errors = new List<string>();
        CheckInteractions(binding.Interactions, errors);
        foreach (var error in errors)
            asset.Warn($"{describe}: {error}; ignored");
        action.AddBinding(binding);
        // A plain binding ends the run of parts, so a part after it has no owner.
        return binding.IsComposite ? action : null;
    }

    /// <summary>
    /// Appends to errors both what the parser reports and each name not in KnownInteractions, which
    /// is matched case-sensitively.
    /// </summary>
    private static void CheckInteractions(string text, List<string> errors)
    {
        foreach (var (name, _) in NamedParameterList.Parse(text, errors))
            if (!KnownInteractions.Contains(name))
                errors.Add($"unsupported interaction '{name}'");
    }

    /// <summary>
    /// A missing property and one of another kind both give null, so "name": 5 is treated as no
    /// name.
    /// </summary>
    private static string? String(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Only the JSON literal true counts; the string "true" or the number 1 gives false.
    /// </summary>
    private static bool Bool(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.True;
}
