/*
 * Turns the item table and the built-in designs into models, icons, banners and a catalog, then
 * brings a folder on disk in line with them. Make collects the files and their addresses in one
 * ContentSet, which the Add methods fill in turn; later steps read what earlier ones stored there.
 * Run calls Make, writes the files that differ and deletes leftovers from the folders it owns.
 */
using System.Text;
using System.Text.Json;
using Zorvan.ContentGen.Avatars;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Gltf;
using Zorvan.ContentGen.Icons;
using Zorvan.ContentGen.Items;
using Zorvan.ContentGen.Props;
using Zorvan.ContentGen.Output;

namespace Zorvan.ContentGen;

/// <summary>Builds all generated content in memory, in a fixed order, and writes it under a content root.</summary>
public static class ContentBuild
{
    public const string CatalogFile = "models/catalog.json";
    public const string ModelLabel = "models";
    public const string IconLabel = "icons";

    /// <summary>
    /// Read relative to the source root. It lies outside the owned folders, so the clean-up in Run
    /// doesn't touch it.
    /// </summary>
    public const string ItemTable = "server/static/ItemPrototypes.json";

    /// <summary>Makes everything for the item table under <paramref name="contentRoot"/>, without writing.</summary>
    public static ContentSet Make(string contentRoot)
    {
        var set = new ContentSet();
        // Characters must come before the banners, which reuse the portraits rendered here.
        AddCharacters(set);
        AddItems(set, ItemTableReader.Read(Path.Combine(contentRoot, ItemTable)));
        // The three prop tables share one folder and one address scheme, so a prop's name has to
        // be unique across all of them.
        foreach (var (name, build) in TrackProps.All)
        {
            AddModel(set, "props/" + name, build(), Addresses.Prop(name));
        }
        foreach (var (name, build) in SceneryProps.All)
        {
            AddModel(set, "props/" + name, build(), Addresses.Prop(name));
        }
        foreach (var (name, build) in StandProps.All)
        {
            AddModel(set, "props/" + name, build(), Addresses.Prop(name));
        }
        AddBanners(set);
        // Comes last because the catalog lists only the entries gathered so far. It is stored
        // straight into the files, so it doesn't list itself.
        set.Files[CatalogFile] = Catalog(set);
        return set;
    }

    private static void AddCharacters(ContentSet set)
    {
        foreach (var design in CharacterDesigns.All)
        {
            var body = CharacterBody.Build(design, design.Id);
            AddModel(set, "avatar/" + design.Id, body, Addresses.Avatar("Avatar", design.Id));
            // The list is materialised because the parts are used twice, once written as models
            // and once worn in the portrait; a lazy query would build them again each time.
            var parts = BaseParts.Slots.Select(slot => BaseParts.Build(slot, design, $"Base.{slot}.{design.Id}")).ToList();
            foreach (var part in parts)
            {
                AddModel(set, "costume/" + part.Name, part, Addresses.Avatar("Costume", part.Name));
            }
            set.Add("icons/characters/" + design.Id + ".png", IconStudio.Render(new Outfit(body, parts), Backdrops.Character(design), IconStudio.Portrait),
                Addresses.Icon(design.Id), "Texture", IconLabel);
        }
        // The fallback reuses the id cha0001, so its models go into Fallback folders and
        // addresses, apart from the real character's. Its part names leave out the character id.
        var fallback = CharacterDesigns.Fallback;
        AddModel(set, "avatar/Fallback/cha0001", CharacterBody.Build(fallback, "cha0001"), Addresses.Avatar("Avatar", "Fallback/cha0001"));
        foreach (var slot in BaseParts.Slots)
        {
            var id = "Base." + slot;
            AddModel(set, "costume/Fallback/" + id, BaseParts.Build(slot, fallback, id), Addresses.Avatar("Costume", "Fallback/" + id));
        }
        AddModel(set, "accessory/Fallback/Base.Unknown", AccessoryParts.Unknown("Base.Unknown"), Addresses.Avatar("Accessory", "Fallback/Base.Unknown"));
    }

    /// <summary>The main menu banner's two page pictures, drawn around the characters' own portraits.</summary>
    private static void AddBanners(ContentSet set)
    {
        // Takes the finished PNG bytes from the set instead of rendering again, so the path must
        // match the one used in AddCharacters.
        byte[] Portrait(string id) => set.Files["icons/characters/" + id + ".png"];
        BannerArt.Page[] pages =
        [
            new("banner01", 0x3B6FD8, 0xA8D8FF, 0x3FD46A, [Portrait("cha0001"), Portrait("cha0002"), Portrait("cha0003")]),
            new("banner02", 0x7C6CF2, 0xFFC9A8, 0x2FA86A, [Portrait("cha0004"), Portrait("cha0005")]),
        ];
        foreach (var page in pages)
        {
            set.Add("icons/banners/" + page.Id + ".png", BannerArt.Render(page), Addresses.Icon(page.Id), "Texture", IconLabel);
        }
    }

