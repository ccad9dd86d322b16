using Zorvan.Engine.Tweening;

namespace Zorvan.Engine.UI;

/// <summary>
/// Opacity, interactivity and pointer blocking for a subtree. Nested groups multiply their alpha and combine their
/// flags with AND, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float alpha = 1f;

    public float Alpha
    {
        get => this.alpha;
        set => this.alpha = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When off, nothing in the subtree is hit by the pointer: events fall through to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined state of every group above and on an object.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject gameObject)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            if (t.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            {
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }

            if (t.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }

        return (alpha, interactable, blocks);
    }
}
