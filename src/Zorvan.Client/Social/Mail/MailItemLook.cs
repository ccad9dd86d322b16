/*
 * Gives each mailbox row state a fixed set of icon ids and colours, which MailItem fetches through
 * Of and paints without branching on the state itself. The looks are built once and shared by all
 * rows, which the immutable record allows.
 */
namespace Zorvan.Client.Social;

/// <summary>The icons and colours of one row state; colours are HTML hex texts, null meaning transparent.</summary>
public sealed record MailItemLook(string Envelope, string Status, string? StatusColor, bool StatusShown, bool NewDot, string Background, string NameColor, string Frame)
{
    /// <summary>
    /// A new MailItemState needs an entry here, or its rows silently take the Default look.
    /// ClaimedUnread differs from NewMail only in having no new dot.
    /// </summary>
    private static readonly IReadOnlyDictionary<MailItemState, MailItemLook> Looks = new Dictionary<MailItemState, MailItemLook>
    {
        [MailItemState.NewMail] = new("iconMail", "block", null, true, true, "#CCDFFA", "#4D5AE9", "Frame"),
        [MailItemState.ReadedUnclaim] = new("iconMail_Read", "iconWarning", "#94A7EF", true, false, "#CCDFFA", "#4D5AE9", "Frame"),
        [MailItemState.ClaimedUnread] = new("iconMail", "block", null, true, false, "#CCDFFA", "#4D5AE9", "Frame"),
        [MailItemState.Completed] = new("iconMail_Read", "iconDone", "#94A7EF", true, false, "#E3E3E3", "#4D5AE9", "Frame"),
        [MailItemState.Empty] = new("iconEmpty", "block", null, false, false, "#B0C8FD", "#4D5AE9", "Frame"),
        [MailItemState.SelectedUnclaim] = new("iconMail_Read", "iconWarning", "#FFFFFF", true, false, "#172186", "#FFFFFF", "box_Highlight"),
        [MailItemState.SelectedClaimed] = new("iconMail_Read", "iconDone", "#FFFFFF", true, false, "#172186", "#FFFFFF", "box_Highlight"),
    };

    /// <summary>The look of every state the table lacks, None among them.</summary>
    public static MailItemLook Default { get; } = new("block", "block", null, true, false, "#CCDFFA", "#4D5AE9", "Frame");

    /// <summary>
    /// For None the look-up finds no entry and yields null, so Default is returned; callers never
    /// get null.
    /// </summary>
    public static MailItemLook Of(MailItemState state) => Looks.GetValueOrDefault(state) ?? Default;
}
