/*
 * Pins the wire form of the player record, the records nested in it, and the item, floor,
 * transform and checkpoint records. The hex fragments declared first describe freshly constructed
 * nested records, and the fresh player test joins them in element order. Further tests decode
 * short, nil or oddly sized input to show what the reader fills in, keeps or refuses. The
 * fragments are constants or read-only strings, so tests can run in any order, and a change to a
 * default value or element order has to be made in the matching fragment too.
 */
using System.Numerics;
using MessagePack;
using Zorvan.Shared;
using static Zorvan.Shared.Tests.Wire.Wire;

namespace Zorvan.Shared.Tests.Wire;

public class PlayerRecordWireTests
{
    /// <summary>
    /// Vectors are nested arrays of float32 values, each taking five bytes: the CA marker and four
    /// bytes of data.
    /// </summary>
    private const string Vector3Zero = "93" + Float0 + Float0 + Float0;
    private const string Vector2Zero = "92" + Float0 + Float0;
    private const string False = "C2";
    private const string True = "C3";

    private static string Repeat(string element, int count) => string.Concat(Enumerable.Repeat(element, count));

    /// <summary>
    /// Thirteen elements. The two true values, at positions 4 and 10, are defaults set on
    /// construction; the first is the IsJumpReleased flag checked further down.
    /// </summary>
    private static readonly string FreshInput =
        "9D" + Vector3Zero + False + Vector2Zero + False + True + False + Float0 + False + False + False + True + False + False;

    // 2.0, 3.9, 0.75, 2.0 as float32, then thirteen zeros.
    private static readonly string FreshStatus = "DC0011" + "CA40000000" + "CA4079999A" + "CA3F400000" + "CA40000000" + Repeat(Float0, 13);

    /// <summary>
    /// The fresh rotation is four zeros, not the identity quaternion, whose last component would be
    /// 1.
    /// </summary>
    private static readonly string FreshTransform = "94" + Vector3Zero + "94" + Repeat(Float0, 4) + False + Float0;
    private static readonly string FreshAnimation = "9A" + Float0 + Float0 + Repeat(False, 8);
    /// <summary>
    /// Six long times, two integers, the finish flag and one more integer make the ten elements of
    /// the 9A header.
    /// </summary>
    private static readonly string FreshLap = "9A" + Repeat("00", 6) + "00" + "00" + False + "00";
    private static readonly string FreshEffects = "9A" + False + False + False + Float0 + False + Float0 + False + False + Float0 + False;
    private static readonly string FreshLifeCycle = "94" + False + False + False + "00";

    [Fact]
    public void Fresh_player_is_thirteen_elements_with_every_nested_record_present()
    {
        // The two nils are the Nakama id and display name. Nested records are written in full,
        // since the constructor creates them.
        var expected = "9D" + "00" + "C0" + "C0" + FreshInput + FreshTransform + FreshStatus + FreshAnimation
            + False + False + FreshLap + FreshEffects + FreshLifeCycle + False;
        Assert.Equal(expected, Hex(new PlayerInstanceData()));
    }

    [Fact]
    public void Player_of_three_elements_keeps_its_constructed_nested_records()
    {
        // Decoding starts from a constructed player and overwrites just the elements present, so
        // the ten absent ones keep defaults such as a WalkSpeed of 2.
        var player = Decode<PlayerInstanceData>("93" + "05" + Str("nakama") + Str("Name"));
        Assert.Equal((5, "nakama", "Name"), (player.Id, player.NakamaId, player.DisplayName));
        Assert.True(player.Input!.IsJumpReleased);
        Assert.Equal(2f, player.Status!.WalkSpeed);
        Assert.NotNull(player.Transform);
        Assert.NotNull(player.AnimationState);
        Assert.NotNull(player.LapData);
        Assert.NotNull(player.EffectStatus);
        Assert.NotNull(player.LifeCycle);
    }

    [Fact]
    public void Nil_nested_records_are_delivered_missing()
    {
        // Nil overwrites the constructed record, whereas absence keeps it. The ten elements end
        // with LapData at index 9, so EffectStatus at index 10 is never reached and stays
        // constructed.
        var player = Decode<PlayerInstanceData>("9A" + "05" + "C0C0" + "C0" + "C0" + "C0" + "C0" + False + False + "C0");
        Assert.Null(player.Input);
        Assert.Null(player.Transform);
        Assert.Null(player.Status);
        Assert.Null(player.AnimationState);
        Assert.Null(player.LapData);
        Assert.NotNull(player.EffectStatus);
        var written = Hex(new PlayerInstanceData { Input = null, LifeCycle = null });
        Assert.StartsWith("9D00C0C0C0", written);
        Assert.EndsWith("C0" + False, written);
    }

    [Fact]
    public void Effect_status_writes_its_base_flag_first()
    {
        // IsStumbling belongs to the base class and takes position 0, while IsShield comes last.
        // Setting one flag at a time shows which end of the array each occupies.
        Assert.Equal("9A" + False + False + False + Float0 + False + Float0 + False + False + Float0 + True,
            Hex(new CharacterEffectStatus { IsShield = true }));
        Assert.Equal("9A" + True + Repeat(False, 2) + Float0 + False + Float0 + False + False + Float0 + False,
            Hex(new CharacterEffectStatus { IsStumbling = true }));
    }

