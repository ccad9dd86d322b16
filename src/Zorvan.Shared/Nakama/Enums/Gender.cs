/*
 * Gender values that travel as numbers, so existing ones must not be renumbered.
 */
namespace Zorvan.Shared.Nakama;

public enum Gender
{
    GenderUndefined = 0,
    GenderFemale = 1,
    GenderMale = 2,
    GenderAll = 3,
}
