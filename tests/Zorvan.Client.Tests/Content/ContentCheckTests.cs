/*
 * Compares the content that the game's data and constants call for with what the catalogue and the
 * text tables provide. ImpliedAddresses turns prototype ids, sound constants, stage files and
 * fixed names into pairs of address and reason, where the prefix "text:" marks a text key instead
 * of a catalogue address. The first test resolves these pairs and reports what is missing along
 * with its reason. The others compare the key sets of the two languages, and load the character
 * bodies and wearable parts to check their bones and clips.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zorvan.Engine.Models;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Content;

/// <summary>
/// Every content address that the master data (content/server/static) and the client's constants imply, checked
/// against the catalogue the game installs: characters, their default parts and fallbacks, items, icons, sounds,
/// effects, and the text tables and keys in English and Thai. Addresses whose content other work still has to make
/// are listed, by group, in <see cref="Pending"/>; everything else must resolve.
/// </summary>
public sealed class ContentCheckTests(ITestOutputHelper output)
{
    private const string Root = "Assets/Zorvan/Addressable/";

    /// <summary>Content not made yet, each group with the work it waits for. A group that resolves is reported so it can go.</summary>
    private static readonly (string Group, string WaitsFor, Regex Addresses)[] Pending =
    [];

    /// <summary>
    /// Used to build part names, as in Base.Hair.cha0001 for a character's default and Base.Hair
    /// for the fallback.
    /// </summary>
    private static readonly string[] CostumeSlots = ["Hair", "Upper", "Lower", "Shoes", "Glove"];

    /// <summary>Item id prefixes whose items a slot shows, with the model folder and, for accessories, the bone they hang on.</summary>
    private static readonly Dictionary<string, (string Folder, string? Bone)> ShownPrefixes = new(StringComparer.Ordinal)
    {
        ["ahr"] = ("Costume", null), ["cup"] = ("Costume", null), ["clw"] = ("Costume", null), ["cse"] = ("Costume", null), ["crh"] = ("Costume", null),
        ["chd"] = ("Accessory", "bone_chd"), ["cfe"] = ("Accessory", "bone_cfe"), ["cbk"] = ("Accessory", "bone_cbk"), ["ctl"] = ("Accessory", "bone_ctl"),
    };

    private static string Static(string file) => Path.Combine(TestHost.ContentRoot, "server", "static", file);

    /// <summary>
    /// Returns the property names of a JSON object, which serve as ids in these files. With a
    /// member name it reads the object under that property instead of the root, as the stage file
    /// needs.
    /// </summary>
    private static IEnumerable<string> Keys(string file, string? member = null)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Static(file)));
        var table = member is null ? document.RootElement : document.RootElement.GetProperty(member);
        // Copied out before returning, because the document is disposed at the end of the method
        // and its elements cannot be read after that.
        return [.. table.EnumerateObject().Select(p => p.Name)];
    }

    private static string Avatar(string folder, string id) => AddressableConstant.Format(AddressableConstant.AvatarPath, folder, id);

    /// <summary>A fallback model's address: its id sits in the model folder's "Fallback/" subfolder.</summary>
    private static string Fallback(string folder, string id) => string.Format(CultureInfo.InvariantCulture, AddressableConstant.AvatarPath, folder, "Fallback/" + id);

    /// <summary>
    /// Yields pairs lazily and may repeat an address; the caller removes duplicates. The second
    /// part says why the address is needed, so that a failure points to its source.
    /// </summary>
    private static IEnumerable<(string Address, string Why)> ImpliedAddresses()
    {
        foreach (var character in Keys("CharacterPrototypes.json"))
        {
            yield return (Avatar("Avatar", character), "body of character " + character);
            yield return (AddressableConstant.Format(AddressableConstant.IconPath, character), "icon of character " + character);
            foreach (var slot in CostumeSlots)
            {
                yield return (Avatar("Costume", $"Base.{slot}.{character}"), $"default {slot} part of {character}");
            }
            // Not a catalogue address: the prefix sends the rest to the text tables, where it must
            // exist in both languages.
            yield return ("text:" + character, "name of character " + character);
            yield return ("text:" + character + "_des", "description of character " + character);
        }
        yield return (Fallback("Avatar", "cha0001"), "fallback body");
        foreach (var slot in CostumeSlots)
        {
            yield return (Fallback("Costume", "Base." + slot), "fallback " + slot + " part");
        }
        yield return (Fallback("Accessory", "Base.Unknown"), "fallback accessory");

        foreach (var item in Keys("ItemPrototypes.json"))
        {
            yield return (AddressableConstant.Format(AddressableConstant.InGameItemIconPath, item), "icon of item " + item);
            // Only items with a known prefix are worn as models, but an icon and a name are
            // demanded for the others too. The slice needs ids of at least three characters.
            if (ShownPrefixes.TryGetValue(item[..3], out var shown))
            {
                yield return (Avatar(shown.Folder, item), "model of item " + item);
            }
            yield return ("text:" + item, "name of item " + item);
        }
        foreach (var raceItem in Keys("IngameItemPrototypes.json"))
        {
            yield return (AddressableConstant.Format(AddressableConstant.IconPath, raceItem), "race item button icon " + raceItem);
        }
        // Named by hand rather than taken from the prototypes, since only these two are expected
        // to have an object in the race.
        foreach (var placed in new[] { "igt0006", "igt0010" })
        {
            yield return (AddressableConstant.Format(AddressableConstant.InGameItemPath, placed), "placed or fired race item " + placed);
        }
        // The ids sit one level down in this file, under a member with the same name as the file.
        // A new stage entry therefore demands an icon, a scene, a lobby and a name.
        foreach (var stage in Keys("StagePrototypes.json", "StagePrototypes"))
        {
            yield return (AddressableConstant.Format(AddressableConstant.IconPath_2, stage), "icon of stage " + stage);
            yield return (AddressableConstant.Format(AddressableConstant.StageScenePath, stage), "scene of stage " + stage);
            yield return (AddressableConstant.Format(AddressableConstant.LobbyStagePath, stage), "lobby of stage " + stage);
            yield return ("text:" + stage, "name of stage " + stage);
        }
        yield return (AddressableConstant.Format(AddressableConstant.LobbyStagePath, AddressableConstant.DefaultLobby), "default lobby");
        // Taken from the enum, so a new slot demands its icon without a change here. The undefined
        // value is left out because it stands for no slot.
        foreach (var slot in Enum.GetNames<EquipmentSlotId>().Where(s => s != nameof(EquipmentSlotId.EquipmentSlotIdUndefined)))
        {
            yield return (AddressableConstant.Format(AddressableConstant.InGameItemIconPath, slot), "slot icon " + slot);
        }
        foreach (var state in new[] { "DashPotion", "ShieldPotion", "Masked" })
        {
            yield return (AddressableConstant.Format(AddressableConstant.InGameEffectStatePath, state), "effect state icon " + state);
        }
        foreach (var reward in new[] { "currency01", "currency02", "currency03", "exp" })
        {
            yield return (AddressableConstant.Format(AddressableConstant.InGameItemIconPath, reward), "reward icon " + reward);
        }
        foreach (var fixedIcon in new[] { AddressableConstant.MissingIcon, AddressableConstant.BlockIcon, "iconMail", "iconMail_Read", "iconEmpty", "iconWarning", "iconDone", "box_Highlight", "Frame", "close", "mark" })
        {
            yield return (AddressableConstant.Format(AddressableConstant.IconPath, fixedIcon), "fixed icon " + fixedIcon);
        }
        foreach (var rank in new[] { "headRank", "listRank" })
        {
            // The empty suffix covers the plain icon, so each of the two ranks gives six
            // addresses.
            foreach (var suffix in new[] { "", "_Player", EndPanelResults.TimeOverSuffix, "_1st", "_2nd", "_3rd" })
            {
                yield return (AddressableConstant.Format(AddressableConstant.IconPath, rank + suffix), "rank icon " + rank + suffix);
            }
        }
        yield return (AddressableConstant.Format(AddressableConstant.IconPath_2, AddressableConstant.MissingIcon), "fallback of the second icon set");
        yield return ("Player", "own racer template");
        yield return ("RemotePlayer", "other racers' template");

        // Reflection finds the string constants of SoundFiles, so a newly added sound is checked
        // automatically. IsLiteral limits this to const fields, whose value can be read without an
        // instance, and SoundAddress is left out by name.
        foreach (var field in typeof(SoundFiles).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(SoundFiles.SoundAddress)))
        {
            var name = (string)field.GetRawConstantValue()!;
            // One constant can stand for several files, and each variant has to be present.
            foreach (var file in SoundFiles.Variants(name))
            {
                yield return (SoundFiles.GetResultAddress(file), "sound " + field.Name);
            }
        }
        // Sounds the stages' objects name themselves (a windmill's whirr).
        foreach (var scene in Directory.GetFiles(Path.Combine(TestHost.ContentRoot, "stages", "scenes"), "*.json"))
        {
            foreach (var sound in NamedValues(JsonDocument.Parse(File.ReadAllBytes(scene)).RootElement, "whirlingSound"))
            {
                yield return (SoundFiles.GetResultAddress(sound), "sound " + sound + " of " + Path.GetFileNameWithoutExtension(scene));
            }
        }
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Thai })
        {
            // Local and remote tables are both required. The language name is put into the table's
            // format first, and the result then goes into the address format.
            foreach (var format in LocalizationDataPathFormat.GetLocalDataPathFormats().Concat(LocalizationDataPathFormat.GetRemoteDataPathFormats()))
            {
                var name = string.Format(CultureInfo.InvariantCulture, format, language);
                yield return (AddressableConstant.Format(AddressableConstant.LocalizationPath, name), "text table " + name);
            }
        }
        yield return (AddressableConstant.Format(AddressableConstant.VfxPath, AddressableConstant.MissingVfx), "fallback effect");
    }

    /// <summary>Every text value under <paramref name="property"/> anywhere in a JSON tree.</summary>
    private static IEnumerable<string> NamedValues(JsonElement element, string property) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().SelectMany(p =>
            p.Name == property && p.Value.ValueKind == JsonValueKind.String ? [p.Value.GetString()!] : NamedValues(p.Value, property)),
        JsonValueKind.Array => element.EnumerateArray().SelectMany(e => NamedValues(e, property)),
        _ => [],
    };

    /// <summary>Every key of the text tables of one language, from the files the catalogue serves.</summary>
    private static HashSet<string> TextKeys(SystemLanguage language)
    {
        // A set, because the callers test membership and compare the two languages without regard
        // to the order of entries.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(TestHost.ContentRoot, "text", "localization"), language + "*.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                keys.Add(entry.GetProperty("key").GetString()!);
            }
        }
        return keys;
    }

    [Fact]
    public void Every_implied_address_resolves_unless_its_content_is_listed_as_pending()
    {
        using var test = new TestHost(ui: false, media: true);
        // The game installs the screens' templates (the racers and the race items among them) beside the media.
        Zorvan.Client.Screens.ScreenContent.Install(test.Host, TestHost.ContentRoot);
        var english = TextKeys(SystemLanguage.English);
        var thai = TextKeys(SystemLanguage.Thai);
        // Cutting off the five characters of "text:" leaves the key, which must be in both tables;
        // other addresses are put to the catalogue.
        bool Resolves(string address) => address.StartsWith("text:", StringComparison.Ordinal)
            ? english.Contains(address[5..]) && thai.Contains(address[5..])
            : test.Catalog.Exists(address);

        // Several sources can imply one address. DistinctBy keeps the first pair, so a failure
        // shows the first reason only. The list also keeps the sources from being read again by
        // the passes below.
        var implied = ImpliedAddresses().DistinctBy(a => a.Address).ToList();
        var missing = implied.Where(a => !Resolves(a.Address)).ToList();
        // Only addresses that no pending pattern matches fail the test, and they are reported
        // together rather than one per run.
        var unexpected = missing.Where(a => !Pending.Any(p => p.Addresses.IsMatch(a.Address))).Select(a => $"{a.Address} ({a.Why})").ToList();
        Assert.True(unexpected.Count == 0, "Missing content: " + string.Join("; ", unexpected));

        foreach (var (group, waitsFor, addresses) in Pending)
        {
            // Resolved addresses are counted in the group too, so the output shows how far it has
            // come and says when its entry is no longer needed.
            var inGroup = implied.Where(a => addresses.IsMatch(a.Address)).ToList();
            var stillMissing = inGroup.Count(a => !Resolves(a.Address));
            output.WriteLine(stillMissing == 0
                ? $"Pending group '{group}' now resolves in full: take it off the list."
                : $"Pending: {group}, {stillMissing} of {inGroup.Count} addresses, waiting for {waitsFor}.");
        }
        // The check has teeth: the generated part of it is large and resolves.
        Assert.True(implied.Count(a => Resolves(a.Address)) > 100);
    }

    [Fact]
    public void Both_languages_have_the_same_text_keys()
    {
        var english = TextKeys(SystemLanguage.English);
        var thai = TextKeys(SystemLanguage.Thai);
        // Checked in both directions, since Except reports only what the first set has beyond the
        // second.
        Assert.Empty(english.Except(thai));
        Assert.Empty(thai.Except(english));
    }

    [Fact]
    public void Every_body_loads_with_the_slot_bones_and_clips_and_every_part_fits_its_skeleton()
    {
        using var test = new TestHost(ui: false, media: true);
        // Turns a null result into an exception that names the address, so a failed load is not
        // met later as a null reference.
        ModelAsset Load(string address) =>
            test.Await(() => test.Catalog.LoadAssetAsync<ModelAsset>(address)) ?? throw new InvalidOperationException(address + " did not load");

        // The fallback body is held to the same rules as the characters, because it can stand in
        // for one of them.
        var bodies = Keys("CharacterPrototypes.json").Select(c => Avatar("Avatar", c)).Append(Fallback("Avatar", "cha0001")).ToList();
        string[]? skeleton = null;
        foreach (var address in bodies)
        {
            var body = Load(address);
            // Joints are indices into the model's nodes. Single also demands exactly one skin for
            // each body.
            var bones = body.Skins.Single().Joints.Select(j => body.Nodes[j].Name).ToArray();
            // The first body sets the reference, and later ones must have the same bones in the
            // same order. Parts further down are compared with it as well.
            skeleton ??= bones;
            Assert.Equal(skeleton, bones);
            // These are the bones named in ShownPrefixes, so a body without one would leave that
            // kind of accessory with nothing to hang on.
            foreach (var slotBone in new[] { "bone_chd", "bone_cfe", "bone_cbk", "bone_ctl" })
            {
                Assert.NotNull(body.FindNode(slotBone));
            }
            foreach (var (clip, seconds) in new[] { ("idle", 2f), ("walk", 0.8f), ("run", 0.5f), ("jump", 0.45f), ("doubleJump", 0.5f), ("fall", 0.6f), ("land", 0.3f), ("stumble", 0.5f), ("knockback", 1f), ("getUp", 0.6f), ("win", 1.2f), ("lose", 1.5f), ("idleMood", 3f) })
            {
                var found = body.FindClip(clip);
                Assert.True(found is not null, $"{address} lacks clip '{clip}'");
                // Lengths are compared to three decimals, so a clip that is re-timed has to be
                // changed here as well.
                Assert.Equal(seconds, found!.Length, 3);
            }
            // One run cycle must carry two Footstep events.
            Assert.Equal(2, body.FindClip("run")!.Events.Count(e => e.FunctionName == "Footstep"));
        }

        // Costume parts are skinned to the body's bones in the body's order (long hair adds its chain after the head);
        // accessories are rigid or bring a chain after the bone they hang on.
        foreach (var item in Keys("ItemPrototypes.json").Where(i => ShownPrefixes.ContainsKey(i[..3])))
        {
            var (folder, bone) = ShownPrefixes[item[..3]];
            var part = Load(Avatar(folder, item));
            // A part without a skin is accepted only if its prefix names a bone to hang on; a
            // costume without one could not follow the body.
            if (part.Skins.Count == 0)
            {
                Assert.True(bone is not null, $"costume {item} is not skinned");
                continue;
            }
            var bones = part.Skins.Single().Joints.Select(j => part.Nodes[j].Name).ToArray();
            // With its own additional bones filtered out, the part must still list the whole
            // skeleton in the body's order. A missing or moved bone fails here.
            Assert.Equal(skeleton, bones.Where(b => skeleton!.Contains(b)));
            var extra = bones.Where(b => !skeleton!.Contains(b)).ToList();
            if (extra.Count > 0)
            {
                // Additional bones must form one unbroken run right after a skeleton bone. With
                // skeleton hip, head, foot and part hip, head, h1, h2, foot, first is 2, the bone
                // before it is head, and the next two are h1 and h2. With h1, foot, h2 the run
                // would be broken and the comparison would fail.
                var first = Array.IndexOf(bones, extra[0]);
                Assert.Contains(bones[first - 1], skeleton!);
                Assert.Equal(extra, bones.Skip(first).Take(extra.Count));
            }
        }
    }
}
