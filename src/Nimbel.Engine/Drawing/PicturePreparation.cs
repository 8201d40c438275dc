namespace Nimbel.Engine;

/// <summary>A renderer that can make pictures ready before they are first drawn.</summary>
public interface IPicturePreparer
{
    /// <summary>
    /// Starts making a picture ready to be drawn about <paramref name="screenHeight"/> pixels high: it is
    /// rasterised or decoded off the frame and handed to the GPU at a later frame. A picture that is ready
    /// already, or on its way, is left alone; one drawn before it is ready is finished in that frame.
    /// </summary>
    void Prepare(Sprite sprite, float screenHeight);
}

/// <summary>Pictures of an interface that is not shown yet, made ready ahead of its first frame.</summary>
public static class InterfacePictures
{
    /// <summary>
    /// Asks the engine's renderer to make ready every picture of the images under <paramref name="root"/>,
    /// inactive ones included, at the height each would be drawn now. The number asked for; 0 with a
    /// renderer that cannot prepare (headless).
    /// </summary>
    public static int Prepare(GameObject? root)
    {
        if (root == null || root.IsDestroyed || !GameEngine.HasCurrent || GameEngine.Current.Renderer is not IPicturePreparer preparer) return 0;
        int n = 0;
        foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.sprite is not { } sprite) continue;
            float h = DrawnHeight(image, sprite);
            if (h <= 0f) continue;
            preparer.Prepare(sprite, h);
            n++;
        }
        return n;
    }

    /// <summary>The height in screen pixels an image's picture is drawn at, fitted as the renderer fits it.</summary>
    public static float DrawnHeight(Image image, Sprite sprite)
    {
        var r = InterfaceLayout.ScreenRectOf(image.Transform);
        if (r.width <= 0 || r.height <= 0) return 0f;
        if (image.preserveAspect && sprite.PixelWidth > 0 && sprite.PixelHeight > 0)
        {
            float aspect = sprite.PixelWidth / sprite.PixelHeight;
            if (r.width / r.height <= aspect) return r.width / aspect;
        }
        return r.height;
    }
}
