/*
 * Decodes a whole picture held in memory, or reads just its dimensions. Both methods copy the data
 * into an array first, but they fail differently: Decode throws InvalidDataException, PeekSize
 * returns null.
 */
using Lilypad.Engine.Web;
using StbImageSharp;

namespace Lilypad.Engine.Desktop.Pictures;

/// <summary>PNG, JPEG, GIF (first frame), BMP, TGA and PSD through StbImageSharp, always as 8-bit RGBA.</summary>
public sealed class StbPictureDecoder : IPictureDecoder
{
    public Picture Decode(ReadOnlyMemory<byte> data, string formatHint)
    {
        if (data.IsEmpty) throw new InvalidDataException("the picture data is empty");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            // The hint only words the error message; the decoder picks the format from the bytes
            // themselves.
            var kind = formatHint.Length > 0 ? $"'{formatHint}' " : "";
            throw new InvalidDataException($"{kind}data is not a picture that can be decoded: {ex.Message}", ex);
        }
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (int Width, int Height)? PeekSize(ReadOnlyMemory<byte> data)
    {
        try
        {
            using var stream = new MemoryStream(data.ToArray(), writable: false);
            // Null covers both an unrecognised header and, through the catch, one that fails while
            // being read.
            return ImageInfo.FromStream(stream) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception) { return null; }
    }
}
