namespace Zorvan.Shared.Nakama;

internal static class EnumNames
{
    /// <summary>Finds a declared member by its exact name, else by its name regardless of case. Numbers and flag lists are no names.</summary>
    public static bool TryFind<TEnum>(string name, out TEnum member) where TEnum : struct, Enum
    {
        foreach (var candidate in Enum.GetNames<TEnum>())
        {
            if (string.Equals(candidate, name, StringComparison.Ordinal))
                return Enum.TryParse(candidate, out member);
        }
        foreach (var candidate in Enum.GetNames<TEnum>())
        {
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
                return Enum.TryParse(candidate, out member);
        }
        member = default;
        return false;
    }
}
