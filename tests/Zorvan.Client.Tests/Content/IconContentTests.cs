/*
 * Exercises the icon set end to end: SVG files are installed as catalogue addresses, drawn into a
 * shared atlas and handed out as sprites by the icon manager's three loaders. A test host with
 * media enabled has the content's icons ready, while the tests without it call the install step
 * themselves on a folder of their choice. Loads run through the host's await, and the warnings and
 * errors it collects are checked as part of the result. An id without a usable picture yields the
 * missing icon instead of a failure, so sprite names are compared to tell a real icon from the
 * fallback.
 */
using Zorvan.Client.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Content;

/// <summary>The icon set drawn from content/icons: every icon the screens ask for by a fixed or data-given id is there, in its set.</summary>
public class IconContentTests
{
    /// <summary>
    /// Each row is a set name and an id; the set name only picks the loader in the theory below.
    /// Ids built from enums and suffixes follow the shared code, so a new equipment slot without an
    /// icon makes the theory fail.
    /// </summary>
    public static TheoryData<string, string> NamedIcons()
    {
        var data = new TheoryData<string, string>();
        foreach (var id in new[]
                 {
                     "missing", "block", "iconMail", "iconMail_Read", "iconEmpty", "iconWarning", "iconDone", "box_Highlight", "Frame", "close", "mark",
                     "iconSetting", "iconAnnounce", "iconFriends", "iconProfile", "currency01", "currency02", "currency03", "exp", "point",
                     "crown", "ready", "notReady", "ring", "tick", "ink_1", "ink_2", "ink_3",
                 })
        {
            data.Add("main", id);
        }

        // Two stems with six suffixes give twelve rows, such as "headRank", where the suffix is
        // empty, and "listRank_Player".
        foreach (var stem in new[] { "headRank", "listRank" })
        foreach (var suffix in new[] { "", "_Player", EndPanelResults.TimeOverSuffix, "_" + NumberToOrdinalConverter.AddOrdinal(1, true), "_" + NumberToOrdinalConverter.AddOrdinal(2, true), "_" + NumberToOrdinalConverter.AddOrdinal(3, true) })
        {
            data.Add("main", stem + suffix);
        }

        // The undefined value is no real slot, so no icon is demanded for it.
        foreach (var slot in Enum.GetValues<EquipmentSlotId>().Where(s => s != EquipmentSlotId.EquipmentSlotIdUndefined))
        {
            data.Add("item", slot.ToString());
        }

        foreach (var state in new[] { EntityEffectState.AngryPotion, EntityEffectState.DashPotion, EntityEffectState.ShieldPotion, EntityEffectState.Masked })
        {
            data.Add("item", state.ToString());
        }

        foreach (var reward in new[] { "currency01", "currency02", "currency03", "exp", "point" })
        {
            data.Add("item", reward);
        }

        // Four-digit padding gives stage0001 to stage0006; raising the bound demands another stage
        // icon.
        for (var stage = 1; stage <= 6; stage++)
        {
            data.Add("stage", $"stage{stage:0000}");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NamedIcons))]
    public void Every_icon_the_screens_name_is_drawn_from_its_own_file(string set, string id)
    {
        using var test = new TestHost(ui: false, media: true);
        // Any set other than "main" and "item" falls through to the stage loader, so a mistyped
        // set name in the table would be looked up as a stage.
        var sprite = test.Await(() => set switch
        {
            "main" => AddressableIconManager.LoadIconAsync(id),
            "item" => AddressableIconManager.LoadInGameItemIconAsync(id),
            _ => AddressableIconManager.LoadStageIconAsync(id),
        });

        Assert.NotNull(sprite);
        // The fallback sprite carries the missing icon's name, so a non-null result alone would
        // not prove that the icon exists.
        Assert.Equal(id, sprite.Name);
        Assert.True(sprite.Rect.Width >= 16 && sprite.Rect.Height >= 16, $"{id} is {sprite.Rect.Width}x{sprite.Rect.Height}");
        // More than a twentieth of the area must be covered: a 64 by 64 icon has 4096 pixels, so
        // about 205 of them. This catches files that parse but draw next to nothing.
        Assert.True(CoveredPixels(sprite) > sprite.Rect.Width * sprite.Rect.Height / 20, $"{id} draws almost nothing");
        Assert.Empty(test.Warnings);
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void The_first_icon_asked_for_leaves_drawing_the_set_to_a_worker_while_frames_go_on()
    {
        using var test = new TestHost(ui: false, media: true);
        // Drawing every icon file and packing the atlas allocates megabytes; asking for an icon should not.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The load is started here but not awaited, so the measurement ends while the task may
        // still be running. The counter is per thread, so what a worker allocates is left out.
        var load = test.Host.RunInContext(() => AddressableIconManager.LoadIconAsync("iconMail"));
        var onCallingThread = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 262,144 bytes, room for starting the load but not for drawing the set on
        // the calling thread.
        Assert.InRange(onCallingThread, 0, 256 * 1024);
        var sprite = test.Await(() => load);
        Assert.Equal("iconMail", sprite!.Name);
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void An_unknown_id_shows_the_missing_icon_in_every_set_after_one_warning()
    {
        using var test = new TestHost(ui: false, media: true);
        var main = test.Await(() => AddressableIconManager.LoadIconAsync("noSuchIcon"));
        var item = test.Await(() => AddressableIconManager.LoadInGameItemIconAsync("ITM9999"));
        var stage = test.Await(() => AddressableIconManager.LoadStageIconAsync("stage9999"));

        Assert.All(new[] { main, item, stage }, s => Assert.Equal(AddressableConstant.MissingIcon, s!.Name));
        // Three unknown ids give exactly three warnings, one per id, and the three paths checked
        // next show that each set has its own address pattern.
        Assert.Equal(3, test.Warnings.Count);
        Assert.Contains(test.Warnings, w => w.Contains("MockIcon/noSuchIcon.png", StringComparison.Ordinal));
        Assert.Contains(test.Warnings, w => w.Contains("Icon/ITM9999.png", StringComparison.Ordinal));
        Assert.Contains(test.Warnings, w => w.Contains("Icons/stage9999.png", StringComparison.Ordinal));
    }

    [Fact]
    public void The_icons_share_atlas_pages_and_never_overlap()
    {
        using var test = new TestHost(ui: false, media: true);
        var ids = new[] { "iconMail", "currency01", "headRank_1st", "listRank", "crown", "ink_1" };
        var sprites = ids.Select(id => test.Await(() => AddressableIconManager.LoadIconAsync(id))!).ToList();

        // One distinct texture means that all six icons landed on the same page, which also makes
        // comparing their rectangles meaningful.
        Assert.Single(sprites.Select(s => s.Texture).Distinct());
        // Starting j after i compares each pair once, 15 pairs for six icons, and never an icon
        // with itself.
        for (var i = 0; i < sprites.Count; i++)
        for (var j = i + 1; j < sprites.Count; j++)
        {
            var (a, b) = (sprites[i].Rect, sprites[j].Rect);
            // Rectangles that only touch count as apart: one from 0 with width 64 and another
            // starting at 64 pass, because 64 <= 64.
            var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
            Assert.True(apart, $"{ids[i]} and {ids[j]} overlap");
        }
    }

    [Fact]
    public void A_broken_icon_file_is_logged_and_shows_as_missing_while_the_others_draw()
    {
        // Without media the host brings no icon set of its own, so the icons come from the small
        // folder built here.
        using var test = new TestHost(ui: false);
        var root = Path.Combine(test.Folder, "content");
        var menu = Directory.CreateDirectory(Path.Combine(root, IconContent.Folder, "menu")).FullName;
        // The fallback picture has to be in this folder as well, since the broken icons are
        // expected to resolve to it.
        File.Copy(Path.Combine(TestHost.ContentRoot, IconContent.Folder, "menu", "missing.svg"), Path.Combine(menu, "missing.svg"));
        File.Copy(Path.Combine(TestHost.ContentRoot, IconContent.Folder, "menu", "iconMail.svg"), Path.Combine(menu, "iconMail.svg"));
        // Three kinds of bad file: SVG cut off inside a tag, text that is no SVG at all, and a
        // file whose name is not accepted.
        File.WriteAllText(Path.Combine(menu, "broken.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='64' height='64'><circle");
        File.WriteAllText(Path.Combine(menu, "notSvg.svg"), "hello");
        File.WriteAllText(Path.Combine(menu, "bad name!.svg"), "<svg/>");

        // Five files are present and four are counted. The badly named one is left out with a
        // warning, while the two unreadable ones still count because their contents only fail
        // later, when drawn.
        Assert.Equal(4, IconContent.Install(test.Host, root));
        var broken = test.Await(() => AddressableIconManager.LoadIconAsync("broken"));
        var notSvg = test.Await(() => AddressableIconManager.LoadIconAsync("notSvg"));
        var mail = test.Await(() => AddressableIconManager.LoadIconAsync("iconMail"));

        Assert.Equal(AddressableConstant.MissingIcon, broken!.Name);
        Assert.Equal(AddressableConstant.MissingIcon, notSvg!.Name);
        Assert.Equal("iconMail", mail!.Name);
        Assert.Equal(2, test.Errors.Count);
        Assert.Contains(test.Errors, e => e.Contains("broken.svg", StringComparison.Ordinal));
        Assert.Contains(test.Errors, e => e.Contains("notSvg.svg", StringComparison.Ordinal));
        Assert.Contains(test.Warnings, w => w.Contains("bad name!.svg", StringComparison.Ordinal));
    }

    [Fact]
    public void An_address_another_source_already_gives_keeps_its_image_and_the_rest_of_the_set_is_added()
    {
        using var test = new TestHost(ui: false);
        var own = Sprite.FromTexture(new Texture(4, 4, "own"), "own");
        // The address is registered before the install, so the install meets one that is already
        // taken and must leave it alone.
        test.Catalog.AddAsset(new Zorvan.Engine.Content.CatalogEntry(AddressableConstant.Format(AddressableConstant.IconPath, "iconMail"), Zorvan.Engine.Content.AssetType.Texture, []), () => own);

        IconContent.Install(test.Host, TestHost.ContentRoot);

        // Reference equality is needed here, because the set's own iconMail sprite would carry a
        // name too and could look right by name.
        Assert.Same(own, test.Await(() => AddressableIconManager.LoadIconAsync("iconMail")));
        Assert.Equal("iconSetting", test.Await(() => AddressableIconManager.LoadIconAsync("iconSetting"))!.Name);
        Assert.Contains(test.Warnings, w => w.Contains("iconMail.svg", StringComparison.Ordinal) && w.Contains("already", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts pixels with alpha above one half inside the sprite's rectangle only, since the
    /// texture is shared and the rest of it belongs to other icons.
    /// </summary>
    private static int CoveredPixels(Sprite sprite)
    {
        var covered = 0;
        for (var y = sprite.Rect.Y; y < sprite.Rect.Y + sprite.Rect.Height; y++)
        for (var x = sprite.Rect.X; x < sprite.Rect.X + sprite.Rect.Width; x++)
        {
            if (sprite.Texture.GetPixel(x, y).A > 0.5f) covered++;
        }

        return covered;
    }
}