    private static void AddItems(ContentSet set, IReadOnlyList<(string Id, int Rarity)> items)
    {
        foreach (var (id, rarity) in items)
        {
            var (kind, model) = ItemModels.For(id);
            // Only costumes and accessories get a model file. Items of another kind still have
            // their model rendered into an icon below.
            switch (kind)
            {
                case ItemModels.Kind.Costume:
                    AddModel(set, "costume/" + id, model, Addresses.Avatar("Costume", id));
                    break;
                case ItemModels.Kind.Accessory:
                    AddModel(set, "accessory/" + id, model, Addresses.Avatar("Accessory", id));
                    break;
            }
            // Ids starting with igt0010 get a camera view of their own; the rest share the
            // three-quarter view.
            var view = id.StartsWith("igt0010", StringComparison.Ordinal) ? new IconStudio.View(75f, 20f, 0.1f) : IconStudio.ThreeQuarter;
            var icon = IconStudio.Render(model, Backdrops.Rarity(rarity), view);
            set.Add("icons/items/" + id + ".png", icon, Addresses.ItemIcon(id), "Texture", IconLabel);
            // Adds a second address for the PNG just stored, not a second file.
            if (id.StartsWith(InRaceItemPrefix, StringComparison.Ordinal))
            {
                // The race's item button shows race items from the main icon set.
                set.AddAddress(Addresses.Icon(id), "Texture", IconLabel, "icons/items/" + id + ".png");
            }
        }
    }

    private const string InRaceItemPrefix = "igt";

    /// <summary>The folders the generator owns under a content root: whatever else lies in them is removed by a run.</summary>
    public static readonly string[] OwnedFolders = ["models", "icons"];

    /// <summary>
    /// Makes everything for the item table under <paramref name="sourceRoot"/> and writes it under
    /// <paramref name="outputRoot"/>, removing files of the generator's folders there that it no longer makes.
    /// </summary>
    public static ContentSet Run(string outputRoot, string sourceRoot)
    {
        // Everything is built before the first write, so a failure while building leaves the
        // output folder as it was.
        var set = Make(sourceRoot);
        foreach (var (path, bytes) in set.Files)
        {
            var full = Path.Combine(outputRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Files whose bytes already match are left alone, which keeps their timestamps and
            // avoids needless reimports by tools that watch them.
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(full, bytes);
            }
        }
        foreach (var folder in OwnedFolders.Select(f => Path.Combine(outputRoot, f)).Where(Directory.Exists))
        {
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                // The set's keys are relative paths with forward slashes. Without the replacement,
                // a Windows path such as models\props\x.glb would match no key and freshly written
                // files would be deleted.
                if (!set.Files.ContainsKey(Path.GetRelativePath(outputRoot, file).Replace('\\', '/')))
                {
                    File.Delete(file);
                }
            }
        }
        return set;
    }

    /// <summary>The repository folder, found upwards from the working folder by its solution file.</summary>
    public static string FindRepository() => FindRepositoryFrom(Directory.GetCurrentDirectory());

    /// <summary>
    /// Checks the start folder first and then each parent, so the nearest folder holding the
    /// solution file wins. It throws once the root has been passed.
    /// </summary>
    public static string FindRepositoryFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Run the generator inside the repository or give the content folder.");
    }

    private static void AddModel(ContentSet set, string file, Model model, string address) =>
        set.Add("models/" + file + ".glb", GlbWriter.Write(model), address, "Model", ModelLabel);

    private static byte[] Catalog(ContentSet set)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered JSON into the stream but
        // leaves the stream open. The final newline must be written after that, or it would land
        // ahead of buffered text.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("entries");
            // Entries keep the order in which they were added, so the same input gives the same
            // catalog text. Labels are written as an array although each entry carries one.
            foreach (var (address, type, label, source) in set.Entries)
            {
                json.WriteStartObject();
                json.WriteString("address", address);
                json.WriteString("type", type);
                json.WriteStartArray("labels");
                json.WriteStringValue(label);
                json.WriteEndArray();
                json.WriteString("source", source);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
