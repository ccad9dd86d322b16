#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Backend;

/// <summary>
/// Developer tool: a hidden text field whose text, when an edit ends with one, becomes the device id of the next
/// guest sign-in, in memory only, so one machine can play several guests.
/// </summary>
public class CustomGuestAuth : Behaviour
{
    public InputField? inputField;

    /// <summary>The facade whose device id is replaced; none takes the application's.</summary>
    [Service(Required = false)]
    public NakamaService? Backend { get; set; }

    protected override void Start()
    {
        if (inputField is null)
            return;
        inputField.GameObject.SetActive(false);
        inputField.OnEndEdit.AddListener(OnEndEdit);
    }

    public void OnEndEdit(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        if ((Backend) is { } backend)
            backend.AuthData.DeviceId = text;
    }
}
#endif
