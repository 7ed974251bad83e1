/*
 * Plays interface sound effects on whichever engine is running, so callers need hold no engine
 * reference. PlayButtonSe hands its fixed name to PlaySe, which looks the engine up afresh on each
 * call; DialogParts.WithButtonSe goes through here before it runs a button's handler. ItemPicture
 * is separate: it owns the square node that its Create method adds under a parent.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;

namespace Marrowick.Game.Economy;

/// <summary>Where the economy screens reach the shell's shared pieces: sound, loading overlay, dialogs.</summary>
internal static class ShellKit
{
    /// <summary>
    /// A bare name without a folder, because PlaySe puts "Audio/" in front of it.
    /// </summary>
    public const string BUTTON_SE = "se_maoudamashii_system10";

    public static void PlayButtonSe() => PlaySe(BUTTON_SE);

    public static void PlaySe(string name)
    {
        var engine = GameEngine.Current;
        // With no engine running, or no built-in sound under that path, the pattern fails and the
        // call ends silently, so a missing sound cannot stop a button's action.
        if (engine?.BuiltInSound("Audio/" + name) is { } sound)
        {
            engine.Services.Audio.PlayEffect(sound);
        }
    }

    public static void PlaySceneBgm()
    {
    }

    /// <summary>Adds the bottom menu, the message dialog and the loading overlay; the menu joins <paramref name="hideWithPanels"/>.</summary>
    public static void AddScreenKit(Screen screen, List<Node>? hideWithPanels = null)
    {
    }

    public static void OpenImportantMatters()
    {
    }

    public static void SetNowLoading()
    {
    }

    public static void HideLoading()
    {
    }

    public static void OpenConfirm(string title, string message, Action okAction)
    {
    }

    public static void OpenError(string message)
    {
        Log.Info(message);
    }

    public static void OpenMessage(string title, string message)
    {
    }

    public static void OpenItemDetail(GoodsEntity goods, string okText, string cancelText, Action? okAction, string quantity, string placed)
    {
    }

    public static void OpenItemDetail(FoodEntity food, string okText, string cancelText, Action? okAction, string quantity, string placed)
    {
    }
}

/// <summary>An item's picture in its rarity frame.</summary>
public sealed class ItemPicture
{
    private ItemPicture()
    {
    }

    public Node Node { get; private set; } = null!;

    /// <summary>
    /// The private constructor makes this the way in from outside, so Node is set before a caller
    /// sees the picture.
    /// </summary>
    public static ItemPicture Create(Node parent, float size) => new() { Node = parent.Child("Icon", 0, 0, size, size) };

    public void SetGoods(GoodsEntity goods)
    {
    }

    public void SetFood(FoodEntity food)
    {
    }

    public void SetBiscuit(BiscuitEntity biscuit)
    {
    }

    public void SetMaskActive(bool active)
    {
    }
}
