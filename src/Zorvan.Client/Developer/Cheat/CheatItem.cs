#if DEVELOPER_TOOLS
using System.Globalization;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Cheat;

/// <summary>The currency part of the cheat panel.</summary>
public class CheatItem
{
    public CheatCurrency cheatCurrency = new();

    public void Reset() => cheatCurrency.Reset();

    /// <summary>Base of the panel's items: an apply button that a reset makes unusable.</summary>
    public class BaseCheatItem
    {
        public Button? SetCheatButton;

        /// <summary>The signed-in player's data, read anew on every use.</summary>
        // A console item reads the player the way the console itself does, through the application object.
        public Func<NakamaUserData?> UserDataSource = () => GameManager.Instance?.NakamaService.UserData;

        public NakamaUserData? UserData => UserDataSource();

        public virtual void Reset()
        {
            if (SetCheatButton is not null)
                SetCheatButton.Interactable = false;
        }
    }

    /// <summary>Three amounts typed for the three currencies, sent as one wallet when applied.</summary>
    public class CheatCurrency : BaseCheatItem
    {
        public InputField? curInput01;
        public InputField? curInput02;
        public InputField? curInput03;

        public CheatSetWalletRequest Request { get; private set; } = new();

        public void Initialize(Action<CheatSetWalletRequest> onClick)
        {
            ArgumentNullException.ThrowIfNull(onClick);
            curInput01?.OnEndEdit.AddListener(value => OnCheatInputEndEdit(value, 0));
            curInput02?.OnEndEdit.AddListener(value => OnCheatInputEndEdit(value, 1));
            curInput03?.OnEndEdit.AddListener(value => OnCheatInputEndEdit(value, 2));
            if (SetCheatButton is not null)
            {
                SetCheatButton.OnClick.AddListener(() => onClick(Request));
                SetCheatButton.Interactable = false;
            }
        }

        /// <summary>Shows the wallet's amounts and takes them as the request; the apply button is left as it is.</summary>
        public void SetCurrentCurrency()
        {
            var wallet = UserData?.GetWallet();
            if (wallet is null)
                return;
            var amounts = new[] { CurrencyConstant.Currency01, CurrencyConstant.Currency02, CurrencyConstant.Currency03 }
                .Select(key => wallet.GetValueOrDefault(key)).ToArray();
            curInput01?.SetTextWithoutNotify(amounts[0].ToString(CultureInfo.InvariantCulture));
            curInput02?.SetTextWithoutNotify(amounts[1].ToString(CultureInfo.InvariantCulture));
            curInput03?.SetTextWithoutNotify(amounts[2].ToString(CultureInfo.InvariantCulture));
            Request.Currency01 = unchecked((int)amounts[0]);
            Request.Currency02 = unchecked((int)amounts[1]);
            Request.Currency03 = unchecked((int)amounts[2]);
        }

        /// <summary>A blank or unreadable text counts as 0; the apply button is usable while any amount is not 0.</summary>
        public void OnCheatInputEndEdit(string? value, int index)
        {
            var text = string.IsNullOrWhiteSpace(value) ? "0" : value;
            var amount = int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            switch (index)
            {
                case 0:
                    Request.Currency01 = amount;
                    break;
                case 1:
                    Request.Currency02 = amount;
                    break;
                case 2:
                    Request.Currency03 = amount;
                    break;
            }
            if (SetCheatButton is not null)
                SetCheatButton.Interactable = Request.Currency01 != 0 || Request.Currency02 != 0 || Request.Currency03 != 0;
        }

        public override void Reset()
        {
            base.Reset();
            Request = new CheatSetWalletRequest();
        }
    }
}
#endif
