/*
 * Pages through the fairy catalogue on a fixed set of tiles that are refilled, not rebuilt, at
 * each page change. BuildScene makes the tiles, arrows and album page window; OnLoaded then builds
 * the page list and draws the first page. ShowPage is the one place that fills tiles, and it
 * decides by the player's album entry: with one, the tile gets a callback that opens the fairy's
 * page, without one it is masked. Opening a page also clears the entry's "new" flag, while the
 * tile hides its own mark when tapped.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The album: every fairy of the catalogue as a tile, eight to a page in two columns. A fairy seen at least once
/// shows its name and picture and opens its album page; the others are "???", greyed and not tappable.
/// </summary>
public sealed class AlbumScene : GameScene
{
    private readonly AlbumIcon[] albumIcons = new AlbumIcon[AlbumPages.MAX_ICON_NUM];
    private Header _header = null!;
    private Text _pageText = null!;
    private Button _moveLeftButton = null!;
    private Button _moveRightButton = null!;
    private AlbumDetailWindow _albumDetailWindow = null!;
    /// <summary>
    /// An empty list stands in until OnLoaded replaces it, so the arrow handlers have an object to
    /// call before then.
    /// </summary>
    private PagedList<CharacterEntity> allPageCharacters = AlbumPages.Build([]);

    public AlbumDetailWindow AlbumDetailWindow => _albumDetailWindow;

    protected override void BuildScene()
    {
        var engine = Engine;
        Root.AddImage("Background", engine.BuiltInSprite("Textures/Background/Garden_afternoon"), 360, 640, 720, 1280);
        Root.AddImage("Board", DialogParts.Panel(engine), 360, 632, 688, 928);
        var title = DialogParts.AddTitle(Root, 206);
        title.Value = "ようせい図鑑";
        // Centres the title's parent node, not the text itself, so the text keeps its place inside
        // that parent.
        title.Node.Parent!.X = GameEngine.CanvasWidth / 2;
        for (var i = 0; i < albumIcons.Length; i++)
        {
            // The remainder of i / 2 gives the column and the whole part the row: tile 5 is column
            // 1, row 2, so its centre is x 524, y 692. Steps of 328 and 176 leave 16 between tiles
            // of 312 by 160.
            albumIcons[i] = AlbumIcon.Create(Root, i, 196 + i % 2 * 328, 340 + i / 2 * 176, 312, 160);
        }

        _moveLeftButton = Root.SoundButton("MoveLeftButton", "", 190, 1044, 96, 96, ClickMoveLeftButton, engine.BuiltInSprite("Textures/UI/arrow_left"));
        _pageText = Root.AddText("PageText", "1 / 1", 360, 1044, 200, 60, 32, bold: true);
        _moveRightButton = Root.SoundButton("MoveRightButton", "", 530, 1044, 96, 96, ClickMoveRightButton, engine.BuiltInSprite("Textures/UI/arrow_right"));
        _header = Header.Create(Root);
        GlobalMenu.CreateMain(Root, SceneNames.AlbumScene);
        _albumDetailWindow = new AlbumDetailWindow(Root);
    }

    /// <summary>
    /// The catalogue is read inside the callback given to OpenMainScreen, so no tile is filled
    /// before that callback runs.
    /// </summary>
    protected override void OnLoaded() => Run(() => OpenMainScreen(_header, () =>
    {
        allPageCharacters = AlbumPages.Build(Characters.GetInstance().GetAllEntities());
        ShowPage();
        return Task.CompletedTask;
    }));

    public void ClickMoveLeftButton()
    {
        allPageCharacters.MoveLeft();
        ShowPage();
    }

    public void ClickMoveRightButton()
    {
        allPageCharacters.MoveRight();
        ShowPage();
    }

    private void ShowPage()
    {
        _pageText.Value = allPageCharacters.PageText;
        _moveLeftButton.Interactable = _moveRightButton.Interactable = allPageCharacters.MaxPageIndex > 1;
        // Each tile is hidden first because a page can hold fewer fairies than there are tiles:
        // with three on the page, the other five would otherwise keep showing the previous page.
        foreach (var icon in albumIcons)
        {
            icon.Node.Active = false;
        }

        var page = allPageCharacters.CurrentPage;
        for (var i = 0; i < page.Count; i++)
        {
            var character = page[i];
            var entry = UserAlbumCharacters.GetInstance().GetEntity(character.id);
            if (entry is null)
            {
                albumIcons[i].SetNoCharacter(character);
            }
            else
            {
                // Both captured variables are declared inside the loop, so each tile's callback
                // keeps its own fairy and entry.
                albumIcons[i].SetCharacter(character, entry.IsNew, DialogParts.WithButtonSe(() => OpenAlbumPage(character, entry)));
            }

            albumIcons[i].Node.Active = true;
        }
    }

    private void OpenAlbumPage(CharacterEntity character, UserAlbumCharacterEntity entry)
    {
        _albumDetailWindow.Open(character, entry);
        // Skips the update for an entry already seen. The tiles are not redrawn here; the tapped
        // one has already hidden its mark in ClickIcon.
        if (entry.IsNew)
        {
            Run(() => UserAlbumCharacters.GetInstance().UpdateIsNew(character.id, false, true), "図鑑の新着を消す");
        }
    }
}

/// <summary>
/// One tile of the album: a known fairy's picture and name with its "new" mark, or, greyed out, an unseen fairy's
/// silhouette (her picture in one flat colour, so the shape teases without showing her) and "???".
/// </summary>
public sealed class AlbumIcon
{
    public const string UNKNOWN_NAME = "???";
    public const string NEW_LABEL_SPRITE = "Textures/UI/label_new";

    /// <summary>Black at part strength: over the grey cover every pixel of the figure comes out the same tone.</summary>
    public static readonly Color SilhouetteColor = new(0f, 0f, 0f, 0.42f);

    private readonly Text _nameText;
    private readonly Image _characterImage;
    private readonly Node _newLabel;
    private readonly Node _mask;
    private readonly Image _silhouette;
    private readonly Button _button;
    /// <summary>
    /// Read at the moment of the tap. The button is subscribed once, in the constructor, so
    /// refilling a tile only replaces this field and handlers do not pile up.
    /// </summary>
    private Action? clickAction;

    private AlbumIcon(Node node, Text nameText, Image characterImage, Node newLabel, Node mask, Image silhouette, Button button)
    {
        _silhouette = silhouette;
        Node = node;
        _nameText = nameText;
        _characterImage = characterImage;
        _newLabel = newLabel;
        _mask = mask;
        _button = button;
        _button.Clicked += ClickIcon;
    }

    public Node Node { get; }

    public static AlbumIcon Create(Node parent, int index, float x, float y, float width, float height)
    {
        var engine = parent.Engine;
        var tile = parent.Child("AlbumIcon" + (index + 1), x, y, width, height);
        tile.Add(new Image(ProfileLayout.Box(engine)));
        var button = tile.Add(new Button());
        // Picture and name share the width with 12 at each side and 12 between. For a tile of 312
        // by 160 the picture is 136 wide, from -144 to -8 around the tile's centre, and the name
        // is 312 - 136 - 36 = 140 wide, from 4 to 144.
        var pictureSize = height - 24;
        var picture = tile.AddImage("CharacterImage", null, -width / 2 + 12 + pictureSize / 2, 0, pictureSize, pictureSize);
        picture.PreserveAspect = true;
        // The grey cover of an unseen fairy lies under its "???".
        var mask = tile.AddImage("Mask", ProfileLayout.Box(engine), 0, 0, width, height);
        mask.Color = new Color(0.78f, 0.74f, 0.8f, 0.75f);
        var silhouette = tile.AddImage("Silhouette", null, picture.Node.Position.X, 0, pictureSize, pictureSize);
        silhouette.PreserveAspect = true;
        silhouette.Color = SilhouetteColor;
        silhouette.Node.Active = false;
        var nameWidth = width - pictureSize - 36;
        var name = tile.AddText("NameText", "", width / 2 - 12 - nameWidth / 2, 8, nameWidth, height - 56, 26, bold: true);
        name.ShrinkToFit = true;
        var newLabel = tile.AddImage("NewLabel", engine?.BuiltInSprite(NEW_LABEL_SPRITE), width / 2 - 52, -height / 2 + 24, 92, 46).Node;
        return new AlbumIcon(tile, name, picture, newLabel, mask.Node, silhouette, button);
    }

    public string Name => _nameText.Value;

    public bool IsNewShown => _newLabel.Active;

    public bool IsMasked => _mask.Active;

    /// <summary>The unseen fairy's silhouette, or null when none is shown.</summary>
    public Sprite? Silhouette => _silhouette.Node.Active ? _silhouette.Sprite : null;

    public void SetCharacter(CharacterEntity character, bool isNew, Action action)
    {
        _nameText.Value = character.name;
        _characterImage.Sprite = AssetManager.GetInstance().GetSprite(character.GetImagePath());
        _newLabel.Active = isNew;
        _mask.Active = false;
        // Only the node is switched off and the old sprite stays on it, which is why the
        // Silhouette property checks the node before returning a sprite.
        _silhouette.Node.Active = false;
        _button.Interactable = true;
        clickAction = action;
    }

    /// <summary>"???" greyed out; with <paramref name="character"/>, her silhouette where her picture would be.</summary>
    public void SetNoCharacter(CharacterEntity? character = null)
    {
        _nameText.Value = UNKNOWN_NAME;
        _characterImage.Sprite = null;
        _silhouette.Sprite = character is null ? null : AssetManager.GetInstance().GetSprite(character.GetImagePath());
        // Stays hidden both when no fairy was given and when the lookup yields no sprite; the tile
        // then shows just the cover and "???".
        _silhouette.Node.Active = _silhouette.Sprite is not null;
        _newLabel.Active = false;
        _mask.Active = true;
        _button.Interactable = false;
        // ClickIcon can be called directly, past the disabled button; a callback left from an
        // earlier page would then open that page's fairy.
        clickAction = null;
    }

    /// <summary>The "new" mark goes at once; the callback opens the page.</summary>
    public void ClickIcon()
    {
        _newLabel.Active = false;
        clickAction?.Invoke();
    }
}
