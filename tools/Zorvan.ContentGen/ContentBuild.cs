using System.Text;
using System.Text.Json;
using Zorvan.ContentGen.Avatars;
using Zorvan.ContentGen.Geometry;
using Zorvan.ContentGen.Gltf;
using Zorvan.ContentGen.Icons;
using Zorvan.ContentGen.Output;

namespace Zorvan.ContentGen;

/// <summary>Builds all generated content in memory, in a fixed order, and writes it under a content root.</summary>
public static class ContentBuild
{
    public const string CatalogFile = "models/catalog.json";
    public const string ModelLabel = "models";
    public const string IconLabel = "icons";

    public static ContentSet Make()
    {
        var set = new ContentSet();
        foreach (var design in CharacterDesigns.All)
        {
            var body = CharacterBody.Build(design, design.Id);
            AddModel(set, "avatar/" + design.Id, body, Addresses.Avatar("Avatar", design.Id));
            var dressed = new Outfit(body, BaseParts.Slots.Select(slot => BaseParts.Build(slot, design, $"Base.{slot}.{design.Id}")));
            set.Add("icons/characters/" + design.Id + ".png", IconStudio.Render(dressed, Backdrops.Character(design), IconStudio.Portrait), Addresses.Icon(design.Id), "Texture", IconLabel);
            foreach (var slot in BaseParts.Slots)
            {
                var id = $"Base.{slot}.{design.Id}";
                AddModel(set, "costume/" + id, BaseParts.Build(slot, design, id), Addresses.Avatar("Costume", id));
            }
        }
        var fallback = CharacterDesigns.Fallback;
        AddModel(set, "avatar/Fallback/cha0001", CharacterBody.Build(fallback, "cha0001"), Addresses.Avatar("Avatar", "Fallback/cha0001"));
        foreach (var slot in BaseParts.Slots)
        {
            var id = "Base." + slot;
            AddModel(set, "costume/Fallback/" + id, BaseParts.Build(slot, fallback, id), Addresses.Avatar("Costume", "Fallback/" + id));
        }
        set.Files[CatalogFile] = Catalog(set);
        return set;
    }

    public static ContentSet Run(string contentRoot)
    {
        var set = Make();
        foreach (var (path, bytes) in set.Files)
        {
            var full = Path.Combine(contentRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return set;
    }

    /// <summary>The repository folder, found upwards from the working folder by its solution file.</summary>
    public static string FindRepository() => FindRepositoryFrom(Directory.GetCurrentDirectory());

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
        set.Add("models/" + file + ".glb", GlbWriter.Write(model), address, "Mesh", ModelLabel);

    private static byte[] Catalog(ContentSet set)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("entries");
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
