using StbImageSharp;
using Velmo.Engine;

namespace VelmoPool.Account;

/// <summary>Profile pictures from the provider, decoded into textures; anything that is not a picture is refused.</summary>
public static class SocialPicture
{
    /// <summary>Larger pictures are refused: a profile picture is a few hundred pixels a side.</summary>
    public const int MaxSide = 1024;

    public static Texture Decode(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
            if (info is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide })
                throw new InvalidDataException($"The picture is not a picture of at most {MaxSide} pixels a side.");
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException("The picture could not be decoded: " + ex.Message, ex);
        }
        var texture = new Texture(name, image.Width, image.Height);
        var d = image.Data;
        for (int i = 0; i < texture.Pixels.Length; i++)
            texture.Pixels[i] = new Color(d[i * 4], d[i * 4 + 1], d[i * 4 + 2], d[i * 4 + 3]);
        return texture;
    }
}
