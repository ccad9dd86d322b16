using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// The mailbox window over the main menu: the mails as a recycling list of rows, the opened-mail view, the command bar
/// and the claimed-rewards notice. Each opening is a new window; closing it refreshes the top bar's wallet and dot.
/// The back button works even when the first load failed, so a failed window can always be closed.
/// </summary>
public class MailUi : Behaviour
{
    public const string RowAddress = "Ui/Widgets/MailItem";
    public const int EmptySlots = 4;

    private GameObject? rowTemplate;
    private RecyclingListView? list;

    public Button? backButton { get; set; }

    public MailEnvelope? mailEnvelope { get; set; }

    public MailButtonHandler? mailButtonHandler { get; set; }

    public ScrollRect? scroller { get; set; }

    public MailNotifyClaimed? mailNotifyClaimed { get; set; }

    /// <summary>Every row view filled with a mail, in the order of its first filling.</summary>
    public List<MailItem> mailItems { get; } = [];

    /// <summary>The opening, for whoever waits for the window to settle.</summary>
    public Task? Setup { get; private set; }

    public RecyclingListView? List => list;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public MailServices Mail { get; set; } = null!;

    protected override void Start() => Setup = StartAsync();

    private async Task StartAsync()
    {
        Log.Info("MailUi Start");
        if (backButton is not null)
        {
            backButton.OnClick.RemoveAllListeners();
            backButton.OnClick.AddListener(Hide);
        }

        try
        {
            await PrepareListAsync();
            await Mail.FetchMailAsync();
        }
        catch (Exception exception)
        {
            NotifyManager.NotifyError(exception);
            return;
        }

        InstantiateMailItems();
        if (mailButtonHandler is not null)
        {
            mailButtonHandler.mailUi = this;
            mailButtonHandler.SetupButton();
        }
    }

    /// <summary>(Re)builds the list from the mailbox, four empty slots for an empty one, and closes the opened mail.</summary>
    public void InstantiateMailItems()
    {
        var count = NakamaService.UserData.MailInfos.Count;
        mailButtonHandler?.ClearMailData();
        if (list is not null)
            list.ItemCount = count == 0 ? EmptySlots : count;
        mailEnvelope?.ClearEnvelope();
    }

    public void OnFillItem(int index, MailItem row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var mails = NakamaService.UserData.MailInfos;
        if (mails.Count == 0 || index >= mails.Count)
        {
            row.ClearItem();
            return;
        }

        row.Initialize(mails.GetAt(index).Value, mailEnvelope, mailButtonHandler, CallbackMailDelete, CallbackMailClaimed);
        if (mailButtonHandler is not null)
            mailButtonHandler.onDeleteMail = CallbackMailDelete;
        if (!mailItems.Contains(row))
            mailItems.Add(row);
    }

    public int OnHeightItem(int index) => (int)(list?.ItemHeight ?? 0);

    /// <summary>Every row goes and the opened mail closes, after a delete of all claimed mail.</summary>
    public void DeleteAllMail()
    {
        if (list is not null)
            list.ItemCount = 0;
        mailButtonHandler?.ClearMailData();
        mailEnvelope?.ClearEnvelope();
        mailItems.Clear();
    }

    /// <summary>The list loses one row; the rest show the mailbox without the deleted mail.</summary>
    public void CallbackMailDelete(int index)
    {
        if (list is null)
            return;
        var removed = mailItems.FirstOrDefault(row => row.Index == index);
        if (removed is not null)
            mailItems.Remove(removed);
        list.ItemCount = Math.Max(0, list.ItemCount - 1);
    }

    public void CallbackMailClaimed(int index)
    {
        var mail = mailItems.FirstOrDefault(row => row.Index == index)?.MailData ?? mailEnvelope?.Mail;
        if (mail is not null && mailNotifyClaimed is not null)
            mailNotifyClaimed.Initialize(mail).Forget("Showing the claimed rewards");
    }

    public void UpdateHeader()
    {
        if (FindFirstObjectByType<Header>() is not { } header)
            return;
        header.UpdateCurrency();
        header.UpdateNotifyMailIcon();
    }

    public void Hide()
    {
        if (!ContentCatalog.Of(Host).ReleaseInstance(GameObject))
            Destroy(GameObject);
        UpdateHeader();
    }

    /// <summary>The row template, loaded once, from which the list makes its rows.</summary>
    private async Task PrepareListAsync()
    {
        if (scroller is null)
            return;
        rowTemplate = await ContentCatalog.Of(Host).InstantiateAsync(RowAddress, Transform)
            ?? throw new InvalidOperationException($"The row template '{RowAddress}' is not in the catalogue.");
        rowTemplate.SetActive(false);
        list = scroller.GetComponent<RecyclingListView>() ?? scroller.AddComponent<RecyclingListView>();
        if (rowTemplate.Transform is RectTransform rect && rect.SizeDelta.Y > 0)
            list.ItemHeight = rect.SizeDelta.Y;
        list.CreateRow = content => (RectTransform)Instantiate(rowTemplate, content).Transform;
        list.BindRow = (row, index) =>
        {
            row.GameObject.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (row.GetComponent<MailItem>() is { } item)
                OnFillItem(index, item);
        };
    }
}
