#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Developer;

/// <summary>
/// The developer console's outfit buttons: each writes a fixed outfit over the current character's equipment in the
/// signed-in player's stored record through the developer call, or empties it. An outfit names item prototypes; the
/// record holds instances, so each one is written as an owned instance of that prototype and a prototype the player
/// does not own leaves its slot empty. Neither the save nor any avatar is refreshed.
/// </summary>
public class TestAvatarUI : Behaviour
{
    private static readonly (string Hair, string Upper, string Lower, string Shoes, string Tail)[] Presets =
    [
        ("", "cup0002", "clw0002", "", ""),
        ("", "", "clw0002", "cse0002", "ctl0001"),
        ("cht0002", "", "", "cse0002", "ctl0001"),
    ];

    private readonly List<PlayerEquipmentsInfo> testAvatarDatas = [];

    public Button? ButtonReset { get; set; }

    public Button? ButtonAvatar1 { get; set; }

    public Button? ButtonAvatar2 { get; set; }

    public Button? ButtonAvatar3 { get; set; }

    /// <summary>The back end written to; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public NakamaService? Backend { get; set; }

    public IReadOnlyList<PlayerEquipmentsInfo> TestAvatarDatas => testAvatarDatas;

    /// <summary>The last write, for whoever waits for it.</summary>
    public Task? LastWrite { get; private set; }

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public static PlayerEquipmentsInfo Outfit(int preset)
    {
        var (hair, upper, lower, shoes, tail) = Presets[preset];
        return new PlayerEquipmentsInfo { Hair = hair, Upper = upper, Lower = lower, Shoes = shoes, Tail = tail };
    }

    public static PlayerEquipmentsInfo Bare() => new() { Hair = "", Upper = "", Lower = "", Shoes = "", Tail = "" };

    public void Reset() => Write(Bare());

    public void LoadPreset(int preset) => Write(testAvatarDatas[preset]);

    /// <summary>Reads the record, dresses the current character in the outfit and writes the whole record back.</summary>
    public async Task WriteOutfitAsync(PlayerEquipmentsInfo outfit)
    {
        ArgumentNullException.ThrowIfNull(outfit);
        var backend = Backend ?? throw new InvalidOperationException("No back end.");
        var record = await backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo)
            ?? throw new InvalidOperationException("No player record.");
        var current = record.CurrentCharacter is { } id && record.Characters?.GetValueOrDefault(id) is { } character
            ? character
            : throw new InvalidOperationException("The player record names no current character.");
        string Owned(string? prototypeId) =>
            string.IsNullOrEmpty(prototypeId) ? "" : record.Items?.Find(i => i.ItemId == prototypeId)?.InstanceId ?? "";
        current.Equipments = new PlayerEquipmentsInfo
        {
            Hair = Owned(outfit.Hair), Upper = Owned(outfit.Upper), Lower = Owned(outfit.Lower), Shoes = Owned(outfit.Shoes), Tail = Owned(outfit.Tail),
        };
        await backend.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player,
            Key = NakamaConstant.Key.PlayerInfo,
            UserId = backend.Account?.User?.Id ?? backend.Session?.UserId,
            Value = NakamaJson.Serialize(record),
        });
    }

    protected override void Start()
    {
        var usable = Game is not null || Backend is not null;
        foreach (var button in new[] { ButtonReset, ButtonAvatar1, ButtonAvatar2, ButtonAvatar3 })
        {
            if (button is not null)
            {
                button.Interactable = usable;
            }
        }

        ButtonReset?.OnClick.AddListener(Reset);
        ButtonAvatar1?.OnClick.AddListener(() => LoadPreset(0));
        ButtonAvatar2?.OnClick.AddListener(() => LoadPreset(1));
        ButtonAvatar3?.OnClick.AddListener(() => LoadPreset(2));
        testAvatarDatas.Clear();
        for (var preset = 0; preset < Presets.Length; preset++)
        {
            testAvatarDatas.Add(Outfit(preset));
        }
    }

    private void Write(PlayerEquipmentsInfo outfit)
    {
        LastWrite = WriteOutfitAsync(outfit);
        LastWrite.Forget("Writing a test outfit");
    }
}
#endif
