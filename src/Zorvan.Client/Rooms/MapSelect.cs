/*
 * Sets up one stage card and keeps its name in the current language. InitializeAsync finds the
 * stage through the id in UnlockData, picks the open or locked look as Data, prepares the button
 * and name, and only then waits for ShowLookAsync to load pictures and apply colours, dust and
 * stars. Name and look both come from Data, so UnlockData has to be set before InitializeAsync
 * runs. OnDestroy releases the sprites gathered in loaded and ends the language subscription.
 */
using Zorvan.Engine;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>
/// One map card of the picker: the stage's picture, name and difficulty stars in its portal rings, with dust in the
/// outer ring's colour. A stage switched off in the master data shows the locked look and cannot be picked.
/// </summary>
public class MapSelect : Behaviour
{
    public const string DustMoteIcon = "dustMote";

    /// <summary>
    /// Sprites loaded by address, which OnDestroy has to release; the fallback icon is not put
    /// here.
    /// </summary>
    private readonly List<Sprite> loaded = [];
    /// <summary>
    /// Null until the card subscribes to language changes, so it also tells OnDestroy whether there
    /// is anything to remove.
    /// </summary>
    private Action<SystemLanguage>? relabel;

    public Button? MapButton { get; set; }

    public Image? StageImage { get; set; }

    public Image? StageBgImage { get; set; }

    public Image? StageBackground { get; set; }

    public Image? OuterPortalImage { get; set; }

    public Image? InnerPortalImage1 { get; set; }

    public Image? InnerPortalImage2 { get; set; }

    public UiText? MapNameText { get; set; }

    public ParticleSystem? CircleDustParticle { get; set; }

    public Image? OriginStar { get; set; }

    public Transform? DifficultyStarContainer { get; set; }

    /// <summary>The names of the card's two looks among the map card records.</summary>
    public string? UnlockDataName { get; set; }

    public string? LockDataName { get; set; }

    /// <summary>
    /// Needed for a locked card too: its StageId finds the stage and its DifficultyLevel sets the
    /// stars.
    /// </summary>
    public MapSelectData? UnlockData { get; set; }

    /// <summary>
    /// Optional; without it a locked card keeps the open look, and only its button is switched off.
    /// </summary>
    public MapSelectData? LockData { get; set; }

    /// <summary>The look in use: the unlocked one, or the locked one with this stage's id and difficulty.</summary>
    public MapSelectData? Data { get; private set; }

    public StagePrototype? StagePrototype { get; private set; }

    public bool IsLocked { get; private set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    /// <summary>The card's stage is fixed before the first wait, so the picker can read it at once.</summary>
    public async Task InitializeAsync(StagePrototypesData stages, Action<StagePrototype>? onClick)
    {
        ArgumentNullException.ThrowIfNull(stages);
        var unlock = UnlockData ?? throw new InvalidOperationException($"Map card '{Name}' has no look of its own.");
        // A missing stage table and an unknown id both end in the exception below, before the
        // card's state changes.
        if (stages.StagePrototypes?.GetValueOrDefault(unlock.StageId) is not { } stage)
        {
            throw new KeyNotFoundException($"Map card '{Name}': stage '{unlock.StageId}' is not in the master data.");
        }

        StagePrototype = stage;
        // A stage without AvailableInfo counts as locked, because null compared with true gives
        // false.
        var available = stage.AvailableInfo?.Enable == true;
        IsLocked = !available;
        // The with expression makes a copy, so the LockData record keeps its own id and level. An
        // open look of difficulty 3 and a locked look of difficulty 0 give the locked pictures
        // with three stars.
        Data = available ? unlock : (LockData ?? unlock) with { StageId = unlock.StageId, DifficultyLevel = unlock.DifficultyLevel };
        if (MapButton is not null)
        {
            MapButton.Interactable = available;
            if (available)
            {
                MapButton.OnClickAnimation(() => onClick?.Invoke(stage));
            }
            else
            {
                MapButton.OnClick.RemoveAllListeners();
            }
        }

        // Reads Data, so it has to come after the assignment above.
        SetName(default);
        // The null check keeps a repeated call from subscribing twice; without a GameManager the
        // name is set once and does not follow the language.
        if (relabel is null && Game is { } game)
        {
            relabel = SetName;
            LocalizationManager.AddEventOnLanguageChange(relabel);
        }

        await ShowLookAsync(Data);
    }

    protected override void OnDestroy()
    {
        if (relabel is not null)
        {
            LocalizationManager.RemoveEventOnLanguageChange(relabel);
        }

        foreach (var sprite in loaded)
        {
            AddressableManager.ReleaseSprite(sprite);
        }

        loaded.Clear();
    }

    /// <summary>
    /// The language argument is ignored: the text is looked up afresh through the manager, and a
    /// stage without a text shows its id.
    /// </summary>
    private void SetName(SystemLanguage language)
    {
        if (MapNameText is not null && Data is { } data)
        {
            MapNameText.Value = LocalizationManager.GetLocalization(data.StageId) ?? data.StageId;
        }
    }

    /// <summary>
    /// The pictures load one after the other, and the colours and stars wait for both; a load that
    /// throws leaves those later steps undone.
    /// </summary>
    private async Task ShowLookAsync(MapSelectData data)
    {
        await ShowSpriteAsync(StageImage, data.StageIconAssetRef);
        await ShowSpriteAsync(StageBackground, data.StageBackgroundAssetRef);
        Tint(OuterPortalImage, data.OuterPortalColor);
        Tint(InnerPortalImage1, data.InnerPortalColor1);
        Tint(InnerPortalImage2, data.InnerPortalColor2);
        Tint(StageBgImage, data.StageBackgroundGlowColor);
        if (CircleDustParticle is not null)
        {
            CircleDustParticle.StartColor = Color.White.ToVector4();
            CircleDustParticle.StartColorMax = data.OuterPortalColor.ToVector4();
            // Matches only a graphic that has no sprite yet, so one assigned beforehand is kept.
            if (CircleDustParticle.GetComponent<ParticleGraphic>() is { Sprite: null } dust)
            {
                dust.Sprite = await AddressableIconManager.LoadIconAsync(DustMoteIcon);
            }
        }

        ShowStars(data.DifficultyLevel);
    }

    /// <summary>
    /// OriginStar is the first star and the loop adds the rest: level 3 makes copies numbered 2 and
    /// 3, level 1 makes none, and zero or less hides OriginStar.
    /// </summary>
    private void ShowStars(int level)
    {
        if (OriginStar is null)
        {
            return;
        }

        OriginStar.GameObject.SetActive(level > 0);
        var parent = DifficultyStarContainer ?? OriginStar.Transform.Parent;
        for (var i = 1; i < level; i++)
        {
            var copy = Instantiate(OriginStar.GameObject);
            copy.Name = OriginStar.Name + " " + (i + 1);
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    /// <summary>
    /// An empty address leaves the image as it was, while an address that yields no sprite shows
    /// the missing icon.
    /// </summary>
    private async Task ShowSpriteAsync(Image? image, string address)
    {
        if (image is null || string.IsNullOrEmpty(address))
        {
            return;
        }

        var sprite = await AddressableManager.LoadSpriteAsync(address);
        if (sprite is null)
        {
            sprite = await AddressableIconManager.LoadIconAsync(AddressableConstant.MissingIcon);
        }
        else
        {
            loaded.Add(sprite);
        }

        image.Sprite = sprite;
    }

    private static void Tint(Image? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }
}
