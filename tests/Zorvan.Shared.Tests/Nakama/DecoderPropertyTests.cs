/*
 * Feeds random and damaged input to the Nakama JSON decoder and checks that it fails only in the
 * expected way. Two tests share ParsesOrRefuses, which accepts a result or a JsonException; the
 * third checks that nanosecond times survive a read and a write.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

public class DecoderPropertyTests
{
    private const string PlayerDocument = """
        {"ResetAt":"2025-03-01T04:00:00+07:00","SoftBan":null,"Statuses":{"Level":3,"Exp":250,"Running":12},
         "Items":[{"InstanceId":"i1","ItemId":"cup0001","Amount":1,"RentBeginAt":"2025-01-01T00:00:00+00:00","RentEndAt":"2025-02-01T00:00:00+00:00"}],
         "Characters":{"cha0001":{"CharacterId":"cha0001","Equipments":{"Upper":"i1","Shoes":null}}},"CurrentCharacter":"cha0001","Reward":null}
        """;

    /// <summary>
    /// Discards the result, so null or a half-filled record passes too. Any exception other than
    /// JsonException escapes and makes Sample report the failing input.
    /// </summary>
    private static void ParsesOrRefuses<T>(byte[] utf8)
    {
        try
        {
            JsonSerializer.Deserialize<T>(utf8, NakamaJson.Options);
        }
        catch (JsonException)
        {
            // A clear refusal is the other allowed outcome.
        }
    }

    [Fact]
    public void Any_bytes_give_a_record_or_a_json_error() =>
        Gen.Byte.Array[0, 200].Sample(ParsesOrRefuses<PlayerInfo>, iter: 2000);

    [Fact]
    public void A_player_document_with_damaged_bytes_gives_a_record_or_a_json_error()
    {
        var original = Encoding.UTF8.GetBytes(PlayerDocument);
        Gen.Select(Gen.Int[0, original.Length - 1], Gen.Byte, Gen.Int[1, 4]).Sample((position, value, count) =>
        {
            // Works on a copy, since the original is reused for every sample. One to four
            // neighbouring bytes get the same value, and a run reaching the end is cut short
            // there.
            var damaged = (byte[])original.Clone();
            for (var i = 0; i < count && position + i < damaged.Length; i++)
                damaged[position + i] = value;
            ParsesOrRefuses<PlayerInfo>(damaged);
            ParsesOrRefuses<CommonResponse>(damaged);
        }, iter: 3000);
    }

    [Fact]
    public void Any_64_bit_nanosecond_count_reads_and_writes_back_to_its_tick_multiple() =>
        Gen.Long.Sample(nanoseconds =>
        {
            var record = NakamaJson.Deserialize<VelderRecord>($$"""{"Time":{{nanoseconds}}}""")!;
            var written = JsonDocument.Parse(NakamaJson.Serialize(record)).RootElement.GetProperty("Time").GetInt64();
            // A tick is 100 ns, so integer division drops the rest toward zero: 199 comes back as
            // 100 and -150 as -100. The result is never further from zero than the input, so it
            // fits in 64 bits.
            Assert.Equal(nanoseconds / 100 * 100, written);
        });
}
