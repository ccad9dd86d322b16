/*
 * Writes the JSON seed files for the test back ends: characters, items, shop, starting resources,
 * mails and leaderboards. The constants repeat ids and amounts from those files, so tests can name
 * them without reading JSON. A change to one side must be made on the other too, since nothing
 * here links them.
 */
namespace Zorvan.LocalServer.Tests;

/// <summary>A small seed folder with master data and server mail data of known prices, so the tests' figures are fixed.</summary>
public static class GameContent
{
    /// <summary>
    /// The id of the single shop, which lists all five items below.
    /// </summary>
    public const string Shop = "shop_main";
    public const string Hat = "chd_001";        // head, price 100, sells for 40
    public const string Shoes = "cse_001";      // shoes, price 50, one given at start
    public const string CostlyHair = "ahr_001"; // hair, price 5000
    public const string GirlsHair = "ahr_002";  // hair, price 100, for female characters only
    public const string Pepper = "igt_001";     // race item, price 10: stacks
    public const string FirstCharacter = "chr_001";
    public const string SecondCharacter = "chr_002";
    /// <summary>
    /// Has a prototype like the others, but its Available block is disabled.
    /// </summary>
    public const string LockedCharacter = "chr_locked";
    /// <summary>
    /// Matches the code in mail.json, not the one in static/MailPrototypes.json.
    /// </summary>
    public const string Code = "HELLO2026";
    /// <summary>
    /// Must equal the start_gold amount in the starting resources; the wallet checks and purchase
    /// sums are worked out from it.
    /// </summary>
    public const int StartingGold = 1000;

    /// <summary>
    /// Fills the given folder, overwriting files of the same names. Master data goes into the
    /// static subfolder, mail and leaderboard data into the folder itself.
    /// </summary>
    public static void WriteTo(string folder)
    {
        var statics = Path.Combine(folder, "static");
        // Creates missing parents as well, so the folder also exists for the two files written
        // directly into it.
        Directory.CreateDirectory(statics);
        // The two enabled characters differ in Gender: chr_001 has 2 and chr_002 has 1. The hair
        // ahr_002 asks for 1, so the pair covers both a fitting and an unfitting wearer.
        File.WriteAllText(Path.Combine(statics, "CharacterPrototypes.json"), """
            {
              "chr_001": { "Id": "chr_001", "Rarity": 1, "Gender": 2, "Size": 2, "Available": { "Enable": true } },
              "chr_002": { "Id": "chr_002", "Rarity": 2, "Gender": 1, "Size": 2, "Available": { "Enable": true } },
              "chr_locked": { "Id": "chr_locked", "Rarity": 3, "Gender": 1, "Size": 1, "Available": { "Enable": false } }
            }
            """);
        // Items sell for less than they cost, so buying and selling back loses money: the hat
        // takes 100 and returns 40. The price of ahr_001, 5000, is above the 1000 a new player
        // holds.
        File.WriteAllText(Path.Combine(statics, "ItemPrototypes.json"), """
            {
              "chd_001": { "Id": "chd_001", "Condition": { "Size": 4, "Gender": 3 }, "PurchasePrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 100 },
                           "SellPrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 40 }, "Duration": 0 },
              "cse_001": { "Id": "cse_001", "Condition": { "Size": 4, "Gender": 3 }, "PurchasePrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 50 },
                           "SellPrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 10 }, "Duration": 0 },
              "ahr_001": { "Id": "ahr_001", "Condition": { "Size": 4, "Gender": 3 }, "PurchasePrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 5000 },
                           "SellPrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 1 }, "Duration": 0 },
              "ahr_002": { "Id": "ahr_002", "Condition": { "Size": 4, "Gender": 1 }, "PurchasePrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 100 },
                           "SellPrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 1 }, "Duration": 0 },
              "igt_001": { "Id": "igt_001", "Condition": { "Size": 4, "Gender": 3 }, "PurchasePrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 10 },
                           "SellPrice": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 1 }, "Duration": 0 }
            }
            """);
        // Each ItemId here needs an entry in ItemPrototypes.json, which holds its price; the shop
        // entry itself has none.
        File.WriteAllText(Path.Combine(statics, "ShopPrototypes.json"), """
            {
              "shop_main": { "ShopId": "shop_main", "AvailableInfo": { "Enable": true }, "Resources": {
                "1": { "ShopId": "shop_main", "ItemId": "chd_001", "AvailableInfo": { "Enable": true } },
                "2": { "ShopId": "shop_main", "ItemId": "cse_001", "AvailableInfo": { "Enable": true } },
                "3": { "ShopId": "shop_main", "ItemId": "ahr_001", "AvailableInfo": { "Enable": true } },
                "4": { "ShopId": "shop_main", "ItemId": "ahr_002", "AvailableInfo": { "Enable": true } },
                "5": { "ShopId": "shop_main", "ItemId": "igt_001", "AvailableInfo": { "Enable": true } } } }
            }
            """);
        // A new player gets 1000 of currency01 and one pair of shoes, so an inventory is not empty
        // even before the first purchase.
        File.WriteAllText(Path.Combine(statics, "StartingResourcesPrototypes.json"), """
            { "Resources": [
              { "Id": "start_gold", "Resource": { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 1000 } },
              { "Id": "start_shoes", "Resource": { "Category": "item", "Type": "costume", "Id": "cse_001", "Amount": 1 } } ] }
            """);
        // Holds a redeem code under a telling name, so a test can notice if this file's codes
        // reach a client. Its mail id, gift, has no prototype here; that one is in mail.json.
        File.WriteAllText(Path.Combine(statics, "MailPrototypes.json"), """
            { "Prototypes": {}, "SystemMails": {}, "RedeemCodes": { "leak": { "RedeemCode": "SHOULD_NOT_SHOW", "MailId": "gift" } } }
            """);
        // The usable mail data. The welcome mail is an enabled system mail with 50 of currency02
        // and 40 exp, while the gift belongs to the redeem code and carries 200 of currency01 and
        // a hat. On top of the starting 1000 the gift makes 1200.
        File.WriteAllText(Path.Combine(folder, "mail.json"), """
            {
              "Prototypes": {
                "welcome": { "MailId": "welcome", "Category": "system", "Sender": "Zorvan", "Subject": "Welcome", "Message": "Hello",
                             "Attachments": [ { "Category": "currency", "Type": "currency", "Id": "currency02", "Amount": 50 },
                                              { "Category": "exp", "Type": "exp", "Id": "exp", "Amount": 40 } ] },
                "gift": { "MailId": "gift", "Category": "redeem", "Sender": "Zorvan", "Subject": "Gift", "Message": "A gift",
                          "Attachments": [ { "Category": "currency", "Type": "currency", "Id": "currency01", "Amount": 200 },
                                           { "Category": "item", "Type": "costume", "Id": "chd_001", "Amount": 1 } ] }
              },
              "SystemMails": { "welcome": { "MailId": "welcome", "AvailableInfo": { "Enable": true } } },
              "RedeemCodes": { "hello": { "RedeemCode": "HELLO2026", "MailId": "gift", "ServerLimit": 0, "AvailableInfo": { "Enable": true } } }
            }
            """);
        // One board in each sort order, so both directions can be tested.
        File.WriteAllText(Path.Combine(folder, "leaderboards.json"), """
            [ { "Id": "best_time", "Ascending": true }, { "Id": "top_first", "Ascending": false } ]
            """);
    }
}
