/*
 * Checks that the icons the item screens ask for exist in the content catalogue and load as
 * sprites. The addresses are built from the ids in the server's static files, from the slot enum
 * and from a short list of fixed names, so new items and characters are covered as soon as they
 * are in the data. Problems are collected through the whole run and reported together at the end.
 */
using System.Text.Json;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>Every icon the item grids, the sub-category buttons, the item-detail popup and the worn marker ask for is an image of its own.</summary>
public sealed class ItemIconContentTests
{
    private static string StaticFile(string name) =>
        Path.Combine(MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the tests."), "server", "static", name);

    /// <summary>
    /// The ids are the property names of the file's top-level object; the values are not looked at.
    /// </summary>
    private static IEnumerable<string> Keys(string file) =>
        JsonDocument.Parse(File.ReadAllText(StaticFile(file))).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Every_item_slot_character_currency_and_control_icon_of_the_item_screens_loads_as_an_image_of_its_own()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        RenderSystem.Install(test.Host, new NullRenderBackend());
        var catalog = ContentCatalog.Of(test.Host);
        var asked = new List<(string Kind, string Address)>();
        asked.AddRange(Keys("ItemPrototypes.json").Select(id => ("item", AddressableConstant.Format(AddressableConstant.InGameItemIconPath, id))));
        // The undefined slot is left out because it has no icon under its own name; the inventory
        // uses ConsumeItems and MaterialItems for items without a slot.
        asked.AddRange(Enum.GetValues<EquipmentSlotId>().Where(s => s != EquipmentSlotId.EquipmentSlotIdUndefined)
            .Select(s => ("slot", AddressableConstant.Format(AddressableConstant.InGameItemIconPath, s.ToString()))));
        asked.AddRange(Keys("CharacterPrototypes.json").Select(id => ("character", AddressableConstant.Format(AddressableConstant.IconPath, id))));
        asked.AddRange(new[] { "currency01", "currency02", "currency03", "block", "close" }.Select(id => ("control", AddressableConstant.Format(AddressableConstant.IconPath, id))));

        var problems = new List<string>();
        foreach (var (kind, address) in asked)
        {
            // Looked up first so that a missing address is reported as such and not as a failed
            // load.
            if (!catalog.Exists(address))
            {
                problems.Add($"{kind} icon '{address}' is not in the catalogue");
                continue;
            }

            Sprite? sprite = null;
            // The load needs the host's frames to finish, so it is started and then waited for by
            // running them. The task is not awaited, so an exception inside it does not end the
            // test: it shows as an unsuccessful task and becomes one more entry in the list.
            var loading = test.Host.RunInContext(async () => sprite = await AddressableManager.LoadSpriteAsync(address));
            GridFixture.WaitFor(test, () => loading.IsCompleted);
            if (!loading.IsCompletedSuccessfully || sprite is null)
                problems.Add($"{kind} icon '{address}' does not load as an image");
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        // Guards the list itself: a slot added to or removed from the enum changes the 13 and
        // calls for a look at its icon.
        Assert.Equal(13, asked.Count(a => a.Kind == "slot"));
    }
}
