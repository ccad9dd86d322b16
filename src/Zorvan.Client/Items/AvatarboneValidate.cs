/*
 * Walks the bone arrays of two skinned meshes in step, pairing bones by index rather than by name,
 * and both logs and returns the differences. Both renderers must be set before CompareBone runs.
 * It gathers three lists in one pass, with Entry formatting the scale and rotation pairs, and
 * Report then writes each list to the log. Nothing is kept between calls, and neither skeleton is
 * changed.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// A developer check for avatar content: compares the skeletons of two skinned meshes bone by bone (names, local
/// scales, local rotations) and writes what differs to the log. Nothing in the game runs it; content tests do.
/// </summary>
public class AvatarboneValidate : Behaviour
{
    /// <summary>
    /// Compared with a squared distance, so scales count as different from about 0.00001 apart.
    /// </summary>
    private const float ScaleTolerance = 1e-10f;
    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so
    /// 0.999999 allows a turn of roughly 0.16 degrees.
    /// </summary>
    private const float RotationAgreement = 0.999999f;

    public SkinnedMeshRenderer? BaseSkinnedMeshRenderer { get; set; }

    public SkinnedMeshRenderer? CompareSkinnedMeshRenderer { get; set; }

    /// <summary>What one comparison found; the lists are empty when the two agree, and when the bone counts differ.</summary>
    public sealed record BoneComparison(int BaseCount, int CompareCount, IReadOnlyList<string> Names, IReadOnlyList<string> Scales, IReadOnlyList<string> Rotations)
    {
        public bool CountsMatch => BaseCount == CompareCount;

        /// <summary>
        /// The count check is needed because unequal counts leave all three lists empty.
        /// </summary>
        public bool IsSame => CountsMatch && Names.Count == 0 && Scales.Count == 0 && Rotations.Count == 0;
    }

    /// <summary>
    /// Order matters: bones a, b, c against a, c, b report the names b and c. Throws before logging
    /// anything if either renderer or its bone array is missing.
    /// </summary>
    public BoneComparison CompareBone()
    {
        var baseBones = BaseSkinnedMeshRenderer?.Bones ?? throw new InvalidOperationException("No base skinned mesh to compare.");
        var compareBones = CompareSkinnedMeshRenderer?.Bones ?? throw new InvalidOperationException("No skinned mesh to compare with.");
        Log.Info("Start Compare Bone");
        PlatformLog.Info(string.Format(CultureInfo.InvariantCulture, "Amount: {0} / {1}", baseBones.Length, compareBones.Length));
        // Pairing by index needs equal lengths, so nothing is compared beyond this point
        // otherwise.
        if (baseBones.Length != compareBones.Length)
        {
            return new BoneComparison(baseBones.Length, compareBones.Length, [], [], []);
        }

        var names = new List<string>();
        var scales = new List<string>();
        var rotations = new List<string>();
        for (var i = 0; i < baseBones.Length; i++)
        {
            var (a, b) = (baseBones[i], compareBones[i]);
            // A null bone reads as an empty name, and below as unit scale and no rotation, so two
            // null bones agree.
            var (nameA, nameB) = (a?.Name ?? string.Empty, b?.Name ?? string.Empty);
            if (!string.Equals(nameA, nameB, StringComparison.Ordinal))
            {
                names.Add(nameA);
            }

            var (scaleA, scaleB) = (a?.LocalScale ?? Vector3.One, b?.LocalScale ?? Vector3.One);
            if (Vector3.DistanceSquared(scaleA, scaleB) >= ScaleTolerance)
            {
                scales.Add(Entry(nameA, scaleA, nameB, scaleB));
            }

            var (turnA, turnB) = (a?.LocalRotation ?? Quaternion.Identity, b?.LocalRotation ?? Quaternion.Identity);
            if (Quaternion.Dot(turnA, turnB) <= RotationAgreement)
            {
                rotations.Add(Entry(nameA, turnA, nameB, turnB));
            }
        }

        Report(names, "All bone name are same", "Different bone name in same level Found: {0} ", "--------------------------");
        Report(scales, "All bone scale are same", "Different bone scale in same level Found: {0} ", null);
        Report(rotations, "All bone rotation are same", "Different bone rotation in same level Found: {0} ", null);
        Log.Info("Compare Complete");
        return new BoneComparison(baseBones.Length, compareBones.Length, names, scales, rotations);
    }

    /// <summary>
    /// The invariant culture keeps decimal points the same on every machine.
    /// </summary>
    private static string Entry(string nameA, object valueA, string nameB, object valueB) =>
        string.Format(CultureInfo.InvariantCulture, "{0} : {1} / {2} : {3}", nameA, valueA, nameB, valueB);

    /// <summary>
    /// An empty list logs only the none text; header and footer appear only with entries.
    /// </summary>
    private static void Report(List<string> found, string none, string header, string? footer)
    {
        if (found.Count == 0)
        {
            PlatformLog.Info(none);
            return;
        }

        PlatformLog.Info(string.Format(CultureInfo.InvariantCulture, header, found.Count));
        foreach (var entry in found)
        {
            PlatformLog.Info(entry);
        }

        if (footer is not null)
        {
            PlatformLog.Info(footer);
        }
    }
}
