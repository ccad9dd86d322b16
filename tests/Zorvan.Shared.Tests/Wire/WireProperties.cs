/*
 * Checks the MessagePack formatters behind Wire.Options in two directions. The round-trip tests
 * draw records from RecordGen, encode them, decode the bytes, encode again and compare the two
 * encodings. The remaining tests start from raw bytes and run them through the shared Decoders
 * table, so a type added there is covered by the random, damaged, oversized and deeply nested
 * inputs alike. Random and damaged input may decode to something or fail with
 * MessagePackSerializationException, while the oversized and nested input must fail in every
 * decoder.
 */
using CsCheck;
using MessagePack;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Shared.Tests.Wire;

/// <summary>Every formatter round-trips random records; random and damaged bytes give a value or a decoding error.</summary>
public class WireProperties
{
    private static byte[] Encode<T>(T value) => MessagePackSerializer.Serialize(value, Wire.Options);

    /// <summary>Decoding then re-encoding must reproduce the bytes exactly: no field is lost, moved or reshaped.</summary>
    private static void AssertRoundTrips<T>(Gen<T> gen) => gen.Sample(value =>
    {
        // Comparing encodings needs no equality on the record types, and hex strings make a
        // mismatch readable in the test output.
        var bytes = Encode(value);
        var again = Encode(MessagePackSerializer.Deserialize<T>(bytes, Wire.Options));
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(again));
    }, iter: 300);

    [Fact] public void Match_round_trips() => AssertRoundTrips(RecordGen.Match);
    [Fact] public void Player_round_trips() => AssertRoundTrips(RecordGen.Player);
    [Fact] public void Requests_round_trip()
    {
        AssertRoundTrips(RecordGen.Secret);
        AssertRoundTrips(RecordGen.Create);
        AssertRoundTrips(RecordGen.Join);
        AssertRoundTrips(RecordGen.QuickJoin);
        AssertRoundTrips(RecordGen.EnterPark);
        AssertRoundTrips(RecordGen.Update);
        AssertRoundTrips(RecordGen.List);
    }

    [Fact] public void Track_objects_round_trip()
    {
        AssertRoundTrips(RecordGen.Obstacle);
        AssertRoundTrips(RecordGen.ItemBox);
        AssertRoundTrips(RecordGen.Item);
        AssertRoundTrips(RecordGen.FadeFloor);
        AssertRoundTrips(RecordGen.CheckPoint);
        // The item is always null here, so the samples vary only the transform in the second
        // place.
        AssertRoundTrips(RecordGen.Transform.Select(t => new ArgumentTuple<InGameItemInstanceData?, TransformData?>(null, t)));
    }

    [Fact] public void Contract_arrays_round_trip()
    {
        // Selecting two generators without a projection yields a plain value tuple, the pair shape
        // that the hub's entry calls return; the samples below build ArgumentTuple instead. Each
        // half is null in about one sample of ten, so nil is covered on either side.
        AssertRoundTrips(Gen.Select(RecordGen.Match.Null(0.1), RecordGen.Player.Null(0.1)));
        // The cast from any int yields enum values without a declared name too, and those must
        // survive the round trip like the named ones.
        AssertRoundTrips(Gen.Select(Gen.Int, Gen.Float, (state, duration) => new ArgumentTuple<EntityEffectState, float>((EntityEffectState)state, duration)));
        AssertRoundTrips(Gen.Select(RecordGen.Player.Null(0.2), RecordGen.Match.Null(0.2), Gen.Int,
            (player, match, reason) => new ArgumentTuple<PlayerInstanceData?, MatchInstanceData?, ServerMessageStatusType>(player, match, (ServerMessageStatusType)reason)));
    }

    /// <summary>Every type the match connection decodes, as a function of the raw bytes.</summary>
    public static readonly Func<byte[], object?>[] Decoders =
    [
        Decoder<MatchInstanceData>, Decoder<MatchInstanceSecretData>, Decoder<CreateMatchRequest>, Decoder<JoinMatchRequest>,
        Decoder<QuickJoinMatchRequest>, Decoder<EnterParkRequest>, Decoder<MatchUpdateRequest>, Decoder<ListMatchRequest>,
        Decoder<MatchListRequest>, Decoder<EntityInstanceData>, Decoder<PlayerInstanceData>, Decoder<InputData>, Decoder<TransformData>,
        Decoder<PlayerStatusInstanceData>, Decoder<AnimationStateData>, Decoder<LapData>, Decoder<EntityEffectStatus>,
        Decoder<CharacterEffectStatus>, Decoder<StructureEffectStatus>, Decoder<PlayerLifeCycleData>, Decoder<ObstacleInstanceData>,
        Decoder<InGameHoldingItemInstanceData>, Decoder<InGameItemInstanceData>, Decoder<PlayerTriggeredEntityInstanceData>,
        Decoder<PlayerTriggeredEffectStatus>, Decoder<FadeFloorInstanceData>, Decoder<CheckPointData>, Decoder<MatchState>,
        Decoder<Zorvan.Shared.Nakama.GameMode>, Decoder<CheckPointTypes>, Decoder<EntityEffectState>, Decoder<ServerMessageStatusType>,
        Decoder<MatchInstanceData[]>, Decoder<(MatchInstanceData?, PlayerInstanceData?)>,
        Decoder<ArgumentTuple<EntityEffectState, float>>, Decoder<ArgumentTuple<InGameItemInstanceData?, TransformData?>>,
        Decoder<ArgumentTuple<PlayerInstanceData?, string?>>, Decoder<ArgumentTuple<PlayerInstanceData?, FadeFloorInstanceData?>>,
        Decoder<ArgumentTuple<PlayerInstanceData?, MatchInstanceData?, ServerMessageStatusType>>,
        Decoder<ArgumentTuple<PlayerInstanceData?, MatchInstanceData?>>, Decoder<ArgumentTuple<PlayerInstanceData?, PlayerLifeCycleData?>>,
    ];

    /// <summary>
    /// Returning object lets decoders of classes, enums and tuples share one delegate type and so
    /// one array.
    /// </summary>
    private static object? Decoder<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, Wire.Options);

    private static void AssertValueOrDecodingError(byte[] bytes)
    {
        // Only MessagePackSerializationException counts as a clean refusal. Any other exception
        // leaves the loop and fails the sample, and a decoded value is dropped because damaged
        // input may still be well formed.
        foreach (var decode in Decoders)
        {
            try
            {
                decode(bytes);
            }
            catch (MessagePackSerializationException)
            {
            }
        }
    }

    /// <summary>
    /// Lengths run from 0 to 120, so the empty message is among the possible inputs.
    /// </summary>
    [Fact]
    public void Random_bytes_give_a_value_or_a_decoding_error() =>
        Gen.Byte.Array[0, 120].Sample(AssertValueOrDecodingError, iter: 2000);

    // Valid messages with a few bytes changed, dropped or inserted reach much deeper into the decoders than noise.
    private static readonly Gen<byte[]> Damaged = Gen.Select(RecordGen.Match.Select(Encode), Gen.Int.Array[1, 6], Gen.Byte.Array[6], Gen.Int[0, 2],
        (bytes, positions, values, kind) =>
        {
            var damaged = bytes.ToList();
            // One to six edits of a single kind are made per message, and values holds six bytes,
            // so values[i] exists for each of them. The Count check stops the loop if removals
            // empty the list, where the modulo below would divide by zero.
            for (var i = 0; i < positions.Length && damaged.Count > 0; i++)
            {
                // Going through uint keeps the index from being negative: position -1 becomes
                // 4294967295, which in a ten-byte list gives index 5. The index is below Count, so
                // an insert lands before an existing byte.
                var at = (int)((uint)positions[i] % damaged.Count);
                switch (kind)
                {
                    case 0: damaged[at] = values[i]; break;
                    case 1: damaged.RemoveAt(at); break;
                    default: damaged.Insert(at, values[i]); break;
                }
            }
            return damaged.ToArray();
        });

    [Fact]
    public void Damaged_messages_give_a_value_or_a_decoding_error() => Damaged.Sample(AssertValueOrDecodingError, iter: 1000);

    [Theory]
    [InlineData("DD7FFFFFFF")] // an array claiming two billion elements
    [InlineData("DBFFFFFFFF")] // a string claiming four gigabytes
    [InlineData("DC0011DD7FFFFFFF")] // a huge array nested in a record
    public void Claimed_sizes_beyond_the_message_fail_without_allocating_them(string hex) =>
        AssertAllFail(Convert.FromHexString(hex));

    [Fact]
    public void Deep_nesting_fails_cleanly()
    {
        // In MessagePack 0x91 opens an array of one element, so this is 100,000 arrays, each
        // inside the one before, with no innermost value.
        var deep = new byte[100_000];
        Array.Fill(deep, (byte)0x91);
        AssertAllFail(deep);
    }

    private static void AssertAllFail(byte[] bytes)
    {
        // Assert.Throws wants exactly this exception type, so a decoder that returns a value, or
        // fails in another way, breaks the test.
        foreach (var decode in Decoders)
            Assert.Throws<MessagePackSerializationException>(() => decode(bytes));
    }
}
