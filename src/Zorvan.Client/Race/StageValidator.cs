/*
 * Reads a scene description straight from its JSON into a light tree of nodes and reports what
 * would not work in a race, without building the scene itself. ValidateStage and ValidateFreeRoam
 * both start with Read, which calls ReadNode down the tree to work out names, tags, world matrices
 * and components. The checks then run over that tree and add their findings through a problem
 * callback, which puts the file and field in front of each text. A finding that leaves later
 * checks nothing to work on ends the run early; otherwise the checks go on, so one run can list
 * several problems.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Splines;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// Checks a race stage's description before the game offers it: the parts its <c>Stage</c> names exist, names are
/// unique where the match client keys objects by name, item boxes are numbered, the racing checkpoints are the rule
/// table's 1..n in order along the race line, the start, the camera anchor and the server's number of spawn points
/// are there, and the track's ground and walls carry their tags. Each problem names the file and the field.
/// </summary>
public static partial class StageValidator
{
    public const string GroundTag = "InvisibleGround";
    public const string WallTag = "InvisibleWall";

    /// <summary>The match server's player limit: every player needs a spawn point of their own.</summary>
    public const int SpawnPointCount = 8;

    /// <summary>
    /// One object of the description, detached from the JSON document so that it can be used after
    /// the document is disposed.
    /// </summary>
    private sealed class Node
    {
        public required string Name { get; init; }
        /// <summary>
        /// The JSON path of the object, such as objects[0].children[2], which the problem texts
        /// quote.
        /// </summary>
        public required string Field { get; init; }
        public string? Tag { get; init; }
        public Matrix4x4 World { get; set; } = Matrix4x4.Identity;
        /// <summary>
        /// Properties holds the whole component element, its type included, since a component's
        /// settings sit beside its type.
        /// </summary>
        public List<(string Type, JsonElement Properties, string Field)> Components { get; } = [];
        public List<Node> Children { get; } = [];
        public bool Has(string type) => Components.Exists(c => c.Type == type);
        /// <summary>
        /// Gives an empty tuple when there is no such component, and its default JsonElement cannot
        /// be queried, so call Has first.
        /// </summary>
        public (string Type, JsonElement Properties, string Field) Component(string type) => Components.Find(c => c.Type == type);

        /// <summary>
        /// Walks one name per path segment from this node's children: 'Lines/RaceLine' takes the
        /// child Lines, then its child RaceLine. Names match by exact case, and the first of
        /// several equal siblings wins.
        /// </summary>
        public Node? Find(string path)
        {
            var current = this;
            foreach (var part in path.Split('/'))
            {
                current = current.Children.Find(c => c.Name == part);
                if (current is null)
                {
                    return null;
                }
            }
            return current;
        }

        public IEnumerable<Node> Subtree() => Children.SelectMany(c => c.Subtree()).Prepend(this);
    }

    /// <summary>The problems of the race stage <paramref name="stageId"/> described in <paramref name="file"/>; empty when it is sound.</summary>
    public static IReadOnlyList<string> ValidateStage(string file, string stageId, SceneComponentTypes? types = null)
    {
        var problems = new List<string>();
        void Problem(string field, string text) => problems.Add($"Stage '{file}': field '{field}' {text}");

        // The id is tested before the file is touched, and a bad one ends the check with this
        // single problem.
        if (!StageId().IsMatch(stageId))
        {
            Problem("(file name)", $"'{stageId}' is not a plain stage id");
            return problems;
        }
        var roots = Read(file, Problem, types);
        if (roots is null)
        {
            return problems;
        }
        var all = roots.SelectMany(r => r.Subtree()).ToList();
        // Names need to be unique only among siblings, so the roots are compared with each other
        // here and each node's children in the loop below.
        CheckSiblingNames(roots, "objects", Problem);
        foreach (var node in all)
        {
            CheckSiblingNames(node.Children, node.Field + ".children", Problem);
        }

        var stages = all.Where(n => n.Has("Stage")).ToList();
        if (stages.Count != 1)
        {
            Problem("objects", stages.Count == 0 ? "has no object with a Stage" : $"has {stages.Count} objects with a Stage; one is expected");
            return problems;
        }
        var stageNode = stages[0];
        var (_, stageProperties, stageField) = stageNode.Component("Stage");
        StageLayout layout;
        try
        {
            // Every path below comes from this layout, so a malformed one ends the check.
            layout = StageLayout.Read(stageProperties);
        }
        catch (FormatException exception)
        {
            Problem(stageField, exception.Message);
            return problems;
        }

        // Resolves one layout path below the stage object and reports it under the layout's key.
        // An empty component name accepts any object; otherwise an object lacking the component is
        // reported and comes back as null, so later checks can rely on a non-null result having
        // it.
        Node? Part(string key, string path, string component)
        {
            var node = stageNode.Find(path);
            if (node is null)
            {
                Problem($"{stageField}.{key}", $"names '{path}', which is not below '{stageNode.Name}'");
            }
            else if (component.Length > 0 && !node.Has(component))
            {
                Problem($"{stageField}.{key}", $"names '{path}', which has no {component}");
                return null;
            }
            return node;
        }

        var raceLineNode = Part("raceLine", layout.RaceLine, "Spline");
        // Where the result is dropped, the call is made only for the problem it may report.
        Part("innerLine", layout.InnerLine, "Spline");
        Part("outerLine", layout.OuterLine, "Spline");
        var startNode = Part("start", layout.StartLine, "CheckPoint");
        var checkPointParent = Part("checkPoints", layout.CheckPoints, "");
        var target = Part("projectorTarget", layout.ProjectorTarget, "");
        var spawns = Part("spawnPoints", layout.SpawnPoints, "");
        Part("cameras", layout.Cameras, "");
        // The goal has no default path, so it is looked up only when the description names one.
        var goalNode = layout.GoalLine is { } goal ? Part("goal", goal, "CheckPoint") : null;

        if (target is not null && !target.Subtree().Any(n => n.Has("CopyTransform")))
        {
            Problem($"{target.Field}", "(the projector target) has no CopyTransform for the race camera to follow");
        }
        // Only direct children count, because each child is one spawn pose; anything nested deeper
        // is not a pose.
        if (spawns is not null && spawns.Children.Count != SpawnPointCount)
        {
            Problem($"{spawns.Field}.children", $"holds {spawns.Children.Count} spawn points; the match server seats {SpawnPointCount} players");
        }

        // Null when the race line was not found or its points could not be read; whether it is
        // open is then unknown and no goal is asked for.
        var raceLine = raceLineNode is null ? null : Line(raceLineNode);
        if (raceLine is { Closed: false } && goalNode is null)
        {
            Problem($"{stageField}.goal", "is missing: an open race line needs a goal line of its own");
        }
        if (checkPointParent is not null)
        {
            // The start or the line may be null here; the numbering is still checked and only the
            // order along the line is left out.
            CheckRacingCheckPoints(stageId, checkPointParent, startNode, raceLine, Problem);
        }
        CheckItemBoxes(all, Problem);
        CheckTags(all, Problem);
        return problems;
    }

    /// <summary>The problems of a free-roam scene (the park): ground to stand on and no race track.</summary>
    public static IReadOnlyList<string> ValidateFreeRoam(string file, SceneComponentTypes? types = null)
    {
        var problems = new List<string>();
        void Problem(string field, string text) => problems.Add($"Scene '{file}': field '{field}' {text}");
        var roots = Read(file, Problem, types);
        if (roots is null)
        {
            return problems;
        }
        var all = roots.SelectMany(r => r.Subtree()).ToList();
        // Reports only the first object that has a Stage.
        if (all.FirstOrDefault(n => n.Has("Stage")) is { } stage)
        {
            Problem(stage.Field, "has a Stage; a free-roam scene has no race track");
        }
        CheckTags(all, Problem);
        return problems;
    }

    /// <summary>
    /// Compares the numbering with the rule table first and the positions second, because the order
    /// along the line means something only once the indexes are exactly 1 to n.
    /// </summary>
    private static void CheckRacingCheckPoints(string stageId, Node parent, Node? startNode, CatmullRomSpline? raceLine, Action<string, string> problem)
    {
        var expected = HardedCodeStageData.GetStageDataByStageId(stageId).CheckPointAmount;
        var racing = new List<(int Index, Node Node)>();
        foreach (var node in parent.Subtree().Where(n => n.Has("CheckPoint")))
        {
            var (_, p, field) = node.Component("CheckPoint");
            if (p.TryGetProperty("checkPointType", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(CheckPointTypes.Racing))
            {
                // A missing index, or a number that does not fit an int, becomes 0, which the
                // comparison with 1..n below then rejects.
                var index = p.TryGetProperty("index", out var i) && i.TryGetInt32(out var n) ? n : 0;
                racing.Add((index, node));
            }
        }
        if (racing.Count == 0)
        {
            problem($"{parent.Field}.children", "has no Racing checkpoint");
            return;
        }
        var indexes = racing.Select(r => r.Index).Order().ToList();
        // Comparing sorted lists catches gaps, duplicates and extras at once: with 3 expected, [1,
        // 2, 2] and [1, 2, 3, 4] both fail, while the order in the file does not matter.
        if (!indexes.SequenceEqual(Enumerable.Range(1, expected)))
        {
            problem($"{parent.Field}.children", $"has Racing checkpoints [{string.Join(", ", indexes)}]; the rules of '{stageId}' count 1 to {expected}");
            return;
        }
        if (raceLine is null || startNode is null)
        {
            return;
        }
        // Each checkpoint lies further along the line from the start than the one before it.
        var start = raceLine.Project(startNode.World.Translation);
        // Below any possible distance, so the first checkpoint is tested only against the start.
        var previous = -1.0;
        foreach (var (index, node) in racing.OrderBy(r => r.Index))
        {
            var place = raceLine.Project(node.World.Translation);
            // Places are taken as fractions of the line, and one before the start has wrapped past
            // its end: with the start at 0.9, a checkpoint at 0.95 is 0.05 along and one at 0.1 is
            // 0.1 + 1 - 0.9 = 0.2 along.
            var along = place >= start ? place - start : place + 1 - start;
            // A checkpoint exactly on the start gives 0 and is refused too. The loop stops at the
            // first misplaced one, since those after it would be measured against a wrong place.
            if (along <= previous || along <= 0)
            {
                problem(node.Field, $"(Racing checkpoint {index}) is not further along the race line than the one before it");
                return;
            }
            previous = along;
        }
    }

    private static void CheckItemBoxes(List<Node> all, Action<string, string> problem)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var box in all.Where(n => n.Has("InGameHoldingItemEntity")))
        {
            // NumberStyles.None takes digits only, so '+1', ' 1' and '1.0' fail, as does a number
            // too large for an int; 0 parses and is refused by the second test.
            if (!int.TryParse(box.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
            {
                problem($"{box.Field}.name", $"'{box.Name}' is not a number; item boxes are named 1, 2, 3...");
            }
            else if (!seen.Add(box.Name))
            {
                problem($"{box.Field}.name", $"'{box.Name}' names a second item box; the match server keys boxes by name");
            }
        }
    }

    private static void CheckTags(List<Node> all, Action<string, string> problem)
    {
        if (!all.Any(n => n.Tag == GroundTag))
        {
            problem("objects", $"has nothing tagged '{GroundTag}' to stand on");
        }
        foreach (var node in all)
        {
            // A collider is solid unless its trigger is literally true; a missing trigger or any
            // other value leaves it solid.
            var solid = node.Components.Exists(c => c.Type is "BoxCollider" or "SphereCollider" or "CapsuleCollider" or "MeshCollider" &&
                                                    !(c.Properties.TryGetProperty("trigger", out var t) && t.ValueKind == JsonValueKind.True));
            // Item boxes and checkpoints may have solid colliders without either tag.
            if (solid && node.Tag is not (GroundTag or WallTag) && !node.Has("InGameHoldingItemEntity") && !node.Has("CheckPoint"))
            {
                problem($"{node.Field}.tag", $"('{node.Name}', a solid collider) must be tagged '{GroundTag}' or '{WallTag}'");
            }
        }
    }

    private static void CheckSiblingNames(IEnumerable<Node> siblings, string field, Action<string, string> problem)
    {
        // Grouping reports a repeated name once however many siblings share it. Objects without a
        // name all read as 'GameObject', so two of them side by side clash as well.
        foreach (var name in siblings.GroupBy(n => n.Name, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key))
        {
            problem(field, $"holds '{name}' more than once; objects are found by name");
        }
    }

    /// <summary>
    /// Builds the spline from the node's points in world space, the space of the checkpoint
    /// positions later projected on it. The node must have a Spline component.
    /// </summary>
    private static CatmullRomSpline? Line(Node node)
    {
        var (_, p, _) = node.Component("Spline");
        try
        {
            var closed = p.TryGetProperty("closed", out var c) && c.ValueKind == JsonValueKind.True;
            // A missing list, a point with fewer than three numbers or a value that is not a
            // number throws here, and the catch below turns that into null.
            var points = p.GetProperty("points").EnumerateArray()
                .Select(v => v.EnumerateArray().Select(n => n.GetSingle()).ToArray())
                .Select(v => Vector3.Transform(new Vector3(v[0], v[1], v[2]), node.World)).ToList();
            return new CatmullRomSpline(points, closed);
        }
        catch (Exception exception) when (exception is InvalidOperationException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            return null;
        }
    }

    private static List<Node>? Read(string file, Action<string, string> problem, SceneComponentTypes? types)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted, so hand-edited descriptions still parse.
            document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            problem("(file)", $"cannot be read: {exception.Message}");
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                problem("objects", "is missing or not a list");
                return null;
            }
            var roots = new List<Node>();
            var i = 0;
            foreach (var item in objects.EnumerateArray())
            {
                // The counter moves on even when an object is rejected, so the field paths keep
                // matching positions in the file.
                if (ReadNode(item, $"objects[{i++}]", Matrix4x4.Identity, problem, types) is { } node)
                {
                    roots.Add(node);
                }
            }
            return roots;
        }
    }

    /// <summary>
    /// Reads one object and, recursively, its children. Null comes back only when the item is not a
    /// JSON object; lesser faults are reported and the rest of the object is kept.
    /// </summary>
    private static Node? ReadNode(JsonElement item, string field, Matrix4x4 parent, Action<string, string> problem, SceneComponentTypes? types)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem(field, "is not an object");
            return null;
        }
        var name = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        var tag = item.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var node = new Node { Name = name, Field = field, Tag = tag };
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation,
        // and the parent's matrix last. A child at x = 2 under an unrotated, unscaled parent at x
        // = 10 ends up at x = 12.
        var local = Matrix4x4.CreateScale(Vector(item, "scale") ?? Vector3.One) *
                    Matrix4x4.CreateFromQuaternion(Rotation(item)) *
                    Matrix4x4.CreateTranslation(Vector(item, "position") ?? Vector3.Zero);
        node.World = local * parent;
        if (item.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            var c = 0;
            foreach (var component in components.EnumerateArray())
            {
                var at = $"{field}.components[{c++}]";
                if (component.ValueKind != JsonValueKind.Object || !component.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                {
                    problem($"{at}.type", "is missing or not a string");
                    continue;
                }
                // Without a type table unknown names pass. With one, an unknown component is
                // reported and left off the node, so later checks see the object as not having it.
                if (types is not null && !types.IsRegistered(type.GetString()!))
                {
                    problem($"{at}.type", $"names unknown component '{type.GetString()}'");
                    continue;
                }
                // The clone is needed because Read disposes the document before the checks look at
                // these properties.
                node.Components.Add((type.GetString()!, component.Clone(), at));
            }
        }
        if (item.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            var k = 0;
            foreach (var child in children.EnumerateArray())
            {
                // Needs node.World, which is why the matrix is set before the children are read.
                if (ReadNode(child, $"{field}.children[{k++}]", node.World, problem, types) is { } childNode)
                {
                    node.Children.Add(childNode);
                }
            }
        }
        return node;
    }

    /// <summary>
    /// Null for a value that is missing, not an array or not three long, so the caller's default
    /// applies. An element that is not a number counts as 0: [1, "a", 3] gives (1, 0, 3).
    /// </summary>
    private static Vector3? Vector(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            return null;
        }
        var v = value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : 0f).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Stage ids become content addresses and scene names: letters, digits and underscores only.</summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9_]{1,64}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex StageId();

    /// <summary>
    /// The three numbers are Euler angles, converted by the engine's own helper; without a usable
    /// triple the object is unrotated.
    /// </summary>
    private static Quaternion Rotation(JsonElement item) =>
        Vector(item, "rotation") is { } euler ? EulerAngles.ToQuaternion(euler) : Quaternion.Identity;
}
