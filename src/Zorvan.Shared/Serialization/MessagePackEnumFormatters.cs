/*
 * Converts two enumerations to and from plain integers by casting, with no table of names, so the
 * numeric values of the members are the wire format and renumbering one changes its meaning for
 * the other side.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Enumeration formatters of the hub contract: the 32-bit value as its shortest integer, unknown values kept.</summary>
public static class MessagePackEnumFormatters
{
    public sealed class ServerMessageStatusTypeFormatter : IMessagePackFormatter<ServerMessageStatusType>
    {
        public void Serialize(ref MessagePackWriter writer, ServerMessageStatusType value, MessagePackSerializerOptions options) =>
            writer.Write((int)value);

        /// <summary>
        /// ReadInt32 throws on a non-integer or a value beyond 32 bits, but the cast checks
        /// nothing: 9 becomes an undeclared status, so a switch over the result needs a default.
        /// </summary>
        public ServerMessageStatusType Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            (ServerMessageStatusType)reader.ReadInt32();
    }

    public sealed class EntityEffectStateFormatter : IMessagePackFormatter<EntityEffectState>
    {
        public void Serialize(ref MessagePackWriter writer, EntityEffectState value, MessagePackSerializerOptions options) =>
            writer.Write((int)value);

        /// <summary>
        /// A 0 arrives as Unknown, not None, which is 1.
        /// </summary>
        public EntityEffectState Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            (EntityEffectState)reader.ReadInt32();
    }
}
