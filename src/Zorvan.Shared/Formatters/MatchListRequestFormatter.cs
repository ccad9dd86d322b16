using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Writes an empty array; reads nil as missing and any other value, skipped whole, as an empty request.</summary>
public sealed class MatchListRequestFormatter : IMessagePackFormatter<MatchListRequest?>
{
    public void Serialize(ref MessagePackWriter writer, MatchListRequest? value, MessagePackSerializerOptions options)
    {
        if (value is null)
            writer.WriteNil();
        else
            writer.WriteArrayHeader(0);
    }

    public MatchListRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        reader.Skip();
        return new MatchListRequest();
    }
}
