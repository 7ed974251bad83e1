/*
 * Lays out and opens a one-button card from a WelcomeBackSummary. Open sizes the window from the
 * number of fairies, then walks a y cursor from top to bottom, handing each line to Row or
 * AddFaces, and shows the window once its content is in place. The public text methods build their
 * strings from their arguments alone, while the biscuit picture is read from the current
 * UserStatus. The button leads to Close, which detaches the node and then runs the caller's
 * callback.
 */
using System.Globalization;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The welcome-back card ("おかえり"): how long the player was away, the coins of those minutes, the fairies who came,
/// the presents waiting and when the biscuits run out. One button closes it. It only shows; it changes and saves nothing.
/// </summary>
public sealed class WelcomeBackWindow
{
    public const string WindowName = "WelcomeBackWindow";
    public const string Title = "おかえり";
    public const string CloseText = "閉じる";
    public const int FacesPerRow = 5;
    /// <summary>
    /// Also bounds the card's height: with five to a row this makes at most two face rows, so the
    /// tallest card is 630 + 300 = 930.
    /// </summary>
    public const int MaxFaces = 10;

    private const float Width = 660f;
    private const float FaceRowHeight = 150f;
    private const float RowHeight = 76f;

    private readonly Window _window;

    private WelcomeBackWindow(Window window)
    {
        _window = window;
    }

    public Window Window => _window;

    public bool IsShown => _window.IsShown;

    /// <summary>Builds the card for <paramref name="summary"/> under <paramref name="parent"/> and opens it.</summary>
    public static WelcomeBackWindow Open(Node parent, WelcomeBackSummary summary, DateTime now, Action? closed = null)
    {
        // Rounds up to whole rows after the cap: 7 fairies give (7 + 4) / 5 = 2 rows, 12 count as
        // 10 and also give 2, and 0 gives 4 / 5 = 0.
        int faceRows = (Math.Min(summary.Fairies.Count, MaxFaces) + FacesPerRow - 1) / FacesPerRow;
        float facesHeight = faceRows == 0 ? 16 : faceRows * FaceRowHeight;
        // Must match the steps added to y below, since the cursor starts from -height / 2. The
        // rows end 448 + facesHeight below the top edge, leaving 182 for the button. A new row
        // needs its height added both here and in the cursor.
        float height = 196 + RowHeight + 56 + facesHeight + (2 * RowHeight) + 150;
        var (window, _) = DialogParts.Window(parent, WindowName, Width, height, Title, onClose: null);
        var card = new WelcomeBackWindow(window);
        var panel = window.Panel;
        var engine = panel.Engine;

        float y = -height / 2 + 118;
        var away = DialogParts.Label(panel, "AwayText", "はなれていた時間　" + WelcomeBack.AwayText(summary.AwayMinutes), 0, y, Width - 120, 48, 30, bold: true);
        away.Wrap = false;

        y += 34 + (RowHeight / 2);
        // Without an engine the icon is null and the row still gets its text.
        Row(panel, "CoinRow", engine?.BuiltInSprite(Icon.CoinPath), y, CoinText(summary));

        y += (RowHeight / 2) + 36;
        var fairiesCaption = summary.Fairies.Count == 0
            ? "ようせいは来ませんでした"
            : "来てくれたようせい　" + summary.Fairies.Count.ToString(CultureInfo.InvariantCulture) + "人";
        DialogParts.Label(panel, "FairiesText", fairiesCaption, 0, y, Width - 120, 40, 26, bold: true).Wrap = false;
        y += 24;
        var faces = panel.Child("Faces", 0, y + (facesHeight / 2), Width - 100, facesHeight);
        AddFaces(faces, summary.Fairies, faceRows);
        y += facesHeight;

        y += 8 + (RowHeight / 2);
        Row(panel, "PresentRow", engine?.BuiltInSprite(OutsideScene.PRESENT_BOX_CLOSE), y, PresentText(summary));
        y += RowHeight;
        Row(panel, "BiscuitRow", BiscuitPicture(engine), y, BiscuitText(summary, now));

        // Named as a close button, so Esc and Enter both press it.
        DialogParts.Button(panel, "CloseButton", CloseText, 0, height / 2 - 86, 320, () => card.Close(closed));
        window.Open();
        return card;
    }

    /// <summary>
    /// Does nothing when the window is not open, so a closed callback passed then is not run.
    /// Otherwise the callback runs after the node has left its parent, so it can open something
    /// else under the same parent.
    /// </summary>
    public void Close(Action? closed = null)
    {
        if (_window.IsOpen)
        {
            _window.Close(() =>
            {
                _window.Node.RemoveFromParent();
                closed?.Invoke();
            });
        }
    }

    /// <summary>"+750" with the word for coins; at the purse's limit, that nothing more could be added.</summary>
    public static string CoinText(WelcomeBackSummary summary) =>
        summary.Coins > 0
            ? "コイン　+" + summary.Coins.ToString(CultureInfo.InvariantCulture)
            : summary.CoinsAtCap ? "コインは上限に達しています" : "コイン　+0";

    public static string PresentText(WelcomeBackSummary summary) =>
        summary.PresentsWaiting > 0
            ? "プレゼントが" + summary.PresentsWaiting.ToString(CultureInfo.InvariantCulture) + "件とどいています"
            : "プレゼントはありません";

