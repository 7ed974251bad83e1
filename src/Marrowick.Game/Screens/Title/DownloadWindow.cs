/*
 * Shows a paged set of fairy pictures above a progress bar while assets download. Create builds
 * the whole node tree hidden and loads one sprite per id, and SetActive(true) opens it at the
 * first page. The arrow buttons change the index through Move, and ShowPage turns the index into
 * picture, name and personality. Progress is independent of the pages: TitleFlow passes it to
 * SetProgress while the download runs.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// A small picture book of four fairies shown while the bundles download: two known ones with their names and
/// personalities, two only as silhouettes. The progress bar and percentage below it are the title's.
/// </summary>
public sealed class DownloadWindow : Component
{
    public const string Unknown = "？？？";

    /// <summary>
    /// The order here is the page order, and charaImageSprite is filled in the same order, so one
    /// index serves both lists.
    /// </summary>
    public static readonly IReadOnlyList<string> characterIds = ["1001", "1003", "1020", "1018"];

    /// <summary>
    /// An entry is null when no sprite was obtained, which keeps the list aligned with
    /// characterIds.
    /// </summary>
    private readonly List<Sprite?> charaImageSprite = [];
    /// <summary>
    /// Move may push this one step outside the list; ShowPage brings it back into 0 to 3.
    /// </summary>
    private int index;

    public Node CharaPage { get; private set; } = null!;

    public Image Image { get; private set; } = null!;

    public Image SilhouetteImage { get; private set; } = null!;

    public Text CharaName { get; private set; } = null!;

    public Text CharaPer { get; private set; } = null!;

    public Image DownloadBar { get; private set; } = null!;

    public Text DownloadProgress { get; private set; } = null!;

    public int Index => index;

    /// <summary>The hidden window over the title (drawn above its overlay).</summary>
    public static DownloadWindow Create(Node parent)
    {
        var engine = parent.Engine;
        var node = parent.Child("DownloadWindow", GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        node.BlocksPointer = true;
        node.Active = false;
        node.Add(new Image { Solid = true, Color = Style.Shade });
        var window = node.Add(new DownloadWindow());
        var page = window.CharaPage = node.Child("CharaPage", 0, -80, 640, 860);
        page.BlocksPointer = true;
        page.Add(new Image(DialogParts.Panel(engine)) { Solid = engine is null, Color = Style.Cream });
        // The page is 860 high and centred on its origin, so its top edge is at -430 and the title
        // sits at -416.
        DialogParts.AddTitle(page, -430 + 14).Value = "ようせいずかん";
        page.AddText("Caption", "ダウンロード中に、ようせいたちを紹介します", 0, -318, 560, 40, 24).ShrinkToFit = true;
        window.Image = page.AddImage("Image", null, 0, -100, 340, 340);
        window.Image.PreserveAspect = true;
        // Occupies the same box as Image; ShowPage activates at most one of the two.
        window.SilhouetteImage = page.AddImage("SilhouetteImage", null, 0, -100, 340, 340);
        window.SilhouetteImage.PreserveAspect = true;
        window.CharaName = page.AddText("CharaName", "", 0, 110, 520, 56, 36, bold: true);
        window.CharaName.ShrinkToFit = true;
        window.CharaName.Wrap = false;
        window.CharaPer = page.AddText("CharaPer", "", 0, 240, 520, 180, 26);
        window.CharaPer.ShrinkToFit = true;
        window.CharaPer.LineSpacing = 1.2f;
        page.SoundButton("MoveLeftButton", "", -270, -100, 88, 88, window.ClickMoveLeftButton, engine?.BuiltInSprite("Textures/UI/arrow_left"));
        page.SoundButton("MoveRightButton", "", 270, -100, 88, 88, window.ClickMoveRightButton, engine?.BuiltInSprite("Textures/UI/arrow_right"));

        var plate = node.Child("ProgressPlate", 0, 500, 620, 160);
        plate.BlocksPointer = true;
        plate.Add(new Image(DialogParts.Panel(engine)) { Solid = engine is null, Color = Style.Cream });
        var bar = node.Child("DownloadBar", 0, 470, 560, 40);
        bar.Add(new Image { Solid = true, Color = new Color(0.93f, 0.86f, 0.78f) });
        // The fill is 548 by 28 inside a bar of 560 by 40, leaving a border of 6 on each side. It
        // starts empty, to match the 0.00% text.
        window.DownloadBar = bar.Child("Fill", 0, 0, 548, 28).Add(new Image { Solid = true, Color = new Color(1f, 0.55f, 0.68f), FillAmount = 0 });
        window.DownloadProgress = node.AddText("DownloadProgress", "0.00%", 0, 530, 400, 56, 34, bold: true);
        window.DownloadProgress.Color = new Color(0.85f, 0.42f, 0.55f);
        foreach (var id in characterIds)
        {
            // Id 1001 gives character_image_1001 and id 1020 gives character_silhouette_1020. The
            // ids treated as known must match those in ShowPage, or a picture would land in the
            // wrong image.
            window.charaImageSprite.Add(engine?.BuiltInSprite((id is "1001" or "1003" ? "Textures/Download/character_image_" : "Textures/Download/character_silhouette_") + id));
        }

        return window;
    }

    public bool IsActive => Node.Active;

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            // Each opening restarts at the first page, and the contents are filled in before the
            // node becomes visible.
            index = 0;
            ShowPage();
            Node.BringToFront();
        }

        Node.Active = isActive;
    }

    /// <summary>
    /// Wraps at both ends before reading the lists: with four ids, moving right from 3 gives 4 and
    /// becomes 0, and moving left from 0 gives -1 and becomes 3.
    /// </summary>
    public void ShowPage()
    {
        if (index >= characterIds.Count)
        {
            index = 0;
        }
        else if (index < 0)
        {
            index = characterIds.Count - 1;
        }

        var id = characterIds[index];
        var known = id is "1001" or "1003";
        var sprite = charaImageSprite[index];
        Image.Sprite = known ? sprite : null;
        // A missing sprite hides the image node instead of leaving an active image without a
        // picture.
        Image.Node.Active = known && sprite is not null;
        SilhouetteImage.Sprite = known ? null : sprite;
        SilhouetteImage.Node.Active = !known && sprite is not null;
        // Silhouette pages skip the catalogue, so their name and personality both fall back to
        // Unknown; a known id without an entry does the same.
        var character = known ? Characters.GetInstance().GetEntity(id) : null;
        CharaName.Value = character?.name ?? Unknown;
        CharaPer.Value = character is null ? Unknown : DialogParts.LineBreaks(character.personality);
    }

    public void ClickMoveRightButton() => Move(+1);

    public void ClickMoveLeftButton() => Move(-1);

    /// <summary>Shows the load's progress: the bar's fill and the percentage.</summary>
    public void SetProgress(float progress)
    {
        // The value reaches the bar unchanged, with no clamping here; bar and text are set
        // together so they agree.
        DownloadBar.FillAmount = progress;
        DownloadProgress.Value = TitleFormat.Percent(progress);
    }

    private void Move(int by)
    {
        index += by;
        ShowPage();
    }
}
