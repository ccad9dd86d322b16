/*
 * Shows the users of one friend picker and passes ticks on to the callbacks given to Initialize;
 * the chosen users are kept by the controller, not by the window. A row reports to OnClick, which
 * runs the tick or untick callback and then asks the controller whether accept may be pressed.
 * Accept, cancel and OnClose each end by releasing the window's object.
 */
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>The friend picker window: a header, one row per user with a tick, cancel, and accept enabled while someone is ticked.</summary>
public class InvitePanel : Behaviour
{
    private readonly List<InviteUserSlot> rows = [];
    private Action<IApiUser>? onSelectInvite;
    private Action<IApiUser>? onDeSelectInvite;
    private Action? onCancel;
    private InviteController? controller;

    public UiText? HeaderText { get; set; }

    public ScrollRect? ScrollRect { get; set; }

    public Button? CancelButton { get; set; }

    public Button? AcceptButton { get; set; }

    public string SlotAssetRef { get; set; } = InviteUserSlot.Address;

    public AssetReferencePool? InviteSlotPool { get; set; }

    public Transform? SlotContainer { get; set; }

    public IReadOnlyList<IApiUser> UsersData { get; private set; } = [];

    public IReadOnlyList<InviteUserSlot> Rows => rows;

    [Service(Required = false)]
    public InviteController? InviteController { get; set; }

    public async Task Initialize(string? header, IApiUser[] users, Action<IApiUser>? onTick, Action<IApiUser>? onUntick,
        Action? onAccept, Action? onCancelled, InviteController? owner = null)
    {
        // The owner passed in wins over the injected service; with neither, accept stays disabled.
        controller = owner ?? InviteController;
        if (HeaderText is not null)
        {
            HeaderText.Value = RichText.Escape(header);
        }

        UsersData = users ?? [];
        onSelectInvite = onTick;
        onDeSelectInvite = onUntick;
        onCancel = onCancelled;
        CancelButton?.OnClickAnimation(() =>
        {
            // Reads the field when pressed, so once accept or OnClose has set it to null, no
            // cancel is reported.
            onCancel?.Invoke();
            Remove();
        });
        AcceptButton?.OnClickAnimation(() =>
        {
            // Runs before the window is released; the callback from InviteController copies the
            // ticked users, clears its list and then calls its own caller.
            onAccept?.Invoke();
            onCancel = null;
            Remove();
        });
        RefreshAccept();
        if (InviteSlotPool is null)
        {
            var holder = new GameObject("InviteSlotPool");
            holder.Transform.SetParent(Transform, worldPositionStays: false);
            holder.SetActive(false);
            InviteSlotPool = holder.AddComponent<AssetReferencePool>();
        }

        await InviteSlotPool.CreatePool(SlotAssetRef);
        foreach (var user in UsersData)
        {
            var row = InviteSlotPool.Take(SlotContainer ?? Transform).GetComponent<InviteUserSlot>()
                ?? throw new InvalidOperationException("The friend picker row template carries no InviteUserSlot.");
            rows.Add(row);
            // Not awaited, so Initialize can complete while rows are still loading.
            row.Initialize(user, OnClick, null, null).Forget("Showing a friend picker row");
        }

        if (ScrollRect is not null)
        {
            ScrollRect.VerticalNormalizedPosition = 1f;
        }
    }

    public void OnClick(bool isTicked, IApiUser user)
    {
        if (isTicked)
        {
            onSelectInvite?.Invoke(user);
        }
        else
        {
            onDeSelectInvite?.Invoke(user);
        }

        // Comes after the callback, which changes the list being counted: unticking the only
        // chosen user takes the count from 1 to 0 and disables accept.
        RefreshAccept();
    }

    /// <summary>Removes the window; the choice made in it is dropped like a cancel.</summary>
    public void OnClose()
    {
        // The caller's cancel callback does not run on this path; the controller's Reset drops the
        // ticks instead.
        onCancel = null;
        controller?.Reset();
        Remove();
    }

    private void RefreshAccept()
    {
        if (AcceptButton is not null)
        {
            AcceptButton.Interactable = controller?.IsHaveInviteList() ?? false;
        }
    }

    private void Remove()
    {
        if (this.IsAlive())
        {
            AddressableManager.ReleaseObject(GameObject);
        }
    }
}
