using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// The character screen's stat view: the selected character's name and description and its five stat bars, what
/// its worn items add drawn as plus bars (nothing for a character the player does not own).
/// </summary>
public class CharacterPanelStatus : CharacterInfoPanel
{
    public ScrollRect? DescriptionScroll { get; set; }

    public CanvasGroup? VisibilityGroup { get; set; }

    public string CharacterId => ShownCharacterId;

    public Task GetCharacterData(string characterId)
    {
        var (status, bonus) = (Save ?? throw new InvalidOperationException("No player data."))
            .GetCharacterPrototypeAndPlusStatus(characterId);
        return SetData(characterId, status, bonus);
    }

    /// <summary>The player data the stats are read from; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public SaveManager? Save { get; set; }

    public void Show() => VisibilityGroup?.Show();

    public void Hide() => VisibilityGroup?.Hide();

    protected override void OnTextsShown()
    {
        if (DescriptionScroll is not null)
        {
            DescriptionScroll.VerticalNormalizedPosition = 1;
        }
    }
}
