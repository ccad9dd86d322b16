/*
 * Loads the generated stages through the content catalog and checks what a race relies on:
 * checkpoints in order, walls and a roof without gaps, and scenery that stays clear of the road.
 * It also runs the generator again to compare its output with the committed files, and feeds
 * damaged copies of stage0002 to StageValidator and StageContent.Install. LoadStage is the shared
 * way in for the tests on a loaded race stage, and StageTrackTests uses it too. The fault tests
 * instead go through SceneFile, Broken and Children, which edit the JSON before anything is
 * loaded.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Content;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Splines;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The generated stages as the game installs and loads them, and the validator that guards them.</summary>
public sealed class StageContentTests
{
    /// <summary>
    /// The columns are the stage id, whether the race line is closed, the number of racing
    /// checkpoints and whether item boxes stand on the track. The checkpoint number must agree with
    /// HardedCodeStageData, which the first test compares.
    /// </summary>
    public static readonly TheoryData<string, bool, int, bool> RaceStages = new()
    {
        { "stage0002", true, 4, true },
        { "stage0004", true, 4, true },
        { "stage0005", false, 9, false },
    };

    private static string SceneFile(string id) => Path.Combine(TestHost.ContentRoot, StageContent.Folder, "scenes", id + ".json");

    /// <summary>
    /// Loads the scene by its catalog address and runs one frame before handing out the stage. The
    /// Stage component must sit on exactly one root object: with none or two, Single throws and the
    /// calling test fails here.
    /// </summary>
    internal static Stage LoadStage(TestHost test, string id)
    {
        var scene = test.Await(() => ContentCatalog.Of(test.Host).LoadSceneAsync(AddressableConstant.Format(AddressableConstant.StageScenePath, id)));
        Assert.NotNull(scene);
        test.Step();
        return scene.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
    }

    [Theory]
    [MemberData(nameof(RaceStages))]
    public void Each_race_stage_loads_with_its_rule_table_checkpoints_in_order_and_a_track_sized_for_the_racers(string id, bool closed, int checkpoints, bool boxes)
    {
        using var test = new TestHost(ui: false, media: true);
        var stage = LoadStage(test, id);

        Assert.Empty(test.Errors);
        Assert.Equal(HardedCodeStageData.GetStageDataByStageId(id).CheckPointAmount, checkpoints);
        var racing = stage.GetCheckPointsByType(CheckPointTypes.Racing);
        Assert.Equal(Enumerable.Range(1, checkpoints), racing.Select(c => c.Index));
        // Progress is measured from the start line and not from the line's own zero, so this order
        // holds wherever the start lies on a closed circuit. The values must equal their own
        // sorted copy.
        var along = racing.Select(c => stage.GetRunProgress(c.GetPercent())).ToList();
        Assert.Equal(along.Order(), along);
        Assert.Equal(closed, stage.RaceLine!.Closed);
        // On a circuit the start line is also the goal, the very same object; an open course has
        // two different ones.
        Assert.Equal(closed, ReferenceEquals(stage.GoalLine, stage.StartLine));
        Assert.NotNull(stage.GoalLine);
        Assert.Equal(StageValidator.SpawnPointCount, stage.SpawnPoints.Count);
        Assert.NotNull(stage.ProjectorTarget!.GetComponentInChildren<CopyTransform>());
        Assert.Same(stage.CameraControls.Single(), stage.CurrentCamera);
        Assert.Equal(boxes, stage.InGameItems.Count > 0);
        Assert.All(stage.InGameItems, box => Assert.True(int.TryParse(box.GameObject.Name, out _)));
        Assert.NotNull(stage.InnerLine);
        Assert.NotNull(stage.OutterLine);

        // A lap (or the whole course) takes 20 to 25 s at a top speed of 8 to 10 units/s, on a track many racers wide.
        var length = stage.RaceLine.Curve.Length;
        // Taken at the middle speed of 9 units/s, this allows a length of 180 to 225 units.
        Assert.InRange(length, 20 * 9f, 25 * 9f);
        // The width is the straight distance between the inner and outer line at their first
        // point.
        var width = Vector3.Distance(stage.InnerLine!.Curve.Evaluate(0), stage.OutterLine!.Curve.Evaluate(0));
        Assert.InRange(width, 10f, 14f);
        Assert.All(stage.CheckPoints, c => Assert.NotNull(c.HitBox));

        // Every solid part of the track carries the tag the racers and items read.
        var solids = stage.GetComponentsInChildren<ColliderComponent>().Where(c => !c.Collider!.IsTrigger).ToList();
        // Assert.All passes on an empty list, so a stage without solid colliders has to be caught
        // first.
        Assert.NotEmpty(solids);
        Assert.All(solids, c => Assert.Contains(c.GameObject.Tag, new[] { StageValidator.GroundTag, StageValidator.WallTag }));
        // The roof carries the ground tag and not the wall tag; the sweep for gaps further down
        // looks for it under that tag.
        Assert.Contains(solids, c => c.GameObject.Name == "Ceiling" && c.GameObject.Tag == StageValidator.GroundTag);
    }

    /// <summary>
    /// The track sits in a world: ground that goes on past the field, hills, stands with flags and trees round it, all
    /// drawn, none holding a collider (no racer meets them), and everything taller than the walls far enough off the
    /// road that the race camera, 9 behind and 4.5 over its racer, never has it between itself and the racer.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaceStages))]
    public void Each_race_stage_stands_in_land_with_hills_stands_flags_and_trees_that_no_racer_meets(string id, bool closed, int checkpoints, bool boxes)
    {
        // The member data supplies four values to this theory, which needs just the id; the
        // discard marks the others as used.
        _ = (closed, checkpoints, boxes);
        using var test = new TestHost(ui: false, media: true);
        var stage = LoadStage(test, id);
        var scenery = stage.Transform.Find("Scenery");
        Assert.NotNull(scenery);
        test.Step();

        // Props sit two levels below "Scenery", inside group objects. Direct children such as
        // "Land" and the inner parts of a model are left out, so one tree counts once however many
        // parts it has.
        var props = Descendants(scenery).Where(t => t.Parent?.Parent == scenery).Select(t => t.GameObject).ToList();
        int Count(string prefix) => props.Count(o => o.Name.StartsWith(prefix, StringComparison.Ordinal));
        // Stands are matched by a whole-name pattern, since other props may begin with the same
        // word: "Stand0" counts, a name with anything after the digits does not. On failure the
        // message lists how many props of each kind were found, grouped by the letters their names
        // begin with.
        Assert.True(Count("Hill") + Count("Ridge") >= 8 && props.Count(o => System.Text.RegularExpressions.Regex.IsMatch(o.Name, @"^Stand\d+$")) >= 3 && Count("Tree") >= 40 && Count("Cloud") >= 4 && props.Count(o => o.Name.Contains("Flag", StringComparison.Ordinal)) >= 4,
            string.Join(", ", props.GroupBy(o => new string([.. o.Name.TakeWhile(char.IsLetter)])).Select(g => $"{g.Key} {g.Count()}")));
        // Each prop is drawn from its generated model, and the land reaches far past the field.
        Assert.All(props.Where(o => o.Name.StartsWith("Tree", StringComparison.Ordinal) || o.Name.StartsWith("Stand", StringComparison.Ordinal)),
            o => Assert.NotNull(o.GetComponentInChildren<Zorvan.Engine.Rendering.MeshRenderer>(includeInactive: true)));
        var field = stage.Transform.Find("Ground/Field")!;
        var land = scenery!.Find("Land")!;
        Assert.True(land.LocalScale.X > 4 * field.LocalScale.X, $"land {land.LocalScale.X} against field {field.LocalScale.X}");

        // Inactive objects are searched as well, so a collider on a hidden part is found too.
        Assert.Empty(scenery.GetComponentsInChildren<ColliderComponent>(includeInactive: true));
        var line = stage.RaceLine!.Curve;
        // With a line of at most 225 units, 2000 samples lie about 0.11 apart, fine enough to
        // stand in for the exact nearest point.
        var points = Enumerable.Range(0, 2000).Select(i => line.Evaluate(i / 2000.0)).ToList();
        foreach (var prop in props.Where(o => o.Name.StartsWith("Tree", StringComparison.Ordinal) || o.Name.StartsWith("Stand", StringComparison.Ordinal) || o.Name.Contains("Flag", StringComparison.Ordinal)))
        {
            var at = prop.Transform.Position;
            // Distance is taken over the ground plane alone; height is left out, so a prop on
            // raised land does not seem farther from the road than it is.
            var nearest = points.Min(p => MathF.Sqrt(((p.X - at.X) * (p.X - at.X)) + ((p.Z - at.Z) * (p.Z - at.Z))));
            Assert.True(nearest >= 14.5f, $"{prop.Name} stands {nearest:F1} from the race line");
        }

        // Some of it is detail that lower graphics levels leave out; the stands themselves always stay.
        var detail = props.Where(o => o.CompareTag(Zorvan.Engine.QualityProfile.SceneryDetailTag)).ToList();
        // The division is whole: of 41 props, at least 21 must be tagged.
        Assert.True(detail.Count > props.Count / 2, $"{detail.Count} of {props.Count} tagged as detail");
        Assert.Contains(props, o => o.Name == "Stand0" && !o.CompareTag(Zorvan.Engine.QualityProfile.SceneryDetailTag));
    }

    /// <summary>
    /// Walks the tree depth first, giving each object before its own children. The root itself is
    /// not returned.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform root)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            yield return child;
            foreach (var below in Descendants(child))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// Balls of a racer's radius thrown outward from the road at every step of both sides, at every height up to the roof,
    /// across an open course's ends, and straight up from the road, all meet the stage's invisible walls and roof.
    /// </summary>
    [Theory]
    [InlineData("stage0002", true)]
    [InlineData("stage0004", true)]
    [InlineData("stage0005", false)]
    public void Each_race_stage_walls_and_roofs_its_road_so_no_racer_leaves_it(string id, bool closed)
    {
        using var test = new TestHost(ui: false, media: true);
        var stage = LoadStage(test, id);
        var world = PhysicsSystem.Of(test.Host).World;
        var line = stage.RaceLine!.Curve;
        // One buffer serves all the sweeps. Entries beyond the returned count may be left over
        // from an earlier throw, which is why only the first ones are looked at.
        var hits = new RaycastHit[32];
        // Gaps are gathered and not asserted one by one, so a failure tells how many there are and
        // where the first five lie.
        var holes = new List<string>();

        // Sweeps a ball of radius 0.5 and accepts the throw if anything it meets within reach has
        // the wanted tag, whatever else it meets on the way. Triggers such as checkpoints are
        // ignored because they stop nobody.
        void Throw(Vector3 from, Vector3 direction, float reach, string tag, string what)
        {
            var count = world.SphereCastAll(from, 0.5f, direction, hits, reach, triggers: QueryTriggerInteraction.Ignore);
            if (!hits.Take(count).Any(h => h.Collider.Tag == tag))
            {
                holes.Add(string.Create(CultureInfo.InvariantCulture, $"{what} from ({from.X:0.00}, {from.Y:0.00}, {from.Z:0.00})"));
            }
        }

        // Heights are measured from the race line. The lowest, 0.6, keeps the ball's underside 0.1
        // above it, so a throw does not start inside a level road.
        float[] heights = [0.6f, 1.2f, 2.5f, 5f, 9f, 13f, 16.9f];
        // A step of 0.25 is half the ball's radius, so neighbouring sweeps overlap and no gap can
        // hide between them. A line of 200 units gives 800 steps.
        var steps = (int)(line.Length / 0.25f);
        for (var k = 0; k < steps; k++)
        {
            var percent = (double)k / steps;
            var point = line.Evaluate(percent);
            var forward = line.EvaluateDirection(percent);
            // A quarter turn in the ground plane: forward (0, 0, 1) gives right (1, 0, 0). The
            // height is dropped so that sideways throws stay level on a slope.
            var right = Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X));
            foreach (var side in new[] { -1, 1 })
            {
                foreach (var height in heights)
                {
                    // The ball's centre starts 4.5 from the line and travels 3, so it must have
                    // met a wall by 7.5 from the line.
                    Throw(point + (right * side * 4.5f) + (Vector3.UnitY * height), right * side, 3, StageValidator.WallTag, "out over the side");
                }
            }
            // The roof is tried on every fourth step, about once per unit of road, with nine
            // throws across it from -5 to 5.
            if (k % 4 == 0)
            {
                for (var across = -5f; across <= 5f; across += 1.25f)
                {
                    Throw(point + (right * across) + (Vector3.UnitY * 1.2f), Vector3.UnitY, 20, StageValidator.GroundTag, "up through the roof");
                }
            }
        }
        // A closed circuit has no ends to leave by.
        if (!closed)
        {
            // The second value turns the throw round: at the start it goes against the running
            // direction, at the goal along it.
            foreach (var (percent, way) in new[] { (0.0, -1f), (1.0, 1f) })
            {
                // Flattened before it is normalised, so the throw is level and keeps its full
                // reach even where the line climbs.
                var forward = Vector3.Normalize(line.EvaluateDirection(percent) with { Y = 0 });
                var right = new Vector3(forward.Z, 0, -forward.X);
                // The start's wall stands beyond the apron behind the start; the goal's just past the line's end.
                var from = line.Evaluate(percent) + (forward * way * (way < 0 ? 10f : 0f));
                for (var across = -5f; across <= 5f; across += 0.5f)
                {
                    foreach (var height in heights)
                    {
                        // At the start the ball sets out 10 behind the line's first point, so the
                        // wall must be met by 13 behind it. Each end gets 21 positions at seven
                        // heights, which is 147 throws.
                        Throw(from + (right * across) + (Vector3.UnitY * height), forward * way, 3, StageValidator.WallTag, "out over the end");
                    }
                }
            }
        }

        Assert.True(holes.Count == 0, $"{id} lets racers out at {holes.Count} places, first: {string.Join(" | ", holes.Take(5))}");
    }

    [Fact]
    public void The_park_and_the_lobbies_load_with_ground_and_a_spawn_point_and_no_race_track()
    {
        using var test = new TestHost(ui: false, media: true);
        ScreenContent.Install(test.Host, TestHost.ContentRoot);
        var park = test.Await(() => ContentCatalog.Of(test.Host).LoadSceneAsync(AddressableConstant.Format(AddressableConstant.StageScenePath, StageContent.ParkId)))!;
        test.Step();
        // The park is loaded by the same address pattern as a race stage, but it carries a
        // GamingNetworkScene in place of a Stage. The whole tree is searched, not just the root
        // objects.
        Assert.DoesNotContain(park.RootObjects, o => o.GetComponentInChildren<Stage>() is not null);
        Assert.Contains(park.RootObjects, o => o.GetComponentInChildren<GamingNetworkScene>() is not null);

        foreach (var id in new[] { "stage0002", "stage0004", "stage0005", AddressableConstant.DefaultLobby })
        {
            var lobby = test.Await(() => AddressableManager.InstantiateObjectAsync(AddressableConstant.Format(AddressableConstant.LobbyStagePath, id), null));
            // A lobby that did not load, lacks its StageLobby or has no spawn point comes out as
            // null in each case, so this one check covers all three.
            Assert.NotNull(lobby?.GetComponent<StageLobby>()?.SpawnPoint);
        }
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void The_committed_stages_are_what_the_generator_writes()
    {
        var folder = Directory.CreateTempSubdirectory("zorvan-stages-").FullName;
        try
        {
            var tool = Path.Combine(TestHost.ContentRoot, "..", "tools", "generate_stages.py");
            // Needs python3 on the path of the machine that runs the tests. The folder is passed
            // as the place to write to, so the committed files stay untouched.
            using var run = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("python3", [tool, folder]) { RedirectStandardError = true })!;
            // The error stream is read to its end before the wait. The other way round, a script
            // that fills the pipe would block on writing while the test blocks on waiting.
            var error = run.StandardError.ReadToEnd();
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, error);
            var committed = Path.Combine(TestHost.ContentRoot, StageContent.Folder);
            var made = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToList();
            // Comparing the lists of relative paths first catches a committed file the generator
            // no longer writes as well as a new one nobody committed; the next check then compares
            // the text of each.
            Assert.Equal(Directory.GetFiles(committed, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(committed, f)).Order(), made);
            Assert.All(made, file => Assert.True(File.ReadAllText(Path.Combine(folder, file)) == File.ReadAllText(Path.Combine(committed, file)),
                $"{file} differs from a fresh run of tools/generate_stages.py"));
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A copy of stage0002's description with one fault put in.</summary>
    private static JsonNode Broken(Action<JsonNode> fault)
    {
        // Parsed afresh on each call, so one fault never shows up in the next case. The edit
        // receives the first root object, which is the stage itself.
        var document = JsonNode.Parse(File.ReadAllText(SceneFile("stage0002")))!;
        fault(document["objects"]![0]!);
        return document;
    }

    /// <summary>
    /// Returns the live child list of the named group, so editing it changes the document. A group
    /// that is missing or present twice makes Single throw, and the case fails instead of testing
    /// an undamaged stage.
    /// </summary>
    private static JsonArray Children(JsonNode node, string name) =>
        node["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!["children"]!.AsArray();

    /// <summary>
    /// Each case holds a label, the edit and a part of the message it must cause. In "CheckPoints"
    /// the start comes first and the racing points 1 to 4 follow, so removing entry 4 leaves three
    /// where the rule table wants four. In the same way, removing entry 7 of the eight spawn points
    /// leaves seven.
    /// </summary>
    public static readonly TheoryData<string, Action<JsonNode>, string> Faults = new()
    {
        { "no racing checkpoint", stage => { foreach (var c in Children(stage, "CheckPoints")) c!["components"]![1]!["checkPointType"] = "Respawn"; }, "has no Racing checkpoint" },
        { "a checkpoint too few", stage => Children(stage, "CheckPoints").RemoveAt(4), "count 1 to 4" },
        { "checkpoints out of order", stage => { var list = Children(stage, "CheckPoints"); list[1]!["components"]![1]!["index"] = 2; list[2]!["components"]![1]!["index"] = 1; }, "not further along the race line" },
        { "duplicate names", stage => Children(stage, "Walls")[1]!["name"] = "Inner00", "more than once" },
        { "a box named abc", stage => Children(stage, "ItemBoxes")[0]!["name"] = "abc", "'abc' is not a number" },
        { "no start", stage => Children(stage, "CheckPoints")[0]!["name"] = "Begin", "'CheckPoints/Start', which is not below" },
        { "no camera anchor", stage => Children(stage, "ProjectorTarget")[0]!["components"] = new JsonArray(), "has no CopyTransform" },
        { "seven spawn points", stage => Children(stage, "SpawnPoints").RemoveAt(7), "holds 7 spawn points" },
        { "an untagged wall", stage => Children(stage, "Walls")[0]!.AsObject().Remove("tag"), "must be tagged" },
        { "an unknown component", stage => Children(stage, "Walls")[0]!["components"]!.AsArray().Add(new JsonObject { ["type"] = "Teleporter" }), "unknown component 'Teleporter'" },
        { "no stage", stage => stage["components"] = new JsonArray(), "has no object with a Stage" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_validator_refuses_a_faulty_stage_naming_its_file_and_field(string fault, Action<JsonNode> breakIt, string expected)
    {
        using var test = new TestHost(ui: false);
        // The validator looks component names up in this register. The stage types have to be in
        // it, or the stage's own components would be reported as unknown along with the planted
        // one.
        StageSceneTypes.Register(SceneComponentTypes.Of(test.Host));
        var file = Path.Combine(test.Folder, "stage0002.json");
        File.WriteAllText(file, Broken(breakIt).ToJsonString());

        var problems = StageValidator.ValidateStage(file, "stage0002", SceneComponentTypes.Of(test.Host));

        // One and the same problem must name the fault, the file and a field. Further problems are
        // allowed, since a single edit can break more than one rule.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal) && p.Contains(file, StringComparison.Ordinal) && p.Contains("field '", StringComparison.Ordinal)),
            $"{fault}: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void A_refused_stage_or_bad_file_is_logged_and_left_out_while_the_sound_ones_install()
    {
        using var test = new TestHost(ui: false);
        var root = Path.Combine(test.Folder, "content");
        // Four files are laid out: a good stage, one with a planted fault, one that is not JSON,
        // and a good description under a file name that is not accepted.
        var scenes = Directory.CreateDirectory(Path.Combine(root, StageContent.Folder, "scenes")).FullName;
        File.Copy(SceneFile("stage0002"), Path.Combine(scenes, "stage0002.json"));
        File.WriteAllText(Path.Combine(scenes, "stage0004.json"), Broken(stage => Children(stage, "ItemBoxes")[0]!["name"] = "abc").ToJsonString());
        File.WriteAllText(Path.Combine(scenes, "stage0005.json"), "{ not json");
        File.Copy(SceneFile("stage0002"), Path.Combine(scenes, "bad name.json"));

        // The result is the number of stages installed; the three others must not stop the good
        // one.
        Assert.Equal(1, StageContent.Install(test.Host, root));

        var catalog = ContentCatalog.Of(test.Host);
        Assert.True(catalog.Exists(AddressableConstant.Format(AddressableConstant.StageScenePath, "stage0002")));
        Assert.Equal(3, test.Errors.Count(e => e.EndsWith("the stage is not offered.", StringComparison.Ordinal)));
        Assert.Contains(test.Errors, e => e.Contains("stage0005.json", StringComparison.Ordinal) && e.Contains("cannot be read", StringComparison.Ordinal));
        // The misnamed file has no faulty field inside, so its error gives the file name in the
        // field's place.
        Assert.Contains(test.Errors, e => e.Contains("(file name)", StringComparison.Ordinal));
    }
}
