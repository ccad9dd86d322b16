#if DEVELOPER_TOOLS
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Developer;

/// <summary>The list panel of the test scene: rows under a container, opened and closed with a short vertical scale.</summary>
public class ExampleFriendRequestPendingPanel
{
    private const float AnimationSeconds = 0.07f;

    public GameObject? gameObject;
    public Transform? animateObject;
    public Button? closeButton;

    /// <summary>Makes one row under the given parent; stands for the row template of the scene.</summary>
    public Func<Transform, ExampleFriendsItem>? exampleFriendsItem;
    public Transform? container;

    public void Initialize() => closeButton?.OnClick.AddListener(OnClose);

    public void OnClose() => ClosePanel();

    public void OpenPanel()
    {
        gameObject?.SetActive(true);
        if (animateObject is null)
            return;
        animateObject.LocalScale = new Vector3(1, 0, 1);
        animateObject.ScaleTo(Vector3.One, AnimationSeconds).SetEase(Ease.OutCubic);
    }

    public void ClosePanel()
    {
        if (animateObject is null)
        {
            gameObject?.SetActive(false);
            return;
        }
        animateObject.ScaleTo(new Vector3(1, 0, 1), AnimationSeconds).SetEase(Ease.OutCubic)
            .OnComplete(() => gameObject?.SetActive(false));
    }

    /// <summary>Replaces every row with new ones made for <paramref name="count"/> entries.</summary>
    public List<ExampleFriendsItem> ReplaceRows(int count)
    {
        var rows = new List<ExampleFriendsItem>();
        if (container is null || exampleFriendsItem is null)
            return rows;
        foreach (var child in container.Children.ToArray())
            EngineObject.DestroyImmediate(child.GameObject);
        for (var i = 0; i < count; i++)
            rows.Add(exampleFriendsItem(container));
        return rows;
    }
}
#endif
