#if DEVELOPER_TOOLS
using Zorvan.Engine.UI;

namespace Zorvan.Client.Cheat;

/// <summary>The character part of the cheat panel: add one character by id, or every character.</summary>
public class CheatCharacter
{
    public InputField? characterIdInput;
    public Button? btnAddCharacterId;
    public Button? btnUnlockallCharacter;

    public void SetupButtons(Action<string> onUnlockCharacterById, Action onUnlockCharacterAll)
    {
        ArgumentNullException.ThrowIfNull(onUnlockCharacterById);
        ArgumentNullException.ThrowIfNull(onUnlockCharacterAll);
        btnAddCharacterId?.OnClick.AddListener(() =>
        {
            var id = characterIdInput?.Value;
            if (!string.IsNullOrEmpty(id))
                onUnlockCharacterById(id);
        });
        btnUnlockallCharacter?.OnClick.AddListener(onUnlockCharacterAll);
    }

    public void Initialize(Action<string> onCheatCharacterById, Action onCheatCharacterAll) =>
        SetupButtons(onCheatCharacterById, onCheatCharacterAll);
}
#endif
