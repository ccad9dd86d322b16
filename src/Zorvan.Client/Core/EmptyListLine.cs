using Zorvan.Engine;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>The one line a list shows in place of its rows when it has none, in the player's language.</summary>
public static class EmptyListLine
{
    /// <summary>Shows the text of <paramref name="key"/> when <paramref name="isEmpty"/>, else hides the line.</summary>
    public static void Set(UiText? line, bool isEmpty, string key)
    {
        if (!line.IsAlive())
        {
            return;
        }

        if (isEmpty)
        {
            LocalizationHandler.Show(line, key);
        }

        line.GameObject.SetActive(isEmpty);
    }

    public static void Hide(UiText? line)
    {
        if (line.IsAlive())
        {
            line.GameObject.SetActive(false);
        }
    }
}
