using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The bird that tells of unread news: open wings while some are unread. A click opens the news window.</summary>
public sealed class NewsBird : Component
{
    public const float Size = 150f;

    private NewsWindow newsWindow = null!;

    public Node OpenWingBird { get; private set; } = null!;

    public Node CloseWingBird { get; private set; } = null!;

    /// <summary>The bird at (x, y) of <paramref name="parent"/>, showing its look at once and again after every close of the news window.</summary>
    public static NewsBird Create(Node parent, NewsWindow newsWindow, float x, float y)
    {
        var node = parent.Child("NewsBird", x, y, Size, Size);
        var bird = node.Add(new NewsBird { newsWindow = newsWindow });
        bird.OpenWingBird = node.AddImage("OpenWingBird", node.Engine?.BuiltInSprite("Textures/UI/news_bird_open"), 0, 0, Size, Size).Node;
        bird.CloseWingBird = node.AddImage("CloseWingBird", node.Engine?.BuiltInSprite("Textures/UI/news_bird_close"), 0, 0, Size, Size).Node;
        node.Add(new Button()).Clicked += bird.ClickButton;
        newsWindow.Window.Closed += bird.SetBird;
        bird.SetBird();
        return bird;
    }

    public void SetBird()
    {
        var unread = newsWindow.IsNoReadNews();
        OpenWingBird.Active = unread;
        CloseWingBird.Active = !unread;
    }

    public void ClickButton()
    {
        if (newsWindow.IsShown)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        newsWindow.Open(SetBird);
    }
}
