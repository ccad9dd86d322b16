/*
 * Runs the bone comparison component on small skeletons built in memory, then on the costume
 * models listed in the generated catalogue, each against the body of the character its address
 * names. Skin and Checker build the inputs and SkinOf loads the generated ones; each test then
 * calls CompareBone and reads the returned result, and the first also reads the lines it logged.
 * Both tests open their TestHost before they create any object. The second test collects the
 * mismatches and asserts once at the end, so a single run lists every offending part.
 */
using System.Numerics;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Tests.Items;

/// <summary>The developer bone check, on hand-made skeletons and on every generated skinned part against its body.</summary>
public sealed class BoneCheckTests
{
    /// <summary>
    /// The bones are direct children of the root, and their index in the array is their position in
    /// the argument list. Scale and turn are set as local values, so a test reads back just what it
    /// passed in.
    /// </summary>
    private static SkinnedMeshRenderer Skin(string name, params (string Bone, Vector3 Scale, Quaternion Turn)[] bones)
    {
        var root = new GameObject(name);
        var transforms = bones.Select(b =>
        {
            var t = new GameObject(b.Bone).Transform;
            t.SetParent(root.Transform, worldPositionStays: false);
            t.LocalScale = b.Scale;
            t.LocalRotation = b.Turn;
            return t;
        }).ToArray();
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = transforms;
        return skin;
    }

    /// <summary>
    /// The order of the arguments matters: a is the base, and where names differ the result lists
    /// the base's name.
    /// </summary>
    private static AvatarboneValidate Checker(SkinnedMeshRenderer a, SkinnedMeshRenderer b)
    {
        var checker = new GameObject("Checker").AddComponent<AvatarboneValidate>();
        checker.BaseSkinnedMeshRenderer = a;
        checker.CompareSkinnedMeshRenderer = b;
        return checker;
    }

    [Fact]
    public void Equal_skeletons_are_reported_the_same_and_differing_ones_name_each_difference()
    {
        using var test = new TestHost(ui: false);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        (string, Vector3, Quaternion)[] skeleton = [("bone_root", Vector3.One, Quaternion.Identity), ("bone_hip", Vector3.One, Quaternion.Identity)];

        var same = Checker(Skin("A", skeleton), Skin("B", skeleton)).CompareBone();
        Assert.True(same.IsSame);
        foreach (var line in new[] { "Amount: 2 / 2", "All bone name are same", "All bone scale are same", "All bone rotation are same" })
            Assert.Contains(test.LogSink.Entries, e => e.Message == line);

        // C differs from A once in each respect: at index 0 the scale is 2 against 1, at index 1
        // the name is bone_leg against bone_hip and the turn is 0.5 radians against none. One
        // entry is therefore expected in each list.
        var other = Checker(Skin("A", skeleton), Skin("C", ("bone_root", new Vector3(2), Quaternion.Identity), ("bone_leg", Vector3.One, turned))).CompareBone();
        Assert.Equal(["bone_hip"], other.Names);
        Assert.Single(other.Scales, s => s.StartsWith("bone_root : ", StringComparison.Ordinal));
        // The rotation entry carries both names, which shows that bones are paired by index and
        // not by name.
        Assert.Single(other.Rotations, s => s.StartsWith("bone_hip : ", StringComparison.Ordinal) && s.Contains("/ bone_leg : ", StringComparison.Ordinal));
        // The message is compared whole, so the space at its end counts.
        Assert.Contains(test.LogSink.Entries, e => e.Message == "Different bone name in same level Found: 1 ");

        // D holds bone_root alone. The missing second bone shows only in the counts, 2 against 1,
        // and not as a difference in names.
        var shorter = Checker(Skin("A", skeleton), Skin("D", skeleton[0])).CompareBone();
        Assert.False(shorter.CountsMatch);
        Assert.Empty(shorter.Names);
        Assert.Contains(test.LogSink.Entries, e => e.Message == "Amount: 2 / 1");
    }

    [Fact]
    public void Every_generated_skinned_part_shares_its_bodys_skeleton_but_for_the_root_bones_size()
    {
        using var test = new TestHost(ui: false, media: true);
        var catalog = ContentCatalog.Of(test.Host);
        using var listed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestHost.ContentRoot, "models", "catalog.json")));
        var costumes = listed.RootElement.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("address").GetString()!)
            .Where(a => a.Contains("/Avatar/Model/Costume/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        // An empty selection would let the loop below pass with nothing checked.
        Assert.NotEmpty(costumes);
        var bodies = new Dictionary<string, SkinnedMeshRenderer>();
        var problems = new List<string>();
        foreach (var address in costumes)
        {
            // The first dot-separated piece that starts with "cha" names the character, so
            // "x.cha0002.y" gives cha0002. An address without such a piece is checked against
            // cha0001.
            var character = address.Split('.').FirstOrDefault(p => p.StartsWith("cha", StringComparison.Ordinal)) ?? "cha0001";
            if (!bodies.TryGetValue(character, out var body))
                bodies[character] = body = SkinOf(test, catalog, AvatarFixture.Body(character))!;
            // A model without a skinned renderer has no bones to compare and is passed over.
            if (SkinOf(test, catalog, address) is not { } part)
                continue;
            var found = Checker(body, part).CompareBone();
            // Bodies differ in size by their root bone's scale alone, so every part fits every body; a part with a
            // chain of its own carries the body's bones in the body's order with its chain among them.
            var sizedOnly = found is { CountsMatch: true, Names.Count: 0, Rotations.Count: 0 }
                && found.Scales.All(s => s.StartsWith("bone_root : ", StringComparison.Ordinal));
            var bodyNames = body.Bones.Select(b => b?.Name).ToArray();
            // Dropping the bones the body lacks must leave the body's names in the body's order.
            // For a body [root, hip], a part [root, tail, hip] passes and [hip, tail, root] does
            // not. Only names are compared on this path, not scales or rotations.
            var chained = part.Bones.Length > body.Bones.Length
                && part.Bones.Select(b => b?.Name).Where(bodyNames.Contains).SequenceEqual(bodyNames);
            if (!found.IsSame && !sizedOnly && !chained)
                problems.Add($"{address}: {found.BaseCount}/{found.CompareCount} bones; names {string.Join(",", found.Names)}; scales {string.Join(",", found.Scales)}; rotations {string.Join(",", found.Rotations)}");
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// The load is started in the host's context and the host is run until it completes, so
    /// GetResult does not block and rethrows a failed load. The result is null when nothing was
    /// made or no child, active or not, has a skinned renderer.
    /// </summary>
    private static SkinnedMeshRenderer? SkinOf(TestHost test, ContentCatalog catalog, string address)
    {
        var made = test.Host.RunInContext(() => catalog.InstantiateAsync(address));
        test.RunUntilWithIo(() => made.IsCompleted);
        return made.GetAwaiter().GetResult()?.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
    }
}
