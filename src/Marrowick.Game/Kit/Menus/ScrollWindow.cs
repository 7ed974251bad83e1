/*
 * Shows either of two long texts in one reusable window. Both public open methods go through
 * OpenText, which writes the title and body, measures the wrapped text, fits the scroll content to
 * it and only then opens the window. The order matters, since the height can be measured only once
 * the new text is in place.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>The scrolling text window of the terms of service and the legal notices.</summary>
public sealed class ScrollWindow : InfoWindow
{
    public const string TermsOfServiceTitle = "利用規約";
    public const string ImportantMattersTitle = "重要事項の表記";

    private const float Width = 660f;
    private const float Height = 1060f;
    private const float TextWidth = 560f;

    public Text WindowTitle { get; private set; } = null!;

    public Text ContentText { get; private set; } = null!;

    public ScrollView Scroll { get; private set; } = null!;

    public static ScrollWindow Create(Node parent, string name = "ScrollWindow") => Create(new ScrollWindow(), parent, name, Width, Height);

    protected override void BuildContents(Node panel, float width, float height)
    {
        WindowTitle = DialogParts.AddTitle(panel, -height / 2 + 14);
        var view = panel.Child("ScrollView", 0, -8, TextWidth + 20, height - 280);
        Scroll = ScrollView.Create(view);
        Scroll.WheelStep = 90f;
        ContentText = AddBodyText(Scroll.Content, "ContentText", 0, 0, TextWidth, 10, 24);
        DialogParts.AddCloseButton(panel, width, height, ClickCloseButton);
        var close = DialogParts.AddButton(panel, "BottomCloseButton", DialogParts.CancelButtonPath, 0, height / 2 - 80, ClickCloseButton);
        close.Label()!.Value = "閉じる";
    }

    public void OpenTermsOfService() => OpenText(TermsOfServiceTitle, Terms.GetInstance().TermsOfService);

    public void OpenImportantMatters() => OpenText(ImportantMattersTitle, Terms.GetInstance().ImportantMatters);

    /// <summary>
    /// Rewinds the view at the end of a close; OpenText rewinds it again after the content height
    /// has changed.
    /// </summary>
    public override void CloseAction() => Scroll.ScrollToTop();

    private void OpenText(string title, string text)
    {
        WindowTitle.Value = title;
        ContentText.Value = text;

        // The text's box grows to its wrapped height so the view can scroll through all of it.
        ContentText.Node.Size = new System.Numerics.Vector2(TextWidth, 10000);
        // A short text still fills the view. With a view 780 high, a text of 2000 gives 2024 and
        // one of 300 gives 780.
        var height = Math.Max(ContentText.TextHeight + 24, Scroll.Node.Size.Y);
        ContentText.Node.Size = new System.Numerics.Vector2(TextWidth, height);
        // Positions are centres, so half the height lines the text's top up with the content's
        // top.
        ContentText.Node.Position = new System.Numerics.Vector2(0, height / 2);
        Scroll.SetContentHeight(height);
        Scroll.ScrollToTop();
        Open();
    }
}
