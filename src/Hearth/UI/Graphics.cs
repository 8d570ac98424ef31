namespace Hearth.UI;

/// <summary>Copies between render images, as image effects in "OnRenderImage" do.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/>, stretching it (nearest
    /// pixel) when the sizes differ. A null destination means the screen: the source is shown as
    /// the camera's image this frame.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination)
    {
        if (Core.EngineObject.IsMissing(source)) throw new ArgumentNullException(nameof(source), "Blit needs a live source image.");
        if (destination is null)
        {
            CameraRenderer.PresentToScreen(source);
            return;
        }
        if (ReferenceEquals(source, destination)) return;
        var from = source.Pixels;
        var to = destination.Pixels;
        int sw = source.width, sh = source.height, dw = destination.width, dh = destination.height;
        if (sw == dw && sh == dh)
        {
            from.CopyTo(to);
        }
        else
        {
            for (int y = 0; y < dh; y++)
            {
                int sy = (int)((long)y * sh / dh);
                for (int x = 0; x < dw; x++)
                {
                    int sx = (int)((long)x * sw / dw);
                    from.Slice((sy * sw + sx) * 4, 4).CopyTo(to.Slice((y * dw + x) * 4, 4));
                }
            }
        }
        destination.MarkChanged();
    }
}