    [Fact]
    public void A_formatter_writes_exactly_the_fields_of_its_own_class()
    {
        var formatter = new EntityInstanceDataFormatter();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        // A player passed to the base formatter is cut down to its one base element, and the
        // display name is not written.
        formatter.Serialize(ref writer, new PlayerInstanceData { Id = 9, DisplayName = "x" }, Options);
        // The writer holds its bytes back until it is flushed, so reading WrittenSpan earlier
        // would miss them.
        writer.Flush();
        Assert.Equal("9109", Convert.ToHexString(buffer.WrittenSpan));
        Assert.Equal("9109", Hex(new EntityInstanceData { Id = 9 }));
        // The formatter follows the type argument and not the runtime type, so naming the base
        // class here drops IsShield.
        Assert.Equal("91C3", Hex<EntityEffectStatus>(new CharacterEffectStatus { IsStumbling = true, IsShield = true }));
    }

    [Fact]
    public void Fade_floor_tiles_nil_and_empty_stay_distinct()
    {
        var floor = new FadeFloorInstanceData { Id = 2, Name = "f", ChosenFadedTilesIndex = null };
        // The first six of eight elements: id, name, an empty player list, the effect record and
        // two tile counts. The tile array is the seventh.
        var baseElements = "02" + Str("f") + "90" + "91" + False + "00" + "00";
        Assert.Equal("98" + baseElements + "C0" + "00", Hex(floor));
        floor.ChosenFadedTilesIndex = [];
        Assert.Equal("98" + baseElements + "90" + "00", Hex(floor));
        floor.ChosenFadedTilesIndex = [1, 300];
        Assert.Equal([1, 300], RoundTrip(floor).ChosenFadedTilesIndex!);
    }

    [Fact]
    public void Item_nests_its_owners_whole_record()
    {
        var item = new InGameItemInstanceData
        {
            Id = 1, OwnerPlayer = new PlayerInstanceData { Id = 4, DisplayName = "owner" }, InGameItemId = "igt0010",
            DestroyTimeStamp = 3, Speed = 20f,
        };
        var hex = Hex(item);
        // The owner is embedded as the same bytes it has when encoded alone, with no shortened
        // form.
        Assert.Equal("95" + "01" + Hex(item.OwnerPlayer) + Str("igt0010") + "03" + "CA41A00000", hex);
        Assert.Equal("owner", RoundTrip(item).OwnerPlayer!.DisplayName);
        Assert.Null(Decode<InGameItemInstanceData>("9201C0").OwnerPlayer);
    }

    [Theory]
    [InlineData("93CA3F800000CA40000000CA40400000", 1f, 2f, 3f, 0f)]
    [InlineData("95CA3F800000CA40000000CA40400000CA40800000CA40A00000", 1f, 2f, 3f, 4f)]
    [InlineData("90", 0f, 0f, 0f, 0f)]
    [InlineData("9401CB40000000000000000304", 1f, 2f, 3f, 4f)] // integers and float64 are accepted
    public void Rotation_reads_any_length(string rotation, float x, float y, float z, float w)
    {
        // Components missing from the array become 0, and surplus ones are skipped. The fifth
        // value, 5.0, must be consumed, or it would be read as the ForceUpdate flag that follows.
        var transform = Decode<TransformData>("94" + Vector3Zero + rotation + False + Float0);
        Assert.Equal(new Quaternion(x, y, z, w), transform.Rotation);
        Assert.Equal(0f, transform.Progress);
    }

    [Fact]
    public void Nil_vector_fails_the_message()
    {
        // A vector is a value type, so nil has nothing to map to, unlike nil for a nested record.
        Assert.Throws<MessagePackSerializationException>(() => Decode<TransformData>("91C0"));
        Assert.Throws<MessagePackSerializationException>(() => Decode<CheckPointData>("930001C0"));
    }

    [Fact]
    public void Checkpoint_writes_its_position_as_float32()
    {
        var checkPoint = new CheckPointData { Index = 2, Position = new Vector3(1, -2, 0.5f), Type = CheckPointTypes.Racing };
        Assert.Equal("94" + "00" + "02" + "93CA3F800000CAC0000000CA3F000000" + "01", Hex(checkPoint));
    }

    [Fact]
    public void Restart_match_keeps_identity_stats_and_master_readiness()
    {
        var status = new PlayerStatusInstanceData { MaxSpeed = 7 };
        var master = new PlayerInstanceData
        {
            Id = 3, NakamaId = "n", DisplayName = "d", Status = status, IsMaster = true, IsLoadingDone = true,
            Input = new InputData { IsWin = true }, LapData = new LapData { CurrentLap = 2 },
        };
        // After a restart IsReady equals IsMaster: the master becomes ready without having been
        // so, and the guest below loses its readiness. Status must remain the same instance, while
        // the input and lap values return to their defaults.
        master.RestartMatch();
        Assert.True(master.IsReady);
        Assert.False(master.IsLoadingDone);
        Assert.Same(status, master.Status);
        Assert.False(master.Input!.IsWin);
        Assert.Equal(0, master.LapData!.CurrentLap);
        Assert.Equal((3, "n", "d"), (master.Id, master.NakamaId, master.DisplayName));

        var guest = new PlayerInstanceData { IsReady = true };
        guest.RestartMatch();
        Assert.False(guest.IsReady);
    }

    [Fact]
    public void Contract_enumerations_are_shortest_integers_and_keep_unknown_values()
    {
        Assert.Equal("02", Hex(ServerMessageStatusType.PlayerKick));
        Assert.Equal("09", Hex((EntityEffectState)9));
        Assert.Equal((EntityEffectState)9, Decode<EntityEffectState>("09"));
        Assert.Equal((ServerMessageStatusType)(-100), Decode<ServerMessageStatusType>("D09C"));
        // The value is 2^32, which does not fit the enumeration's 32 bits. Unknown numbers are
        // kept only within that range.
        Assert.Throws<MessagePackSerializationException>(() => Decode<EntityEffectState>("CF0000000100000000"));
    }
}
