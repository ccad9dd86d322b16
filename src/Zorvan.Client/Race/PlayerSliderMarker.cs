/*
 * Identifies and colours a racer's progress marker, then fills in the picture in two asynchronous
 * steps. CreateMarker asks the service for the racer's avatar id and hands the answer to
 * LoadProfileIcon, which turns it into a sprite. A missing markerImage or profileIcon skips just
 * its own assignment.
 */
using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>One racer's marker on the progress bar: blue for the own racer, pink for the others, with the profile icon.</summary>
public class PlayerSliderMarker : Behaviour
{
    public const string Address = "Ui/Widgets/PlayerSliderMarker";
    public const string SelfColour = "#4663D8";
    public const string OtherColour = "#DF5378";

    public Image? markerBackGround { get; set; }

    public Image? markerImage { get; set; }

    public Image? profileIcon { get; set; }

    public int Id { get; private set; }

    public bool IsSelf { get; private set; }

    /// <summary>Colours the marker and, through the back end when it runs, loads the profile icon.</summary>
    public async Task CreateMarker(PlayerInstanceData player, bool isSelf, NakamaService? nakama)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Set before the first await, so Id, IsSelf and the colour are in place when the caller
        // gets the task back, even if the lookup is slow or fails.
        Id = player.Id;
        IsSelf = isSelf;
        if (markerImage is not null)
        {
            markerImage.Color = ColorUtil.TryParseHexColor(isSelf ? SelfColour : OtherColour);
        }

        if (nakama is null || string.IsNullOrEmpty(player.NakamaId))
        {
            return;
        }

        try
        {
            var characterId = await nakama.GetOtherUserAvatarUrlById(player.NakamaId);
            // Not awaited: CreateMarker finishes without the picture, and a failing load reaches
            // Forget rather than the catch below.
            LoadProfileIcon(characterId).Forget("Progress marker icon");
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Log.Warning($"The profile picture of '{player.NakamaId}' could not be read for the progress bar: {exception.Message}");
        }
    }

    public async Task LoadProfileIcon(string? characterId)
    {
        var icon = await AddressableIconManager.LoadIconAsync(string.IsNullOrEmpty(characterId) ? AddressableConstant.MissingIcon : characterId);
        // The marker can be destroyed while the load is awaited.
        if (!IsDestroyed && profileIcon is not null && icon is not null)
        {
            profileIcon.Sprite = icon;
        }
    }
}
