/*
 * Pins down the JSON format that NakamaJson gives the shared records: the text it writes and the
 * input it takes or refuses. One theory finds the record types by reflection and checks the
 * members an empty instance writes; the other tests pass small literals through Deserialize,
 * Serialize or both. Together they fix the rules: keys match without regard to case, unknown keys
 * are skipped, absent members are written as null, enumerations are written as integers, and null
 * or mistyped values for numbers, dates, booleans and enumerations throw JsonException. The tests
 * share no state, so they can run in any order.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

public class JsonRulesTests
{
    /// <summary>
    /// Feeds the theory below by scanning the assembly that holds NakamaJson, so a new public
    /// record in that namespace is covered without being listed here.
    /// </summary>
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in typeof(NakamaJson).Assembly.GetTypes())
        {
            // IsPublic is false for nested types, and static classes count as abstract, so both
            // drop out. Converters are not records. A class needs a parameterless constructor
            // because the theory calls Activator.CreateInstance; a struct can be created without
            // one.
            if (type.Namespace == typeof(NakamaJson).Namespace && type.IsPublic && !type.IsEnum && !type.IsAbstract
                && !typeof(System.Text.Json.Serialization.JsonConverter).IsAssignableFrom(type)
                && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
                data.Add(type);
        }
        return data;
    }

    /// <summary>
    /// Sequence equality makes this strict both ways: a member left out because it is null, an
    /// extra one or a swapped pair fails for the type concerned.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void An_empty_record_writes_every_declared_member_in_declaration_order(Type type)
    {
        var json = JsonSerializer.Serialize(Activator.CreateInstance(type), type, NakamaJson.Options);

        var written = JsonNode.Parse(json)!.AsObject().Select(member => member.Key);
        Assert.Equal(DeclaredMemberNames(type), written);
        // A line break inside a string value would be escaped, so a raw one could only come from
        // indented output.
        Assert.DoesNotContain('\n', json);
    }

    /// <summary>
    /// Builds the expected key order from reflection alone, independent of the serializer's own
    /// metadata.
    /// </summary>
    private static IEnumerable<string> DeclaredMemberNames(Type type)
    {
        // Base members come last in the writer's order; only the metadata records derive, and they add nothing.
        var members = new List<string>();
        // Stops before object and ValueType so that their members are not counted; a struct
        // reaches ValueType directly after its own level.
        for (var current = type; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            // DeclaredOnly keeps an inherited member from being listed once per level. Reflection
            // promises no order, so the metadata token supplies it: within one kind of member
            // tokens follow the source, and field tokens sort below property tokens, which puts a
            // type's fields ahead of its properties. The pattern also drops write-only properties,
            // whose GetMethod is null.
            members.AddRange(current
                .GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => m is FieldInfo || m is PropertyInfo { GetMethod.IsPublic: true })
                .OrderBy(m => m.MetadataToken)
                .Select(m => m.Name));
        }
        return members;
    }

    /// <summary>
    /// An empty object, an explicit null and an object with only unknown keys all have to give a
    /// response whose Result is null, so callers need a single null check.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Result\":null}")]
    [InlineData("{\"Other\":{\"Items\":[]}}")]
    public void A_response_without_result_reads_as_nothing_changed(string json)
    {
        var response = NakamaJson.Deserialize<CommonResponse>(json);

        Assert.NotNull(response);
        Assert.Null(response.Result);
    }

    [Fact]
    public void Keys_are_read_regardless_of_case_and_unknown_keys_are_skipped()
    {
        // The keys are lower case, upper case or unknown on purpose. Skipping has to work inside a
        // nested record (Colour) as well as for a whole array with an object in it (extra).
        const string json = """
            {"result":{"items":[{"instanceid":"i1","ITEMID":"cup0001","amount":0,"Colour":"red"}],
             "updatedwallet":{"currency01":120}},"extra":[1,2,{"a":null}]}
            """;

        var result = NakamaJson.Deserialize<CommonResponse>(json)!.Result!;

        var item = Assert.Single(result.Items!);
        Assert.Equal(("i1", "cup0001", 0), (item.InstanceId, item.ItemId, item.Amount));
        // A map key is data and not a member name, so it is looked up exactly as it was written.
        Assert.Equal(120, result.UpdatedWallet!["currency01"]);
    }

    /// <summary>
    /// An exact match in case gets no preference. In the first text 1 is overwritten by 2, and in
    /// the second 2 is overwritten by 1, so position alone decides.
    /// </summary>
    [Fact]
    public void Keys_differing_only_in_case_bind_the_same_member_and_the_later_one_is_kept()
    {
        var item = NakamaJson.Deserialize<ItemInfo>("""{"amount":1,"Amount":2}""")!;
        var reversed = NakamaJson.Deserialize<ItemInfo>("""{"Amount":2,"amount":1}""")!;

        Assert.Equal(2, item.Amount);
        Assert.Equal(1, reversed.Amount);
    }

    /// <summary>
    /// One bad value deep inside an item or the statuses throws for the whole PlayerInfo, and no
    /// partly filled record comes back. Quoted digits such as "3" are not converted, and 1.5 is not
    /// rounded into the integer Amount.
    /// </summary>
    [Theory]
    [InlineData("""{"Statuses":{"Level":null}}""")]
    [InlineData("""{"Items":[{"Amount":null}]}""")]
    [InlineData("""{"ResetAt":null}""")]
    [InlineData("""{"Items":[{"RentEndAt":12}]}""")]
    [InlineData("""{"Items":[{"Amount":"3"}]}""")]
    [InlineData("""{"Items":[{"Amount":1.5}]}""")]
    public void Null_or_mistyped_values_of_numbers_and_dates_fail_the_whole_parse(string json) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<PlayerInfo>(json));

    [Theory]
    [InlineData("""{"Claimed":null}""")]
    [InlineData("""{"Readed":"yes"}""")]
    public void Null_or_text_into_a_boolean_fails(string json) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<MailInfo>(json));

    /// <summary>
    /// Names that match no member are refused and do not fall back to a default slot, which would
    /// equip the wrong place unnoticed.
    /// </summary>
    [Theory]
    [InlineData("""{"SlotId":null}""")]
    [InlineData("""{"SlotId":"EquipmentSlotIdNowhere"}""")]
    [InlineData("""{"SlotId":true}""")]
    public void Null_or_unknown_names_into_an_enumeration_fail(string json) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<EquipRequest>(json));

    /// <summary>
    /// Members of reference types accept null, unlike the numbers, dates, booleans and enumerations
    /// tested above. SoftBan and Reward only have to be accepted by the parser.
    /// </summary>
    [Fact]
    public void Null_records_strings_arrays_and_maps_are_absent()
    {
        var info = NakamaJson.Deserialize<PlayerInfo>(
            """{"Statuses":null,"SoftBan":null,"Items":null,"Characters":null,"CurrentCharacter":null,"Reward":null}""")!;

        Assert.Null(info.Statuses);
        Assert.Null(info.Items);
        Assert.Null(info.Characters);
        Assert.Null(info.CurrentCharacter);
    }

    /// <summary>
    /// A missing key leaves the member at its default, here false, whereas an explicit null for a
    /// boolean throws.
    /// </summary>
    [Fact]
    public void A_mail_without_readed_is_unread()
    {
        var mail = NakamaJson.Deserialize<MailInfo>("""{"Id":"m1","Subject":"Hi","Claimed":true}""")!;

        Assert.False(mail.Readed);
        Assert.True(mail.Claimed);
    }

    [Fact]
    public void Equip_request_is_written_compact_with_the_slot_as_integer()
    {
        var request = new EquipRequest
        {
            InstanceId = "inst-7",
            ItemId = "cse0001",
            CharacterId = "cha0002",
            SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
        };

        // Comparing the whole text also fixes the member order and the lack of spaces. The slot
        // goes out as 11 even though reading accepts its name too.
        Assert.Equal("""{"InstanceId":"inst-7","ItemId":"cse0001","CharacterId":"cha0002","SlotId":11}""", NakamaJson.Serialize(request));
    }

    [Theory]
    [InlineData("11")]
    [InlineData("\"EquipmentSlotIdShoes\"")]
    [InlineData("\"equipmentslotidshoes\"")]
    public void An_enumeration_reads_from_its_integer_or_its_member_name(string slot)
    {
        // The rows carry their own quotes, so 11 lands in the JSON as a number and the names as
        // strings. Names match without regard to case.
        var request = NakamaJson.Deserialize<UnequipRequest>($$"""{"CharacterId":"cha0001","SlotId":{{slot}}}""")!;

        Assert.Equal(EquipmentSlotId.EquipmentSlotIdShoes, request.SlotId);
    }

    [Fact]
    public void Absent_members_are_written_as_null_never_omitted()
    {
        Assert.Equal("""{"UserIds":null,"MailInfo":null}""", NakamaJson.Serialize(new MailSendRequest()));
        Assert.Equal("""{"Result":null}""", NakamaJson.Serialize(new CommonResponse()));
    }

    /// <summary>
    /// The first entry disagrees with itself on purpose: its key is cha0001 and its CharacterId is
    /// cha0009. The key must win, so code has to identify a character by the map key.
    /// </summary>
    [Fact]
    public void Characters_are_identified_by_their_map_keys()
    {
        const string json = """
            {"Characters":{"cha0001":{"CharacterId":"cha0009","Equipments":{"Shoes":"inst-1"}},
                           "cha0003":{"CharacterId":"cha0003","Equipments":null}},
             "CurrentCharacter":"cha0003"}
            """;

        var info = NakamaJson.Deserialize<PlayerInfo>(json)!;

        Assert.Equal(["cha0001", "cha0003"], info.Characters!.Keys);
        Assert.Equal("inst-1", info.Characters["cha0001"].Equipments!.Shoes);
        Assert.Null(info.Characters["cha0003"].Equipments);
    }

    /// <summary>
    /// CurrentCharacter is a whole character record here, while in PlayerInfo it is only the id
    /// text, so the two types cannot be read from each other's JSON.
    /// </summary>
    [Fact]
    public void Metadata_reads_the_player_record_shapes()
    {
        const string json = """{"Statuses":{"Level":7,"Exp":120,"Running":30},"CurrentCharacter":{"CharacterId":"cha0004","Equipments":{"Head":"h1"}}}""";

        var metadata = NakamaJson.Deserialize<PlayerMetadata>(json)!;

        Assert.Equal((7, 120, 30), (metadata.Statuses!.Level, metadata.Statuses.Exp, metadata.Statuses.Running));
        Assert.Equal(("cha0004", "h1"), (metadata.CurrentCharacter!.CharacterId, metadata.CurrentCharacter.Equipments!.Head));
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1_250_000 ticks are 0.125 seconds and 1 tick is 0.0000001.
    /// Trailing zeros are dropped, and with no ticks the fraction disappears altogether.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 31, 17, 0, 0, 0, 7, "2024-01-31T17:00:00+07:00")]
    [InlineData(2024, 1, 31, 10, 0, 0, 0, 0, "2024-01-31T10:00:00+00:00")]
    [InlineData(2024, 1, 31, 10, 0, 0, 1_250_000, -5, "2024-01-31T10:00:00.125-05:00")]
    [InlineData(2024, 1, 31, 10, 0, 0, 1, 0, "2024-01-31T10:00:00.0000001+00:00")]
    public void Dates_are_written_as_iso_8601_with_a_fraction_only_when_needed(
        int year, int month, int day, int hour, int minute, int second, long extraTicks, int offsetHours, string expected)
    {
        var date = new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.FromHours(offsetHours)).AddTicks(extraTicks);

        var json = NakamaJson.Serialize(new SystemMail { ExpireAt = date });

        Assert.Contains($"\"ExpireAt\":\"{expected}\"", json);
        Assert.Equal(date, NakamaJson.Deserialize<SystemMail>(json)!.ExpireAt);
        // DateTimeOffset equality compares instants only: 17:00+07:00 equals 10:00+00:00. The
        // offset therefore needs its own check to show that it survives.
        Assert.Equal(date.Offset, NakamaJson.Deserialize<SystemMail>(json)!.ExpireAt.Offset);
    }

    /// <summary>
    /// 17:00 at +07:00 is 10:00 UTC. Nine fraction digits are accepted although a tick holds only
    /// seven, and text without an offset is expected to count as UTC.
    /// </summary>
    [Theory]
    [InlineData("2024-01-31T10:00:00Z", 10)]
    [InlineData("2024-01-31T17:00:00+07:00", 10)]
    [InlineData("2024-01-31T10:00:00.123456789Z", 10)]
    [InlineData("2024-01-31T10:00:00", 10)]
    public void Dates_read_from_iso_8601_text_as_instants(string text, int utcHour)
    {
        var mail = NakamaJson.Deserialize<MailInfo>($$"""{"ExpireAt":"{{text}}"}""")!;

        // Cuts off the part below one second, so the row with a fraction can share the same
        // expected value as the others.
        var wholeSeconds = mail.ExpireAt.AddTicks(-(mail.ExpireAt.Ticks % TimeSpan.TicksPerSecond));
        Assert.Equal(new DateTimeOffset(2024, 1, 31, utcHour, 0, 0, TimeSpan.Zero), wholeSeconds);
    }

    [Theory]
    [InlineData("\"31/01/2024\"")]
    [InlineData("\"tomorrow\"")]
    [InlineData("1706720400")]
    public void Dates_that_are_not_iso_8601_text_fail(string value) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<MailInfo>($$"""{"ExpireAt":{{value}}}"""));

    /// <summary>
    /// JSON object keys can only be strings, so the integer key is converted in both directions:
    /// "2" is found as 2 and written back in quotes.
    /// </summary>
    [Fact]
    public void Level_map_keys_are_decimal_text()
    {
        const string json = """{"1":{"Level":1,"ExpRequirement":{"Amount":0}},"2":{"Level":2,"ExpRequirement":{"Amount":100}}}""";

        var levels = NakamaJson.Deserialize<Dictionary<int, LevelPrototype>>(json)!;

        Assert.Equal([1, 2], levels.Keys);
        Assert.Equal(100, levels[2].ExpRequirement.Amount);
        Assert.StartsWith("""{"1":{"Level":1,""", NakamaJson.Serialize(levels));
    }

    [Fact]
    public void A_level_map_key_that_is_not_a_number_fails() =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<Dictionary<int, LevelPrototype>>("""{"one":{"Level":1}}"""));

    /// <summary>
    /// Value is a string in C# but an arbitrary JSON value on the wire. Reading keeps its text, and
    /// writing puts that text back without quotes or escapes, so the record reproduces its input
    /// exactly.
    /// </summary>
    [Fact]
    public void A_raw_value_is_kept_as_json_text_and_written_inline()
    {
        const string json = """{"Collection":"Player","Key":"PlayerInfo","UserId":"u1","Value":{"CurrentCharacter":"cha0001","Items":[{"Amount":2}]},"Version":"v9"}""";

        var stored = NakamaJson.Deserialize<VelderStorageObject>(json)!;

        Assert.Equal("""{"CurrentCharacter":"cha0001","Items":[{"Amount":2}]}""", stored.Value);
        Assert.Equal(json, NakamaJson.Serialize(stored));
    }

    [Fact]
    public void A_full_player_record_round_trips_unchanged()
    {
        // Each member is spelled out, nulls included, because an omitted one would be written as
        // null and DeepEquals tells a missing key from a null one. Hair is empty while its
        // neighbours are null, to show that the two are kept apart.
        const string json = """
            {"ResetAt":"2025-03-01T04:00:00+07:00","SoftBan":{"BanUntil":"2025-03-02T00:00:00+00:00","Reason":"spam","Note":null},
             "Statuses":{"Level":3,"Exp":250,"Running":12},
             "Items":[{"InstanceId":"i1","ItemId":"cup0001","Amount":1,"RentBeginAt":"2025-01-01T00:00:00+00:00","RentEndAt":"2025-02-01T00:00:00.5+00:00"}],
             "Characters":{"cha0001":{"CharacterId":"cha0001","Equipments":{"Head":null,"Hair":"","Face":null,"Upper":"i1","Lower":null,"Necklace":null,"RightHand":null,"LeftHand":null,"Back":null,"Tail":null,"Shoes":null,"Booster":null,"Charm":null}}},
             "CurrentCharacter":"cha0001","Reward":{"StartingResources":["start01"],"Mails":["welcome"]}}
            """;

        var written = NakamaJson.Serialize(NakamaJson.Deserialize<PlayerInfo>(json));

        // DeepEquals ignores the layout and the order of object keys, which the line breaks in the
        // literal require. The written text is passed along as the failure message.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonNode.Parse(written)), written);
    }

    /// <summary>
    /// The record is serialized first and its text assigned to Value; serializing the request must
    /// then embed it as an object. A doubly encoded string would fail the value kind check.
    /// </summary>
    [Fact]
    public void A_storage_write_carries_the_whole_player_record_inline()
    {
        var info = new PlayerInfo
        {
            ResetAt = new DateTimeOffset(2025, 3, 1, 0, 0, 0, TimeSpan.Zero),
            Reward = new PlayerRewardInfo { Mails = ["welcome"] },
            CurrentCharacter = "cha0002",
        };
        var request = new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player,
            Key = NakamaConstant.Key.PlayerInfo,
            UserId = "u1",
            Value = NakamaJson.Serialize(info),
        };

        var payload = JsonNode.Parse(NakamaJson.Serialize(request))!;

        Assert.Equal(JsonValueKind.Object, payload["Value"]!.GetValueKind());
        Assert.Equal("welcome", (string?)payload["Value"]!["Reward"]!["Mails"]![0]);
        Assert.Equal("2025-03-01T00:00:00+00:00", (string?)payload["Value"]!["ResetAt"]);
    }

    /// <summary>
    /// ThrowsAny accepts whatever exception type the writer raises, while Assert.Throws in the
    /// tests above demands exactly JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"unclosed\":")]
    [InlineData("not json")]
    public void A_raw_value_that_is_not_json_is_refused_when_written(string value) =>
        Assert.ThrowsAny<Exception>(() => NakamaJson.Serialize(new ExportObjects { Collection = "c", Key = "k", Value = value }));

    [Fact]
    public void Game_mode_of_a_team_race_is_written_as_two()
    {
        var request = new VelderSubmitRequest { StageId = "stage0002", GameMode = GameMode.GameModeTeam, MatchId = "m1", Players = [] };

        Assert.Equal("""{"StageId":"stage0002","GameMode":2,"MatchId":"m1","Players":[]}""", NakamaJson.Serialize(request));
    }

    /// <summary>
    /// Since absent members are written as null, a further member on this type, such as a UserId,
    /// would show up in the text and fail here.
    /// </summary>
    [Fact]
    public void A_static_storage_address_has_exactly_collection_and_key()
    {
        var address = new VelderReadStaticStorageObject { Collection = "Static", Key = "Config" };

        Assert.Equal("""{"Collection":"Static","Key":"Config"}""", NakamaJson.Serialize(address));
    }

    [Fact]
    public void Thai_text_stays_readable_in_payloads()
    {
        var json = NakamaJson.Serialize(new RedeemRequest { Code = "สวัสดี\"<" });

        Assert.Equal("{\"Code\":\"สวัสดี\\\"<\"}", json);
        Assert.Equal("สวัสดี\"<", NakamaJson.Deserialize<RedeemRequest>(json)!.Code);
    }
}
