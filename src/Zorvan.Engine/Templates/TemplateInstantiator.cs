/*
 * Turns the parsed JSON of a template into a tree of game objects, failing with the file and path
 * of the offending value. Build runs BuildNode on the root, which creates an object, applies its
 * fields, adds its components and recurses into its children. Component properties are set at
 * once, while references are queued in a shared pending list and bound when the tree they point
 * into is complete. BuildNested handles an object that names another template, with its own
 * pending list and a stack of open addresses that stops cycles.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Templates;

/// <summary>
/// Builds one instance of a template file:
/// <c>{ "root": { "name", "active", "tag", "layer", "rect": { "anchor", "pivot", "size", "position", "padding" },
/// "position", "rotation", "scale", "components": [ { "type": "Registered", "property": value, "reference": "Path/To" } ],
/// "children": [ ... ], "template": "address of another template file, a model or a template made in code" } }</c>.
/// An object with "rect", or under one, is a UI rectangle (filling its parent when "rect" is left out); the others
/// are 3D objects placed by position, rotation (degrees) and scale. References are paths from the template's root,
/// bound after the whole tree exists; a nested template's objects are reached through its object's name.
/// The root stays inactive while built, so components wake with their properties and references set.
/// </summary>
internal sealed class TemplateInstantiator(EngineHost host, TemplateLibrary library)
{
    private static readonly HashSet<string> NodeFields = new(StringComparer.Ordinal)
    {
        "name", "active", "tag", "layer", "rect", "position", "rotation", "scale", "components", "children", "template",
    };

    /// <summary>
    /// Tag, layer, components and children are left out because they come from the nested template
    /// itself; the nesting object can only rename, place or deactivate the instance.
    /// </summary>
    private static readonly HashSet<string> NestedFields = new(StringComparer.Ordinal)
    {
        "name", "active", "rect", "position", "rotation", "scale", "template",
    };

    private readonly TemplateComponentTypes types = TemplateComponentTypes.Of(host);
    /// <summary>
    /// Addresses being built, innermost on top; BuildNested refuses one that is already here.
    /// </summary>
    private readonly Stack<string> building = new();
    /// <summary>
    /// References read but not yet bound, for the template currently being built. BuildNested swaps
    /// in a fresh list and later puts this one back, so the field cannot be readonly.
    /// </summary>
    private List<PendingReference> pending = [];

    /// <summary>
    /// Serves one call per instantiator: neither the pushed address nor the pending list is cleared
    /// afterwards, and TemplateLibrary.Instantiate creates a new object each time.
    /// </summary>
    public GameObject Build(string address)
    {
        var file = library.FileOf(address);
        var root = library.Root(address);
        building.Push(address);
        GameObject? instance = null;
        try
        {
            instance = BuildNode(root, file, Path.GetFileNameWithoutExtension(file), parent: null, isUi: false, isRoot: true, out var active);
            // Binding waits until the whole tree exists because a reference may point to an object
            // that appears later in the file than the component holding it.
            foreach (var reference in pending)
            {
                Bind(instance, reference);
            }
            // Comes last, so that activation finds the references already bound.
            instance.SetActive(active);
            return instance;
        }
        catch
        {
            // Set only when binding or activation failed; if BuildNode threw, the assignment never
            // happened and BuildNode has done its own cleanup.
            if (instance is not null)
            {
                EngineObject.DestroyImmediate(instance);
            }
            throw;
        }
    }

    /// <summary>
    /// Creates one object with everything below it. The "active" value is only reported through the
    /// out parameter, because the caller must apply it after the subtree is finished. isRoot is
    /// true only for the call from Build; the root of a nested template gets false.
    /// </summary>
    private GameObject BuildNode(JsonElement node, string file, string defaultName, Transform? parent, bool isUi, bool isRoot, out bool active)
    {
        // Used in error messages until the name is known. PathOf climbs to the topmost object, so
        // inside a nested template the path still starts at the outermost root while the file is
        // the nested one.
        var at = parent is null ? defaultName : PathOf(parent) + "/" + defaultName;
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(file, at, "must be an object");
        }
        var name = defaultName;
        if (node.TryGetProperty("name", out var nameValue))
        {
            name = new TemplateValue(nameValue, file, at + ".name", host).String();
            // A slash would make the name unreachable, since Find splits reference paths on it.
            if (name.Length == 0 || name.Contains('/'))
            {
                throw new TemplateException(file, at + ".name", "must be a non-empty name without '/'");
            }
            at = parent is null ? name : PathOf(parent) + "/" + name;
        }
        var nested = node.TryGetProperty("template", out var templateValue);
        var allowed = nested ? NestedFields : NodeFields;
        // Unknown fields are rejected before this object is created, so a misspelt field is an
        // error and not silently ignored.
        foreach (var field in node.EnumerateObject())
        {
            if (!allowed.Contains(field.Name))
            {
                throw new TemplateException(file, at + "." + field.Name, nested
                    ? "is not a field of a nested template object (" + string.Join(", ", NestedFields) + ")"
                    : "is not a field of a template object (" + string.Join(", ", NodeFields) + ")");
            }
        }

        var hasRect = node.TryGetProperty("rect", out var rectValue);
        // Being UI is inherited: one "rect" makes plain objects below it rectangles too, through
        // the isUi argument of the recursive call.
        isUi |= hasRect;
        GameObject gameObject;
        if (nested)
        {
            gameObject = BuildNested(new TemplateValue(templateValue, file, at + ".template", host), parent, isUi);
            if (node.TryGetProperty("name", out _))
            {
                // Without a "name" the instance keeps the name its own template gave it. Renaming
                // after its references are bound is harmless, because those paths do not include
                // the root's name.
                gameObject.Name = name;
            }
            // The instance decides, not the surroundings: a model placed under a rectangle may
            // have a plain transform, and is then positioned as a 3D object.
            isUi = gameObject.Transform is RectTransform;
        }
        else
        {
            gameObject = isUi ? new GameObject(host, name, typeof(RectTransform)) : new GameObject(host, name);
            if (parent is not null)
            {
                gameObject.Transform.SetParent(parent, worldPositionStays: false);
            }
        }
        active = true;
        if (isRoot)
        {
            // Must precede the components and children added below, which would otherwise join an
            // active object.
            gameObject.SetActive(false);
        }

        try
        {
            if (node.TryGetProperty("active", out var activeValue))
            {
                active = new TemplateValue(activeValue, file, at + ".active", host).Bool();
            }
            if (node.TryGetProperty("tag", out var tagValue))
            {
                gameObject.Tag = new TemplateValue(tagValue, file, at + ".tag", host).String();
            }
            if (node.TryGetProperty("layer", out var layerValue))
            {
                gameObject.Layer = new TemplateValue(layerValue, file, at + ".layer", host).Int(0, 31);
            }
            if (isUi)
            {
                if (gameObject.Transform is not RectTransform rect)
                {
                    throw new TemplateException(file, at, "is a 3D object under a UI rectangle");
                }
                if (hasRect)
                {
                    ApplyRect(rect, new TemplateValue(rectValue, file, at + ".rect", host));
                }
                else if (!nested)
                {
                    // Only a plain object is stretched; a nested instance keeps the rectangle its
                    // own template set up unless the nesting object gives a "rect".
                    rect.StretchToParent();
                }
                foreach (var field in (ReadOnlySpan<string>)["position", "rotation", "scale"])
                {
                    if (node.TryGetProperty(field, out _))
                    {
                        throw new TemplateException(file, at + "." + field, "belongs to 3D objects; a UI object is placed by \"rect\"");
                    }
                }
            }
            else
            {
                // Overwrites only the fields given. A nested template whose root has a scale keeps
                // it when the nesting object sets just a position.
                ApplyPlacement(gameObject.Transform, node, file, at);
            }
            if (node.TryGetProperty("components", out var components))
            {
                ReadComponents(gameObject, new TemplateValue(components, file, at + ".components", host));
            }
            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    throw new TemplateException(file, at + ".children", "must be an array of objects");
                }
                var index = 0;
                foreach (var child in children.EnumerateArray())
                {
                    // The index counts named children too: in [{"name": "A"}, {}] the second child
                    // is called "Child1". Reference paths can use such default names.
                    BuildNode(child, file, "Child" + index++, gameObject.Transform, isUi, isRoot: false, out var childActive);
                    if (!childActive)
                    {
                        // Relies on the child just built being the last one. Only false is
                        // applied, so a nested template that declares itself inactive stays
                        // inactive even if the nesting object says "active": true.
                        gameObject.Transform.GetChild(gameObject.Transform.ChildCount - 1).GameObject.SetActive(false);
                    }
                }
            }
        }
        catch when (isRoot)
        {
            // The outermost call cleans up because Build has no instance to destroy yet. Child
            // objects need no handler of their own, as they already hang beneath this one.
            EngineObject.DestroyImmediate(gameObject);
            throw;
        }
        return gameObject;
    }

    /// <summary>
    /// Creates the instance for a "template" field. Addresses unknown to the library go to the
    /// content catalogue, which is only asked when there is a parent to place the object under;
    /// with no parent, or no result, the build fails.
    /// </summary>
    private GameObject BuildNested(TemplateValue value, Transform? parent, bool isUi)
    {
        var address = value.String();
        if (!library.Contains(address))
        {
            // Another kind of catalogue object (a model, a template made in code) is placed as it instantiates.
            var placed = parent is null ? null : Content.ContentCatalog.Of(host).InstantiateNow(address, parent);
            return placed ?? throw value.Fail($"names '{address}', which is not a template or model of the catalogue");
        }
        if (building.Contains(address))
        {
            // A stack enumerates newest first, so it is reversed to read from the outermost
            // template: if A nests B and B nests A, the message shows A -> B -> A.
            throw value.Fail("makes a cycle: " + string.Join(" -> ", building.Reverse().Append(address)));
        }
        var file = library.FileOf(address);
        var root = library.Root(address);
        building.Push(address);
        // The outer template's references must wait for its own tree, so they are set aside while
        // the nested ones are collected and bound.
        var outer = pending;
        pending = [];
        try
        {
            // The nested template's references are paths from its own root.
            var instance = BuildNode(root, file, Path.GetFileNameWithoutExtension(file), parent, isUi, isRoot: false, out var active);
            foreach (var reference in pending)
            {
                Bind(instance, reference);
            }
            if (!active)
            {
                instance.SetActive(false);
            }
            return instance;
        }
        finally
        {
            // Runs on failure as well. Popping the address lets the same template appear several
            // times side by side; only nesting it within itself is a cycle.
            pending = outer;
            building.Pop();
        }
    }

    /// <summary>
    /// Works out anchors and pivot, checks every field name, then writes the rectangle. Edges come
    /// either from padding, or from a size with an optional position.
    /// </summary>
    private static void ApplyRect(RectTransform rect, TemplateValue value)
    {
        if (value.Element.ValueKind != JsonValueKind.Object)
        {
            throw value.Fail("must be an object with anchor, pivot, size, position or padding");
        }
        // Without an "anchor" the rectangle is pinned to the parent's centre, so it needs a size
        // or padding.
        var anchorMin = new Vector2(0.5f, 0.5f);
        var anchorMax = anchorMin;
        var pivot = anchorMin;
        if (value.Element.TryGetProperty("anchor", out var anchor))
        {
            var field = value.Field("anchor", anchor);
            if (anchor.ValueKind == JsonValueKind.String)
            {
                if (!RectPreset.TryGet(anchor.GetString()!, out var preset))
                {
                    throw field.Fail($"names no anchor preset; use one of {string.Join(", ", RectPreset.Names)} or [minX, minY, maxX, maxY]");
                }
                (anchorMin, anchorMax, pivot) = preset;
            }
            else
            {
                var n = field.Numbers(4);
                // Equal min and max are allowed and mean the axis is not stretched.
                if (n.Any(v => v is < 0f or > 1f) || n[0] > n[2] || n[1] > n[3])
                {
                    throw field.Fail("must be fractions of the parent from 0 to 1, min before max");
                }
                anchorMin = new Vector2(n[0], n[1]);
                anchorMax = new Vector2(n[2], n[3]);
                // The default pivot is the middle of the anchors: [0, 0, 0.5, 1] gives (0.25,
                // 0.5).
                pivot = (anchorMin + anchorMax) / 2f;
            }
        }
        var hasPadding = value.Element.TryGetProperty("padding", out var padding);
        foreach (var field in value.Element.EnumerateObject())
        {
            switch (field.Name)
            {
                case "anchor" or "padding":
                    break;
                case "pivot":
                    // Wins over the anchor's pivot wherever it stands in the file, because the
                    // anchor was read before this loop.
                    pivot = value.Field("pivot", field.Value).Vector2();
                    break;
                case "size" or "position" when hasPadding:
                    throw value.Field(field.Name, field.Value).Fail("cannot be given with \"padding\", which sets the edges");
                case "size" or "position":
                    break;
                default:
                    throw value.Field(field.Name, field.Value).Fail("is not a field of a rect (anchor, pivot, size, position, padding)");
            }
        }
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        var stretchedX = anchorMin.X != anchorMax.X;
        var stretchedY = anchorMin.Y != anchorMax.Y;
        // The 100 is a placeholder: without padding, an unstretched axis either gets its value
        // from "size" below or the method throws.
        rect.SizeDelta = new Vector2(stretchedX ? 0f : 100f, stretchedY ? 0f : 100f);
        rect.AnchoredPosition = Vector2.Zero;
        if (hasPadding)
        {
            var n = value.Field("padding", padding).Numbers(4);
            // Left, top, right, bottom: the distances of the edges inside the anchors.
            rect.OffsetMin = new Vector2(n[0], n[3]);
            // Right and top are negated because moving inward from those edges is the negative
            // direction. Padding [10, 20, 30, 40] gives OffsetMin (10, 40) and OffsetMax (-30,
            // -20).
            rect.OffsetMax = new Vector2(-n[2], -n[1]);
            return;
        }
        if (value.Element.TryGetProperty("size", out var size))
        {
            var s = value.Field("size", size).Vector2();
            // A stretched axis accepts zero or less: with "stretchTop", [-20, 40] passes while
            // [40, 0] fails, since only x is stretched.
            if ((!stretchedX && s.X <= 0f) || (!stretchedY && s.Y <= 0f))
            {
                throw value.Field("size", size).Fail("must be above 0 on an axis the anchors do not stretch");
            }
            rect.SizeDelta = s;
        }
        else if (!stretchedX || !stretchedY)
        {
            // "stretch" may omit the size and keeps a delta of zero, but "stretchTop" may not, as
            // its height is fixed.
            throw value.Fail("needs a \"size\" on the axis its anchors do not stretch");
        }
        if (value.Element.TryGetProperty("position", out var position))
        {
            rect.AnchoredPosition = value.Field("position", position).Vector2();
        }
    }

    private void ApplyPlacement(Transform transform, JsonElement node, string file, string at)
    {
        // A plain object with "rect" is already UI, so this catches a nested instance that turned
        // out to have no RectTransform.
        if (node.TryGetProperty("rect", out _))
        {
            throw new TemplateException(file, at + ".rect", "belongs to UI objects");
        }
        if (node.TryGetProperty("position", out var position))
        {
            transform.LocalPosition = new TemplateValue(position, file, at + ".position", host).Vector3();
        }
        if (node.TryGetProperty("rotation", out var rotation))
        {
            transform.LocalRotation = EulerAngles.ToQuaternion(new TemplateValue(rotation, file, at + ".rotation", host).Vector3());
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            transform.LocalScale = new TemplateValue(scale, file, at + ".scale", host).Vector3();
        }
    }

    /// <summary>
    /// Adds the components in file order. Properties are applied as they are met; references go to
    /// pending, where Bind resolves them later.
    /// </summary>
    private void ReadComponents(GameObject gameObject, TemplateValue list)
    {
        if (list.Element.ValueKind != JsonValueKind.Array)
        {
            throw list.Fail("must be an array of components");
        }
        var index = 0;
        foreach (var item in list.Element.EnumerateArray())
        {
            var at = $"{list.Path}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
            {
                throw new TemplateException(list.File, at, "must be an object with a \"type\" string");
            }
            var typeName = typeValue.GetString()!;
            if (!types.TryGet(typeName, out var schema))
            {
                throw new TemplateException(list.File, at + ".type", $"names unknown component type '{typeName}'");
            }
            // From here on messages show both index and type, as in components[0] (Name).field.
            at += $" ({typeName})";
            var component = schema.Add(gameObject);
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var field in item.EnumerateObject())
            {
                if (field.Name == "type")
                {
                    continue;
                }
                var value = new TemplateValue(field.Value, list.File, at + "." + field.Name, host);
                written.Add(field.Name);
                // Properties are looked up first, so a name that is both a property and a
                // reference is treated as a property.
                if (schema.TryGetProperty(field.Name, out var apply))
                {
                    Apply(apply, component, value);
                }
                else if (schema.TryGetReference(field.Name, out var slot))
                {
                    pending.Add(new PendingReference(component, slot, value));
                }
                else
                {
                    var known = schema.PropertyNames.Concat(schema.ReferenceNames).ToList();
                    throw value.Fail($"is not a property of {typeName}" + (known.Count > 0 ? " (" + string.Join(", ", known) + ")" : " (it has none)"));
                }
            }
            foreach (var (name, slot) in schema.ReferenceSlots)
            {
                // Tests only that the field was written; whether its path leads to a suitable
                // target shows in Bind.
                if (slot.Required && !written.Contains(name))
                {
                    throw new TemplateException(list.File, at + "." + name, "is a required reference and is not set");
                }
            }
        }
    }

    /// <summary>
    /// Gives an ordinary exception from a property setter the file and path of the value. A
    /// TemplateException derives directly from Exception, so it passes the filter and keeps its
    /// own, possibly deeper, path.
    /// </summary>
    private static void Apply(Action<Component, TemplateValue> apply, Component component, TemplateValue value)
    {
        try
        {
            apply(component, value);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw value.Fail(exception.Message);
        }
    }

    /// <summary>
    /// Resolves paths against the given root, which is the root of the template that wrote them,
    /// not the outermost one. List targets keep file order, and an empty array binds an empty list.
    /// </summary>
    private void Bind(GameObject root, PendingReference reference)
    {
        var (component, slot, value) = reference;
        if (slot.IsList)
        {
            if (value.Element.ValueKind != JsonValueKind.Array)
            {
                throw value.Fail("must be an array of paths");
            }
            var targets = new List<object>();
            var i = 0;
            foreach (var item in value.Element.EnumerateArray())
            {
                targets.Add(Resolve(root, slot, value.Field($"[{i++}]", item)));
            }
            slot.Bind(component, targets);
            return;
        }
        slot.Bind(component, Resolve(root, slot, value));
    }

    private static object Resolve(GameObject root, ComponentSchema.ReferenceSlot slot, TemplateValue value)
    {
        var path = value.String();
        var target = Find(root, path, value);
        // Pick chooses what the slot stores from the object found; null means the object has
        // nothing of the target type.
        return slot.Pick(target) ?? throw value.Fail($"points at '{path}', which has no {slot.TargetType.Name}");
    }

    /// <summary>
    /// Walks down by child names, starting below the root: with root "Menu", its grandchild is
    /// "Panel/Title", not "Menu/Panel/Title". The root itself is written ".".
    /// </summary>
    private static GameObject Find(GameObject root, string path, TemplateValue value)
    {
        if (path == ".")
        {
            return root;
        }
        var current = root.Transform;
        foreach (var segment in path.Split('/'))
        {
            Transform? found = null;
            foreach (var child in current.Children)
            {
                if (child.GameObject.Name == segment)
                {
                    // The scan goes on after a match, so that two siblings with the same name are
                    // reported and the first is not silently taken. Duplicates off the path do no
                    // harm.
                    if (found is not null)
                    {
                        throw value.Fail($"points at '{path}', where '{segment}' names two objects");
                    }
                    found = child;
                }
            }
            current = found ?? throw value.Fail($"points at '{path}', which is not in the template");
        }
        return current.GameObject;
    }

    /// <summary>
    /// Names from the topmost object down, for error messages. It includes the root's name, unlike
    /// the paths Find accepts. The climb meets the leaf first, and the stack turns the order round.
    /// </summary>
    private static string PathOf(Transform transform)
    {
        var names = new Stack<string>();
        for (var t = transform; t is not null; t = t.Parent)
        {
            names.Push(t.GameObject.Name);
        }
        return string.Join('/', names);
    }

    /// <summary>
    /// Holds a reference until its template's tree is complete; the value carries the file and
    /// path, so a failure at binding still points to the place it was written.
    /// </summary>
    private sealed record PendingReference(Component Component, ComponentSchema.ReferenceSlot Slot, TemplateValue Value);
}
