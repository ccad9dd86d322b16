using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>
/// The ink blots another player's mask throws over the own HUD: each blot, after a random delay of up to 0.4 s,
/// grows in 0.08 s, holds, and fades in 0.8 s, so it is on screen for the effect's duration. A new hit restarts
/// every blot (a fully grown one stays at full size through its delay) in a shuffled order. The blots never catch input.
/// A duration shorter than the fades holds for no time rather than a negative one.
/// </summary>
public class InkPatternController : Behaviour
{
    public const float MaxDelay = 0.4f;

    private readonly List<InkPatternData> inkPatterns = [];
    private Vector3[] resultInkPatternsScale = [];
    private Sequence?[] sequences = [];
    private int[] patternSequenceIndex = [];
    private bool[] patternsAppeared = [];

    public CanvasGroup? patternCanvas { get; set; }

    /// <summary>The layout's holder of the blots: each child with an image is one blot, in child order.</summary>
    public RectTransform? BlotContainer { get; set; }

    public List<InkPatternData> InkPatterns => inkPatterns;

    public float fadeInTime { get; set; } = 0.08f;

    public float fadeOutTime { get; set; } = 0.8f;

    public float duration { get; private set; }

    /// <summary>A uniform number in 0..1 for the delays and the shuffle.</summary>
    public Func<float> RandomValue { get; set; } = static () => Random.Shared.NextSingle();

    public IReadOnlyList<int> PatternSequenceIndex => patternSequenceIndex;

    public IReadOnlyList<bool> PatternsAppeared => patternsAppeared;

    /// <summary>The hold of the last start for a blot that grows: the duration less both fades, never below 0.</summary>
    public float GrowingHold => MathF.Max(duration - (fadeOutTime + fadeInTime), 0);

    public IReadOnlyList<Vector3> FullScales => resultInkPatternsScale;

    /// <summary>Blots on screen now: grown past nothing and not yet faded out.</summary>
    public int VisibleBlots
    {
        get
        {
            var count = 0;
            foreach (var ink in inkPatterns)
            {
                if (ink.inkTransform is { } rect && rect.LocalScale.X > 0 && ink.inkImage is { } image && image.Color.A > 0)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public void Initialize()
    {
        if (inkPatterns.Count == 0 && BlotContainer is { } holder)
        {
            foreach (var child in holder.Transform.Children)
            {
                if (child is RectTransform rect && child.GameObject.GetComponent<Image>() is { } image)
                {
                    inkPatterns.Add(new InkPatternData { inkTransform = rect, inkImage = image });
                }
            }
        }

        patternCanvas?.Hide();
        var n = inkPatterns.Count;
        resultInkPatternsScale = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            resultInkPatternsScale[i] = inkPatterns[i].inkTransform?.LocalScale ?? Vector3.One;
        }

        sequences = new Sequence?[n];
        patternSequenceIndex = new int[n];
        patternsAppeared = new bool[n];
        for (var i = 0; i < n; i++)
        {
            patternSequenceIndex[i] = i;
        }

        ResetAllPattern();
        if (patternCanvas is not null)
        {
            patternCanvas.Alpha = 1;
        }
    }

    public void StartPattern(float duration)
    {
        this.duration = duration;
        StartPattern();
    }

    public void StartPattern()
    {
        ResetAllPattern();
        ShuffleInkPatternSequence();
        InkPattern();
    }

    public void ResetAllPattern()
    {
        for (var i = 0; i < sequences.Length; i++)
        {
            sequences[i]?.Kill();
            sequences[i] = null;
        }

        foreach (var ink in inkPatterns)
        {
            if (ink.inkTransform is { } rect)
            {
                rect.LocalScale = Vector3.Zero;
            }

            if (ink.inkImage is { } image)
            {
                image.Color = image.Color with { A = 1 };
            }
        }
    }

    /// <summary>Swaps every entry of the order with one drawn entry; the order carries over from start to start.</summary>
    public void ShuffleInkPatternSequence()
    {
        var n = patternSequenceIndex.Length;
        if (n == 0)
        {
            return;
        }

        var r = Math.Min((int)(RandomValue() * n), n - 1);
        for (var i = 0; i < n; i++)
        {
            (patternSequenceIndex[i], patternSequenceIndex[r]) = (patternSequenceIndex[r], patternSequenceIndex[i]);
        }
    }

    private void InkPattern()
    {
        for (var i = 0; i < patternSequenceIndex.Length; i++)
        {
            var k = patternSequenceIndex[i];
            var ink = inkPatterns[k];
            if (ink.inkTransform is not { } rect || ink.inkImage is not { } image)
            {
                continue;
            }

            var full = resultInkPatternsScale[k];
            var sequence = Tweens.Sequence().AppendInterval(RandomValue() * MaxDelay);
            float hold;
            if (patternsAppeared[k])
            {
                // A grown blot stays on screen: full size now, not after the delay that spreads the new blots out.
                rect.LocalScale = full;
                hold = MathF.Max(duration - fadeOutTime, 0);
            }
            else
            {
                var blot = k;
                sequence.Append(Tweens.To(() => rect.LocalScale, value => rect.LocalScale = value, full, fadeInTime)
                    .SetEase(Ease.OutExpo)
                    .OnComplete(() => patternsAppeared[blot] = true));
                hold = GrowingHold;
            }

            var index = k;
            sequence.AppendInterval(hold)
                .AppendCallback(() => patternsAppeared[index] = false)
                .Append(Tweens.To(() => image.Color.A, alpha => image.Color = image.Color with { A = alpha }, 0f, fadeOutTime).SetEase(Ease.InQuint));
            sequences[k] = sequence;
        }
    }
}
