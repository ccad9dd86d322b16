/*
 * Pins the integer ids that identify hub calls and pushes on the wire. Known FNV-1a vectors check
 * MethodId.Compute first; then each contract's method names are hashed in slot order and compared
 * with the literal tables here and with the constants in the id classes. Renaming, adding,
 * removing or reordering a contract method therefore fails a test.
 */
using System.Reflection;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.Shared.Tests.Contract;

public class MethodIdTableTests
{
    /// <summary>
    /// The empty name yields the FNV-1a offset basis 0x811C9DC5, which is -2128831035 as a signed
    /// int. JoinAsync gives 0xD4492763, the second word of CallTable.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("JoinAsync", -733403293)]
    [InlineData("CreateMatchAsync", -281886110)]
    [InlineData("OnJoin", -1297457280)]
    [InlineData("UseItem", -1893813845)]
    public void Fnv1a_matches_the_reference_vectors(string name, int expected) => Assert.Equal(expected, MethodId.Compute(name));

    // The published tables in slot order, as hexadecimal words.
    private static readonly uint[] CallTable =
    [
        0xEF32C262, 0xD4492763, 0xFE41BCE0, 0x2418821F, 0xC0FD686B, 0xB31BD38C, 0x40BEA89E, 0xCE859B1E, 0x0367183F, 0x518F8C84, 0xFA156508,
        0xF5E38E37, 0x681146B6, 0x9C71A246, 0x4ABE861D, 0x8C7466B4, 0xF5AF5326, 0x737689F1, 0x830D5C4A, 0x8F1EB1AB, 0x5CEE5315, 0x5B94DB83,
    ];

    /// <summary>
    /// Position carries meaning: slot 0 is OnJoin, whose 0xB2AA5F80 is the -1297457280 of the
    /// vectors above.
    /// </summary>
    private static readonly uint[] PushTable =
    [
        0xB2AA5F80, 0x1FBBEEEF, 0xB402A07E, 0x113BEB10, 0x094AC2C3, 0xF5AE7B8C, 0x941C5F16, 0xEC1563C0, 0xF9727981, 0xB476AFED, 0x67EC8754,
        0x51EFF075, 0x9ED2BC7F, 0x5792715E, 0x6FB65D4F, 0xA6AC6FA7, 0xB84A5D77, 0x15D28213, 0xE64610CE, 0x861BA81D, 0x363E9E0B, 0x7CE7AEE4,
    ];

    /// <summary>
    /// Reflection promises no order for GetMethods, so sorting by metadata token recovers the order
    /// in which the contract declares its methods.
    /// </summary>
    private static string[] SlotOrder(Type contract) =>
        [.. contract.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken).Select(m => m.Name)];

    /// <summary>
    /// Reads a compile-time constant by name. A missing field or one that is not const throws,
    /// which fails the test just as a wrong value would.
    /// </summary>
    private static int Constant(Type table, string name) => (int)table.GetField(name)!.GetRawConstantValue()!;

    [Theory]
    [InlineData(typeof(IGamingHub), typeof(GamingHubMethodIds))]
    [InlineData(typeof(IGamingHubReceiver), typeof(GamingHubReceiverMethodIds))]
    public void Every_id_is_the_hash_of_its_name_and_matches_the_published_table(Type contract, Type table)
    {
        var names = SlotOrder(contract);
        var published = contract == typeof(IGamingHub) ? CallTable : PushTable;
        Assert.Equal(22, names.Length);
        // Catches a leftover constant with no matching method, which the loop over method names
        // would not visit.
        Assert.Equal(22, table.GetFields().Length);
        for (var slot = 0; slot < names.Length; slot++)
        {
            // The words are unsigned and many exceed int.MaxValue, so unchecked keeps the bits:
            // 0xEF32C262 becomes a negative id.
            Assert.Equal(unchecked((int)published[slot]), MethodId.Compute(names[slot]));
            Assert.Equal(MethodId.Compute(names[slot]), Constant(table, names[slot]));
        }
    }

    [Fact]
    public void All_44_ids_are_distinct_and_the_sign_split_is_as_published()
    {
        var calls = SlotOrder(typeof(IGamingHub)).Select(MethodId.Compute).ToArray();
        var pushes = SlotOrder(typeof(IGamingHubReceiver)).Select(MethodId.Compute).ToArray();
        Assert.Equal(44, calls.Concat(pushes).Distinct().Count());
        // A negative id is one whose word starts with hex digit 8 or higher; 13 words in CallTable
        // and 12 in PushTable do.
        Assert.Equal(13, calls.Count(id => id < 0));
        Assert.Equal(12, pushes.Count(id => id < 0));
    }
}
