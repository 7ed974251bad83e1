namespace Marrowick.Desktop.Rendering;

/// <summary>Fits the 720 × 1280 canvas into a window, centred, keeping its shape.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = Math.Min(w / CanvasWidth, h / CanvasHeight);
        return new Letterbox(scale, (w - CanvasWidth * scale) / 2f, (h - CanvasHeight * scale) / 2f, w, h);
    }

    public float DestinationWidth => CanvasWidth * Scale;

    public float DestinationHeight => CanvasHeight * Scale;

    /// <summary>Window pixels to canvas units; null for points in the bars or outside the window.</summary>
    public (float X, float Y)? ToCanvas(float windowX, float windowY)
    {
        var x = (windowX - OffsetX) / Scale;
        var y = (windowY - OffsetY) / Scale;
        if (x < 0 || y < 0 || x >= CanvasWidth || y >= CanvasHeight)
        {
            return null;
        }

        return (x, y);
    }

    public (float X, float Y) ToWindow(float canvasX, float canvasY) => (OffsetX + canvasX * Scale, OffsetY + canvasY * Scale);
}
