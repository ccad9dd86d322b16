/*
 * Checks how the match serializer's options pick a formatter for each type. The hub's generated
 * resolver is asked first and returns null for types it does not know, which lets the shared
 * records' resolver answer. Other tests cover formatter reuse, the option values, the strict
 * length of an answer pair and nested records under changing resolvers. MarkingTransformFormatter
 * serves that last test and is excluded from source-generated resolvers, so it acts only where it
 * is added by hand.
 */
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Shared.Tests.Wire;

public class ResolverChainTests
{
    [Fact]
    public void Match_record_is_left_to_the_shared_records_resolver()
    {
        // Null is how a resolver passes a type on. If the hub resolver began to answer here, it
        // would take over from the shared formatter, since it comes first.
        Assert.Null(MatchClientInitializer.MessagePackGeneratedResolver.Instance.GetFormatter<MatchInstanceData>());
        Assert.IsType<MatchInstanceDataFormatter>(GeneratedResolver.Instance.GetFormatter<MatchInstanceData>());
        Assert.IsType<MatchInstanceDataFormatter>(Wire.Options.Resolver.GetFormatter<MatchInstanceData>());
    }

    [Fact]
    public void Contract_types_are_answered_by_the_hub_resolver_first()
    {
        // The nullable marks vanish at run time, so the lookup is for the plain tuple of the two
        // record types.
        Assert.Null(GeneratedResolver.Instance.GetFormatter<(MatchInstanceData?, PlayerInstanceData?)>());
        Assert.Same(MatchClientInitializer.MessagePackGeneratedResolver.Instance.GetFormatter<(MatchInstanceData?, PlayerInstanceData?)>(),
            Wire.Options.Resolver.GetFormatter<(MatchInstanceData?, PlayerInstanceData?)>());
        Assert.Same(MatchClientInitializer.Resolver.GetFormatter<EntityEffectState>(), Wire.Options.Resolver.GetFormatter<EntityEffectState>());
        Assert.IsType<MessagePackEnumFormatters.EntityEffectStateFormatter>(Wire.Options.Resolver.GetFormatter<EntityEffectState>());
    }

    [Fact]
    public void A_type_asked_for_twice_gets_the_same_formatter()
    {
        // Same compares references, so a resolver that built an equal formatter on each request
        // would fail.
        Assert.Same(GeneratedResolver.Instance.GetFormatter<PlayerInstanceData>(), GeneratedResolver.Instance.GetFormatter<PlayerInstanceData>());
        Assert.Same(Wire.Options.Resolver.GetFormatter<ArgumentTuple<EntityEffectState, float>>(),
            Wire.Options.Resolver.GetFormatter<ArgumentTuple<EntityEffectState, float>>());
    }

    [Fact]
    public void Options_treat_input_as_untrusted_and_skip_compression()
    {
        // The comparison is by reference, so a derived security object with another depth limit
        // would fail too.
        Assert.Same(MessagePackSecurity.UntrustedData, InitialSettings.SerializerOptions.Security);
        Assert.Equal(MessagePackCompression.None, InitialSettings.SerializerOptions.Compression);
    }

    [Fact]
    public void Nesting_beyond_the_guard_is_a_decoding_error()
    {
        // Records nested through the owner of an item, far deeper than any real message.
        var bytes = new List<byte>();
        for (var i = 0; i < 2000; i++)
            bytes.AddRange([0x92, 0x00]);
        bytes.Add(0xC0);
        Assert.Throws<MessagePackSerializationException>(() =>
            MessagePackSerializer.Deserialize<InGameItemInstanceData>(bytes.ToArray(), Wire.Options));
    }

    [Fact]
    public void Answer_pair_needs_exactly_two_elements()
    {
        var pair = (new MatchInstanceData { Frame = 1 }, new PlayerInstanceData { Id = 2 });
        var bytes = MessagePackSerializer.Serialize<(MatchInstanceData?, PlayerInstanceData?)>(pair, Wire.Options);
        var decoded = MessagePackSerializer.Deserialize<(MatchInstanceData?, PlayerInstanceData?)>(bytes, Wire.Options);
        Assert.Equal((1, 2), (decoded.Item1!.Frame, decoded.Item2!.Id));
        // Replaces the one-byte header 92 with 93 and appends a nil. The first two elements remain
        // valid, so the count alone causes the failure; records skip a surplus element, but the
        // pair does not.
        var three = new byte[] { 0x93 }.Concat(bytes[1..]).Append((byte)0xC0).ToArray();
        Assert.Throws<MessagePackSerializationException>(() =>
            MessagePackSerializer.Deserialize<(MatchInstanceData?, PlayerInstanceData?)>(three, Wire.Options));
    }

    [Fact]
    public void Nested_records_follow_the_resolver_of_each_call()
    {
        // More resolvers than the nested formatters are remembered for, used in turn with the match serializer's own.
        var player = new PlayerInstanceData { Id = 4, Transform = new TransformData { Progress = 0.25f } };
        // The marking formatter takes precedence over the resolver behind it. ToList matters: a
        // lazy query would build new resolvers in the second round instead of returning to the
        // same twelve.
        var marking = Enumerable.Range(1, 12).Select(mark => Wire.Options.WithResolver(
            CompositeResolver.Create([new MarkingTransformFormatter { Mark = mark }], [Wire.Options.Resolver]))).ToList();
        for (var round = 0; round < 2; round++)
        {
            foreach (var (options, mark) in marking.Select((options, i) => (options, i + 1)))
            {
                var bytes = MessagePackSerializer.Serialize(player, options);
                // With mark 3, writing turns 0.25 into 3.25, which the plain options read back
                // unchanged. Reading through the marking options adds 3 again and gives 6.25.
                // These sums are exact in float, so no tolerance is needed.
                Assert.Equal(0.25f + mark, MessagePackSerializer.Deserialize<PlayerInstanceData>(bytes, Wire.Options)!.Transform!.Progress);
                Assert.Equal(0.25f + 2 * mark, MessagePackSerializer.Deserialize<PlayerInstanceData>(bytes, options)!.Transform!.Progress);
                var plain = MessagePackSerializer.Serialize(player, Wire.Options);
                // A plain round trip between marked ones must stay at 0.25; any other value means
                // a marking formatter was reused for the wrong resolver.
                Assert.Equal(0.25f, MessagePackSerializer.Deserialize<PlayerInstanceData>(plain, Wire.Options)!.Transform!.Progress);
            }
        }
    }

    // Adds its mark to the progress both ways, so a record it touched shows which resolver handled it.
    [ExcludeFormatterFromSourceGeneratedResolver]
    internal sealed class MarkingTransformFormatter : IMessagePackFormatter<TransformData?>
    {
        public int Mark { get; init; }

        /// <summary>
        /// Writes a copy, because the test encodes the same player many times and changing it in
        /// place would add up the marks. The copy leaves ForceUpdate at its default.
        /// </summary>
        public void Serialize(ref MessagePackWriter writer, TransformData? value, MessagePackSerializerOptions options) =>
            new TransformDataFormatter().Serialize(ref writer,
                value is null ? null : new TransformData { Position = value.Position, Rotation = value.Rotation, Progress = value.Progress + Mark }, options);

        public TransformData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            var value = new TransformDataFormatter().Deserialize(ref reader, options);
            // The decoded object is new, so it can be changed in place; a nil record stays null.
            if (value is not null)
                value.Progress += Mark;
            return value;
        }
    }
}
