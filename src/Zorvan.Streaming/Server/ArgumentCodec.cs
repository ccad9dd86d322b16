/*
 * Converts between a method's argument list and its single MessagePack payload, with types known
 * only at run time. For reads the method's parameters and settles the tuple type and its
 * properties up front; Decode and Encode then choose a form by parameter count, and the two must
 * agree on it.
 */
using System.Reflection;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>
/// A method's arguments on the wire: none is nil, one is that value, two or three an argument tuple.
/// </summary>
internal sealed class ArgumentCodec
{
    private readonly Type[] parameterTypes;
    private readonly Type? tupleType;
    private readonly PropertyInfo[] tupleItems = [];

    private ArgumentCodec(Type[] parameterTypes)
    {
        this.parameterTypes = parameterTypes;
        tupleType = parameterTypes.Length switch
        {
            0 or 1 => null,
            2 => typeof(ArgumentTuple<,>).MakeGenericType(parameterTypes),
            3 => typeof(ArgumentTuple<,,>).MakeGenericType(parameterTypes),
            _ => throw new NotSupportedException("Hub and service methods take at most three arguments."),
        };
        // Item1 onwards in parameter order, so the array Decode builds lines up with the method's
        // parameters.
        if (tupleType is not null)
            tupleItems = [.. Enumerable.Range(1, parameterTypes.Length).Select(i => tupleType.GetProperty($"Item{i}")!)];
    }

    /// <summary>
    /// Each declared parameter counts towards the limit, so a method with four makes this throw.
    /// </summary>
    public static ArgumentCodec For(MethodInfo method) => new([.. method.GetParameters().Select(p => p.ParameterType)]);

    public object?[] Decode(ReadOnlyMemory<byte> payload, MessagePackSerializerOptions options)
    {
        switch (parameterTypes.Length)
        {
            case 0:
                // The payload is not looked at, so its content does not matter here.
                return [];
            case 1:
                return [MessagePackSerializer.Deserialize(parameterTypes[0], payload, options)];
            default:
                // With ArgumentTupleResolver's formatters, a method taking two ints that is sent
                // [5] decodes to 5 and 0.
                var tuple = MessagePackSerializer.Deserialize(tupleType!, payload, options);
                return [.. tupleItems.Select(item => item.GetValue(tuple))];
        }
    }

    /// <summary>
    /// Without parameters the arguments are not read and may be null; otherwise they must be in
    /// parameter order.
    /// </summary>
    public byte[] Encode(object?[]? arguments, MessagePackSerializerOptions options) => parameterTypes.Length switch
    {
        0 => [MessagePackCode.Nil],
        1 => MessagePackSerializer.Serialize(parameterTypes[0], arguments![0], options),
        _ => MessagePackSerializer.Serialize(tupleType!, Activator.CreateInstance(tupleType!, arguments), options),
    };
}
