using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The support section: terms of service and privacy, which open nothing yet.</summary>
public class SupportSetting : Behaviour
{
    public Button? TermOfServiceButton { get; set; }

    public Button? PrivacyButton { get; set; }

    public void Initialize()
    {
        TermOfServiceButton?.OnClick.AddListener(OnTermOfServiceButton);
        PrivacyButton?.OnClick.AddListener(OnPrivacyButton);
    }

    public void OnTermOfServiceButton()
    {
    }

    public void OnPrivacyButton()
    {
    }
}