    /// <summary>
    /// A null BiscuitsRunOutAt selects the "none placed" text; otherwise the wording depends on
    /// both the end time and the caller's now.
    /// </summary>
    public static string BiscuitText(WelcomeBackSummary summary, DateTime now) =>
        summary.BiscuitsRunOutAt is { } end
            ? "ビスケットは" + WelcomeBack.RunOutText(end, now) + "ごろまで"
            : "ビスケットが置かれていません";

    /// <summary>
    /// Falls back to the empty dish in two cases: the quantity is zero, or the asset manager has no
    /// sprite for the biscuit's path.
    /// </summary>
    private static Sprite? BiscuitPicture(GameEngine? engine)
    {
        var status = UserStatus.GetInstance().GetEntity();
        return status.SettingBiscuitQuantity > 0
            ? AssetManager.GetInstance().GetSprite(BiscuitEntity.GetImageResourcePath(status.SettingBiscuitId)) ?? engine?.BuiltInSprite(BiscuitWindow.EMPTY_DISH_PATH)
            : engine?.BuiltInSprite(BiscuitWindow.EMPTY_DISH_PATH);
    }

    /// <summary>
    /// Positions are relative to the row's centre. With a width of 560 the icon sits at -240 and
    /// ends at -206, and the 450 wide label starts at -181, so the two do not overlap.
    /// </summary>
    private static void Row(Node panel, string name, Sprite? icon, float y, string text)
    {
        var row = panel.Child(name, 0, y, Width - 100, RowHeight);
        row.AddImage("Icon", icon, -(Width - 100) / 2 + 40, 0, 68, 68).PreserveAspect = true;
        var label = DialogParts.Label(row, "Text", text, 44, 0, Width - 100 - 110, RowHeight - 12, 28);
        label.Alignment = HorizontalAlignment.Left;
    }

    private static void AddFaces(Node faces, IReadOnlyList<WelcomeFairy> fairies, int rows)
    {
        var engine = faces.Engine;
        // Ten fairies fill ten cells. With 12, only 9 are shown and the tenth cell reads 12 - 9 =
        // 3 more.
        var shown = fairies.Count > MaxFaces ? MaxFaces - 1 : fairies.Count;
        float cell = (Width - 100) / FacesPerRow;
        for (int i = 0; i < Math.Min(fairies.Count, MaxFaces); i++)
        {
            int row = i / FacesPerRow, column = i % FacesPerRow;
            // Counts the cells in this row so that a short last row is centred: with 7 fairies the
            // second row holds 2, placed at -56 and 56 for a cell of 112.
            int inRow = Math.Min(FacesPerRow, Math.Min(fairies.Count, MaxFaces) - (row * FacesPerRow));
            float x = (column - ((inRow - 1) / 2f)) * cell;
            // Measured from the centre of the faces node, whose height is rows * FaceRowHeight.
            // Two rows land at -94 and 56, which leaves space under each face for its name.
            float y = -(rows * FaceRowHeight / 2) + (row * FaceRowHeight) + 56;
            var face = faces.Child("Face" + (i + 1).ToString(CultureInfo.InvariantCulture), x, y, 104, 104);
            face.Add(new Image(ProfileLayout.Box(engine)));
            var name = DialogParts.Label(face, "NameText", "", 0, 72, cell - 8, 34, 22, bold: true);
            name.Wrap = false;
            // True only for the last cell when the list is over the limit; its name label stays
            // empty.
            if (i >= shown)
            {
                // More than the card holds: the last cell counts the rest.
                DialogParts.Label(face, "MoreText", "ほか\n" + (fairies.Count - shown).ToString(CultureInfo.InvariantCulture) + "人", 0, 0, 92, 92, 26, bold: true);
                continue;
            }

            var fairy = fairies[i];
            var picture = face.AddImage("CharacterImage", null, 0, 0, 92, 92);
            picture.PreserveAspect = true;
            name.Value = fairy.Name;
            // A fairy outside the album keeps the null sprite set above, so its picture is not
            // revealed; the mask and the unknown label are drawn instead.
            if (fairy.InAlbum)
            {
                picture.Sprite = AssetManager.GetInstance().GetSprite(CharacterEntity.GetImagePath(fairy.CharacterId));
            }
            else
            {
                // Greyed like the album's tile of a fairy it has no page for.
                face.AddImage("Mask", ProfileLayout.Box(engine), 0, 0, 104, 104).Color = new Color(0.78f, 0.74f, 0.8f, 0.6f);
                DialogParts.Label(face, "UnknownText", WelcomeBack.UNKNOWN_NAME, 0, 0, 92, 92, 32, bold: true);
            }

            // A first visit alone is not enough: a fairy shown masked gets no "new" label.
            if (fairy.FirstVisit && fairy.InAlbum)
            {
                face.AddImage("NewLabel", engine?.BuiltInSprite(AlbumIcon.NEW_LABEL_SPRITE), -30, -48, 72, 36);
            }

            if (fairy.Visits > 1)
            {
                var count = DialogParts.Label(face, "VisitsText", "×" + fairy.Visits.ToString(CultureInfo.InvariantCulture), 34, 34, 56, 30, 22, bold: true);
                count.OutlineColor = Color.White;
                count.OutlineWidth = 3;
            }
        }
    }
}
