/*
 * Pins the chat contract between client and server: method ids, the MessagePack layout of its
 * records and the generated client factories. Records are written with the shared serializer
 * options and compared as JSON text, which shows the array layout directly. Reading is also tried
 * on arrays of other lengths and on nil, because peers of another version may send them.
 */
using System.Reflection;
using MessagePack;
using Zorvan.Shared.Chat;
using Zorvan.Streaming;

namespace Zorvan.Shared.Tests.Contract;

public class ChatContractTests
{
    private static MessagePackSerializerOptions Options => InitialSettings.SerializerOptions;

    /// <summary>
    /// The published ids are typed as uint because many exceed int.MaxValue, while the code holds
    /// them as int. The unchecked cast keeps the bits: 0xD4492763 becomes -733403293.
    /// </summary>
    [Theory]
    [InlineData(typeof(IChatHub), typeof(ChatHubMethodIds), new uint[] { 0xD4492763, 0x518F8C84, 0x45881C5C, 0x1EDF1F1B })]
    [InlineData(typeof(IChatHubReceiver), typeof(ChatHubReceiverMethodIds), new uint[] { 0xB2AA5F80, 0x1FBBEEEF, 0xDF0E895D })]
    public void Every_id_is_the_hash_of_its_name_in_slot_order(Type contract, Type table, uint[] published)
    {
        // Reflection promises no order for GetMethods, so sorting by metadata token restores the
        // order of declaration. The published list must follow that order.
        var names = contract.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(m => m.MetadataToken).Select(m => m.Name).ToArray();
        // A method added to or removed from the interface fails here until the published list is
        // changed too.
        Assert.Equal(published.Length, names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            Assert.Equal(unchecked((int)published[i]), MethodId.Compute(names[i]));
            // GetRawConstantValue reads a compile-time constant, so each id must be a const field
            // named exactly like its method.
            Assert.Equal(MethodId.Compute(names[i]), (int)table.GetField(names[i])!.GetRawConstantValue()!);
        }
    }

    [Fact]
    public void A_join_request_goes_out_as_nested_arrays_and_reads_back()
    {
        var id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        var request = new JoinRequest { RoomName = "SampleRoom", UserData = new RemoteUserData { Id = "u1", UserName = "Ann", ConnectionId = id } };
        var bytes = MessagePackSerializer.Serialize(request, Options);
        // Fields are written by position without names, so reordering them would break peers. The
        // Guid travels as text.
        Assert.Equal("[\"SampleRoom\",[\"u1\",\"Ann\",\"0f8fad5b-d9cb-469f-a165-70867728950e\"]]", MessagePackSerializer.ConvertToJson(bytes));

        var back = MessagePackSerializer.Deserialize<JoinRequest>(bytes, Options);
        Assert.Equal("SampleRoom", back.RoomName);
        Assert.Equal(("u1", "Ann", id), (back.UserData!.Id, back.UserData.UserName, back.UserData.ConnectionId));

        var noUser = MessagePackSerializer.Serialize(new JoinRequest { RoomName = "R" }, Options);
        // An absent user still takes its place in the array as null.
        Assert.Equal("[\"R\",null]", MessagePackSerializer.ConvertToJson(noUser));
        Assert.Null(MessagePackSerializer.Deserialize<JoinRequest>(noUser, Options).UserData);
    }

    // Written by hand as a newer or older peer would: extra elements are skipped, missing ones stay unset.
    public static TheoryData<string, string?, string?> Lines => new()
    {
        { "[\"Ann\",\"hi\"]", "Ann", "hi" },
        { "[\"Ann\",\"hi\",7,[1,2]]", "Ann", "hi" },
        { "[\"Ann\"]", "Ann", null },
        { "[]", null, null },
        { "[null,null]", null, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_chat_line_reads_any_length(string json, string? userName, string? message)
    {
        // The hand-written JSON becomes MessagePack first, so the record's own reader is what gets
        // tested.
        var line = MessagePackSerializer.Deserialize<ChatMessageResponse>(MessagePackSerializer.ConvertFromJson(json), Options);
        Assert.Equal((userName, message), (line.UserName, line.Message));
    }

    [Fact]
    public void A_nil_value_record_is_refused_and_a_nil_user_reads_as_none()
    {
        // 0xC0 is MessagePack's nil.
        var nil = new byte[] { 0xC0 };
        foreach (var read in new Action[]
        {
            () => MessagePackSerializer.Deserialize<JoinRequest>(nil, Options),
            () => MessagePackSerializer.Deserialize<ChatMessageResponse>(nil, Options),
        })
        {
            var refused = Assert.Throws<MessagePackSerializationException>(read);
            // ToString includes inner exceptions, so the text is found at whichever level it was
            // raised.
            Assert.Contains("typecode is null, struct not supported", refused.ToString());
        }
        Assert.Null(MessagePackSerializer.Deserialize<RemoteUserData?>(nil, Options));
        Assert.Equal([0xC0], MessagePackSerializer.Serialize<RemoteUserData?>(null, Options));
    }

    [Fact]
    public void The_provider_makes_the_chat_clients()
    {
        var provider = new MatchGeneratedClientFactoryProvider();
        Assert.True(provider.TryGetFactory<IChatService>(out var service) && service is not null);
        Assert.True(provider.TryGetFactory<IChatHub, IChatHubReceiver>(out var hub) && hub is not null);
        // A hub is matched together with its receiver: the chat hub paired with the gaming
        // receiver has no factory.
        Assert.False(provider.TryGetFactory<IChatHub, IGamingHubReceiver>(out _));
    }
}
