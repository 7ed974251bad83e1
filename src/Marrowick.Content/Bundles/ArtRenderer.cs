using Marrowick.Content.Art;

namespace Marrowick.Content.Bundles;

/// <summary>The art library as the bundle builder's renderer.</summary>
internal sealed class ArtRenderer : IAssetRenderer
{
    public static readonly ArtRenderer Instance = new();

    public byte[] RenderPicture(string path) => ArtLibrary.RenderPicture(path);

    public FigureAsset RenderFigure(string path) => ArtLibrary.RenderFigure(path);
}
