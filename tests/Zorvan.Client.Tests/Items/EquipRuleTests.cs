/*
 * Checks the rules on which character may wear which item, from the files that hold them to the
 * manager that answers from them. Tests of ModelConditionManager hand it rule texts through Rules,
 * while the others run the generator and the fit check directly or read the content under
 * TestHost.ContentRoot. A rule is a key made of an item id, an underscore and a character id. The
 * committed rule files must equal what EquipRuleFiles.Build makes from the item and character
 * prototypes, so a change to either that alters the rules calls for a new run of the generator.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using System.Text.Json;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.EquipRules;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

public sealed class EquipRuleTests
{
    private static string Static(string file) => File.ReadAllText(Path.Combine(TestHost.ContentRoot, "server", "static", file));

    /// <summary>
    /// The texts must be in the catalogue under the manager's label before InitializeAsync runs,
    /// because that is when they are loaded. A file added as "Rules/broken.json" is named 'broken'
    /// in the log.
    /// </summary>
    private static ModelConditionManager Rules(TestHost test, params (string Name, string Text)[] files)
    {
        foreach (var (name, text) in files)
        {
            test.Catalog.AddText("Rules/" + name + ".json", text, ModelConditionManager.AddressableLabel);
        }

        var manager = new GameObject("Rules", typeof(ModelConditionManager)).GetComponent<ModelConditionManager>()!;
        test.Await(manager.InitializeAsync);
        return manager;
    }

    [Fact]
    public void Rules_match_on_the_first_two_parts_of_their_key_and_a_key_without_a_separator_matches_nothing()
    {
        using var test = new TestHost(ui: false);
        // The keys cover three shapes: two parts, a third part that is ignored, and no underscore
        // at all. The second file shows that rules from several files add up and that unknown
        // fields do no harm.
        var rules = Rules(test,
            ("a", """[{"key":"ahr0001_cha0001","content":"x"},{"key":"cup0001_cha0002_extra"},{"key":"cse0001"}]"""),
            ("b", """[{"key":"chd0001_cha0003","content":"y","other":1}]"""));

        // cse0001 has a rule without a character part, so it matches neither a real character nor
        // an empty id. igt0001 has no rule, which means that nobody can wear it.
        var cases = new (string Item, string Character, bool Allowed)[]
        {
            ("ahr0001", "cha0001", true),
            ("ahr0001", "cha0002", false),
            ("cup0001", "cha0002", true),
            ("chd0001", "cha0003", true),
            ("cse0001", "cha0001", false),
            ("cse0001", "", false),
            ("igt0001", "cha0001", false),
        };
        foreach (var (item, character, allowed) in cases)
        {
            Assert.True(allowed == rules.IsModelCanEquipOnThisCharacter(item, character), $"{item} on {character}");
        }
    }

    [Fact]
    public void A_malformed_rule_file_is_logged_by_name_and_skipped_while_later_files_still_load()
    {
        using var test = new TestHost(ui: false);
        // The good file is added after the two bad ones, to show that they do not stop the
        // loading. "null" parses without error but yields no list, so it is reported with a
        // different message from the text that cannot be parsed.
        var rules = Rules(test, ("broken", "{ not json"), ("notalist", "null"), ("good", """[{"key":"ahr0001_cha0001"}]"""));

        Assert.True(rules.IsModelCanEquipOnThisCharacter("ahr0001", "cha0001"));
        Assert.Contains(test.Errors, e => e.StartsWith("Equip rule file 'broken' cannot be read", StringComparison.Ordinal));
        Assert.Contains("Equip rule file 'notalist' holds no rule list and is skipped", test.Errors);
    }

    [Fact]
    public void The_committed_rule_files_are_what_the_generator_makes_from_the_master_data()
    {
        var made = EquipRuleFiles.Build(Static("ItemPrototypes.json"), Static("CharacterPrototypes.json"));
        var folder = Path.Combine(TestHost.ContentRoot, "items");
        var committed = Directory.GetFiles(folder, "*EquipRules.json").ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

        // The names are compared first, so a missing or surplus file is reported as such and the
        // lookup by name below finds its entry.
        Assert.Equal(made.Keys.Order(StringComparer.Ordinal), committed.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, text) in made)
        {
            // The comparison is exact, so a difference in order or white space fails as well.
            Assert.True(text == committed[name], name + " differs from what the generator makes: run tools/Zorvan.EquipRules");
        }
    }

    [Theory]
    [InlineData("""{"Size":0,"Gender":3}""", "leaves size or gender undefined")]
    [InlineData("""{"Size":4,"Gender":0}""", "leaves size or gender undefined")]
    [InlineData("null", "has no Condition")]
    public void An_undefined_size_or_gender_stops_the_generator(string condition, string message)
    {
        // The item is put together as text so that the condition can be a literal null. In the
        // other two cases only one of size and gender is zero, so either one alone must stop the
        // generator.
        var items = "{\"ahr0001\":{\"Id\":\"ahr0001\",\"Condition\":" + condition + "}}";
        var failure = Assert.Throws<InvalidDataException>(() => EquipRuleFiles.Build(items, Static("CharacterPrototypes.json")));
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public void The_fit_follows_size_gender_and_named_character()
    {
        var teenBoy = new CharacterPrototype { Id = "b", Size = Size.SizeTeen, Gender = Gender.GenderMale };
        // Leaving out the character means that the item is not tied to a named one.
        ItemPrototype Item(Size size, Gender gender, string? character = null) =>
            new() { Id = "x", Condition = new Condition { Size = size, Gender = gender, CharacterId = character } };

        Assert.True(EquipFit.Fits(Item(Size.SizeAll, Gender.GenderAll), teenBoy));
        Assert.True(EquipFit.Fits(Item(Size.SizeTeen, Gender.GenderMale, "b"), teenBoy));
        // From here each refused item breaks a single condition, in turn size, gender and named
        // character, while the other two would let it through.
        Assert.False(EquipFit.Fits(Item(Size.SizeKid, Gender.GenderAll), teenBoy));
        Assert.False(EquipFit.Fits(Item(Size.SizeAll, Gender.GenderFemale), teenBoy));
        Assert.False(EquipFit.Fits(Item(Size.SizeAll, Gender.GenderAll, "other"), teenBoy));
        // An empty character id counts as no named character, just like null.
        Assert.True(EquipFit.Fits(Item(Size.SizeAll, Gender.GenderAll, ""), teenBoy));
    }

    [Fact]
    public void Every_item_has_its_texts_in_both_languages_and_a_rule_and_every_rule_names_an_item_and_a_character()
    {
        var items = NakamaJson.Deserialize<Dictionary<string, ItemPrototype>>(Static("ItemPrototypes.json"))!;
        var characters = NakamaJson.Deserialize<Dictionary<string, CharacterPrototype>>(Static("CharacterPrototypes.json"))!;
        // This takes every JSON file in the folder, so each must hold a list of rules with a key.
        // IncludeFields is set because the serializer skips public fields by default.
        var rules = Directory.GetFiles(Path.Combine(TestHost.ContentRoot, "items"), "*.json")
            .SelectMany(f => JsonSerializer.Deserialize<List<ModelConditionEntry>>(File.ReadAllText(f), new JsonSerializerOptions { IncludeFields = true })!)
            .Select(r => r.key!.Split('_'))
            .ToList();
        var missing = new List<string>();
        foreach (var language in new[] { "English", "Thai" })
        {
            var path = Path.Combine(TestHost.ContentRoot, "text", "localization", language + "ItemLocalizationData.json");
            // Entries with blank content are dropped, so an empty translation is reported as
            // missing.
            var texts = JsonSerializer.Deserialize<List<LocalizationEntry>>(File.ReadAllText(path))!
                .Where(e => !string.IsNullOrWhiteSpace(e.content)).Select(e => e.key).ToHashSet();
            // Each item needs two texts, for example ahr0001 and ahr0001_des, and each rarity
            // needs one under its enum name.
            var keys = items.Keys.SelectMany(id => new[] { id, id + "_des" }).Concat(Enum.GetNames<Rarity>());
            missing.AddRange(keys.Where(k => !texts.Contains(k)).Select(k => language + ": " + k));
        }

        missing.AddRange(items.Keys.Where(id => !rules.Exists(r => r[0] == id)).Select(id => "no rule: " + id));
        // The length is tested first because a key without an underscore splits into one part and
        // has no r[1].
        missing.AddRange(rules.Where(r => r.Length < 2 || !items.ContainsKey(r[0]) || !characters.ContainsKey(r[1])).Select(r => "bad rule: " + string.Join('_', r)));
        Assert.Empty(missing);
    }
}
