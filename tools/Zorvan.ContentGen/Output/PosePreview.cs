/*
 * Builds the character's body and base parts once, renders the chosen clips at evenly spaced times
 * and has ContactSheet lay the pictures out. Frames are added clip by clip and the sheet has
 * framesPerClip columns, so each clip fills one row.
 */
using Zorvan.ContentGen.Avatars;
using Zorvan.ContentGen.Icons;
using Zorvan.ContentGen.Rig;

namespace Zorvan.ContentGen.Output;

/// <summary>Pictures of the characters in motion for looking over the clips: every clip of one character, frame by frame.</summary>
public static class PosePreview
{
    public static byte[] ClipStrips(CharacterDesign design, int framesPerClip = 6, IReadOnlyCollection<string>? only = null, float zoom = 1f)
    {
        var body = CharacterBody.Build(design, design.Id);
        var parts = BaseParts.Slots.Select(slot => BaseParts.Build(slot, design, $"Base.{slot}.{design.Id}")).ToList();
        var outfit = new Outfit(body, parts);
        var frames = new List<byte[]>();
        foreach (var clip in body.Clips.Where(c => only is null || only.Contains(c.Name)))
        {
            for (var f = 0; f < framesPerClip; f++)
            {
                // Dividing by framesPerClip - 1 puts the last frame on the clip's end: six frames
                // fall at 0/5 to 5/5 of Duration.
                var time = clip.Duration * f / (framesPerClip - 1);
                frames.Add(IconStudio.Render(outfit, 0xE8E4DC, new IconStudio.View(35f, 10f, 0.06f), ClipSampler.Pose(clip, time), fixedFrame: 1.6f));
            }
        }
        return ContactSheet.Make(frames, framesPerClip, zoom);
    }
}
