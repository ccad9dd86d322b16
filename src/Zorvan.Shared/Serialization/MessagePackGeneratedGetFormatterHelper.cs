/*
 * Finds a formatter in two steps, type to index and index to new object, for the composite types
 * of the hub calls. GetFormatter keeps no instance, so each successful call creates another
 * formatter. The two enumerations are listed here and not in the shared records' table.
 */
using MessagePack.Formatters;
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>The hub contract's type table: argument arrays, the entry-call answer pair, the room list and two enumerations.</summary>
internal static class MessagePackGeneratedGetFormatterHelper
{
    /// <summary>
    /// Number and order of the type arguments are part of a key: index 5 is player then match,
    /// index 7 is a ValueTuple with match then player. Nullable marks on the record and string
    /// arguments do not exist at run time, so they make no separate keys.
    /// </summary>
    private static readonly Dictionary<Type, int> Lookup = new()
    {
        [typeof(ArgumentTuple<EntityEffectState, float>)] = 0,
        [typeof(ArgumentTuple<InGameItemInstanceData?, TransformData?>)] = 1,
        [typeof(ArgumentTuple<PlayerInstanceData?, string?>)] = 2,
        [typeof(ArgumentTuple<PlayerInstanceData?, FadeFloorInstanceData?>)] = 3,
        [typeof(ArgumentTuple<PlayerInstanceData?, MatchInstanceData?, ServerMessageStatusType>)] = 4,
        [typeof(ArgumentTuple<PlayerInstanceData?, MatchInstanceData?>)] = 5,
        [typeof(ArgumentTuple<PlayerInstanceData?, PlayerLifeCycleData?>)] = 6,
        [typeof(ValueTuple<MatchInstanceData?, PlayerInstanceData?>)] = 7,
        [typeof(MatchInstanceData[])] = 8,
        [typeof(EntityEffectState)] = 9,
        [typeof(ServerMessageStatusType)] = 10,
    };

    internal static object? GetFormatter(Type type)
    {
        // An unlisted type is answered with null and no exception, so the caller must check for
        // it.
        if (!Lookup.TryGetValue(type, out var index))
            return null;
        // The tuple arms pass one fallback value per element, in the tuple's own order, so index 4
        // takes null, null and ServerMessageStatusType.None. Adding an argument to a tuple changes
        // its key, its arm and these values together.
        return index switch
        {
            0 => new ArgumentTupleFormatter<EntityEffectState, float>(EntityEffectState.Unknown, 0f),
            1 => new ArgumentTupleFormatter<InGameItemInstanceData?, TransformData?>(null, null),
            2 => new ArgumentTupleFormatter<PlayerInstanceData?, string?>(null, null),
            3 => new ArgumentTupleFormatter<PlayerInstanceData?, FadeFloorInstanceData?>(null, null),
            4 => new ArgumentTupleFormatter<PlayerInstanceData?, MatchInstanceData?, ServerMessageStatusType>(null, null, ServerMessageStatusType.None),
            5 => new ArgumentTupleFormatter<PlayerInstanceData?, MatchInstanceData?>(null, null),
            6 => new ArgumentTupleFormatter<PlayerInstanceData?, PlayerLifeCycleData?>(null, null),
            7 => new ValueTupleFormatter<MatchInstanceData?, PlayerInstanceData?>(),
            8 => new ArrayFormatter<MatchInstanceData>(),
            9 => new MessagePackEnumFormatters.EntityEffectStateFormatter(),
            10 => new MessagePackEnumFormatters.ServerMessageStatusTypeFormatter(),
            _ => null,
        };
    }
}
