/*
 * Maps a record type to a small index and the index to a new formatter, in two steps that must
 * agree. GeneratedResolver calls GetFormatter once per closed type and keeps the answer, so
 * formatters are created here but cached there. A type without an entry gives null, which lets the
 * composite resolver in InitialSettings ask its next resolver. A new record needs both a Lookup
 * entry and a switch arm with the same number.
 */
using MessagePack.Formatters;
using Zorvan.Shared.Chat;

namespace Zorvan.Shared;

/// <summary>The shared records' type table; creates a new formatter for each index it is asked about.</summary>
internal static class GeneratedResolverGetFormatterHelper
{
    /// <summary>
    /// Keys match the exact type, so a derived record such as FadeFloorInstanceData needs its own
    /// entry beside its base. The collection entries serve members of the records: List&lt;int&gt;
    /// for the players in a trigger area, PlayerInstanceData[] for a match's players. The numbers
    /// stay inside this class and only link a type to its arm. A type listed twice would not fail,
    /// as the later index replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<Type, int> Lookup = new()
    {
        [typeof(List<int>)] = 0,
        [typeof(PlayerInstanceData[])] = 1,
        [typeof(CheckPointTypes)] = 2,
        [typeof(MatchState)] = 3,
        [typeof(Nakama.GameMode)] = 4,
        [typeof(ChatMessageResponse)] = 5,
        [typeof(JoinRequest)] = 6,
        [typeof(RemoteUserData)] = 7,
        [typeof(AnimationStateData)] = 8,
        [typeof(CharacterEffectStatus)] = 9,
        [typeof(CheckPointData)] = 10,
        [typeof(CreateMatchRequest)] = 11,
        [typeof(EnterParkRequest)] = 12,
        [typeof(EntityEffectStatus)] = 13,
        [typeof(EntityInstanceData)] = 14,
        [typeof(FadeFloorInstanceData)] = 15,
        [typeof(InGameHoldingItemInstanceData)] = 16,
        [typeof(InGameItemInstanceData)] = 17,
        [typeof(InputData)] = 18,
        [typeof(JoinMatchRequest)] = 19,
        [typeof(LapData)] = 20,
        [typeof(ListMatchRequest)] = 21,
        [typeof(MatchInstanceData)] = 22,
        [typeof(MatchInstanceSecretData)] = 23,
        [typeof(MatchListRequest)] = 24,
        [typeof(MatchUpdateRequest)] = 25,
        [typeof(ObstacleInstanceData)] = 26,
        [typeof(PlayerInstanceData)] = 27,
        [typeof(PlayerLifeCycleData)] = 28,
        [typeof(PlayerStatusInstanceData)] = 29,
        [typeof(PlayerTriggeredEffectStatus)] = 30,
        [typeof(PlayerTriggeredEntityInstanceData)] = 31,
        [typeof(QuickJoinMatchRequest)] = 32,
        [typeof(StructureEffectStatus)] = 33,
        [typeof(TransformData)] = 34,
    };

    /// <summary>
    /// Returns object because the type is known only at run time; FormatterCache casts the result
    /// to the formatter interface of its T. For example, typeof(LapData) finds 20 and yields a new
    /// LapDataFormatter.
    /// </summary>
    internal static object? GetFormatter(Type type)
    {
        if (!Lookup.TryGetValue(type, out var index))
            return null;
        // Each arm must build the formatter for the type holding that index. A mismatched pair
        // still compiles, but the cast in FormatterCache then fails while that closed type
        // initialises. An index without an arm gives null, just like an unlisted type.
        return index switch
        {
            0 => new ListFormatter<int>(),
            1 => new ArrayFormatter<PlayerInstanceData>(),
            2 => new CheckPointTypesFormatter(),
            3 => new MatchStateFormatter(),
            4 => new GameModeFormatter(),
            5 => new ChatMessageResponseFormatter(),
            6 => new JoinRequestFormatter(),
            7 => new RemoteUserDataFormatter(),
            8 => new AnimationStateDataFormatter(),
            9 => new CharacterEffectStatusFormatter(),
            10 => new CheckPointDataFormatter(),
            11 => new CreateMatchRequestFormatter(),
            12 => new EnterParkRequestFormatter(),
            13 => new EntityEffectStatusFormatter(),
            14 => new EntityInstanceDataFormatter(),
            15 => new FadeFloorInstanceDataFormatter(),
            16 => new InGameHoldingItemInstanceDataFormatter(),
            17 => new InGameItemInstanceDataFormatter(),
            18 => new InputDataFormatter(),
            19 => new JoinMatchRequestFormatter(),
            20 => new LapDataFormatter(),
            21 => new ListMatchRequestFormatter(),
            22 => new MatchInstanceDataFormatter(),
            23 => new MatchInstanceSecretDataFormatter(),
            24 => new MatchListRequestFormatter(),
            25 => new MatchUpdateRequestFormatter(),
            26 => new ObstacleInstanceDataFormatter(),
            27 => new PlayerInstanceDataFormatter(),
            28 => new PlayerLifeCycleDataFormatter(),
            29 => new PlayerStatusInstanceDataFormatter(),
            30 => new PlayerTriggeredEffectStatusFormatter(),
            31 => new PlayerTriggeredEntityInstanceDataFormatter(),
            32 => new QuickJoinMatchRequestFormatter(),
            33 => new StructureEffectStatusFormatter(),
            34 => new TransformDataFormatter(),
            _ => null,
        };
    }
}
