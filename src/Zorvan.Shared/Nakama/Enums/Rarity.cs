/*
 * Rarity grades from 1 to 6; an unset field reads as RarityUndefined.
 */
namespace Zorvan.Shared.Nakama;

public enum Rarity
{
    RarityUndefined = 0,
    RarityCommon = 1,
    RarityRare = 2,
    RarityVeryRare = 3,
    RarityEpic = 4,
    RarityLegendary = 5,
    RarityImmortal = 6,
}
