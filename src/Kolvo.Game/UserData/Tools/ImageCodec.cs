using Kolvo.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace QEV.UserData
{
    /// <summary>PNG and JPEG pictures to and from in-memory textures, for avatar photos carried as Base64 text.</summary>
    public static class ImageCodec
    {
        /// <summary>Largest side of a photo we accept; anything bigger is not an avatar and costs memory.</summary>
        public const int MAX_SIDE = 1024;
        /// <summary>Longest Base64 text we try to decode (about 3 MB of image file).</summary>
        public const int MAX_BASE64_LENGTH = 4 * 1024 * 1024;

        /// <summary>The picture as a texture, or none when the bytes are not a PNG or JPEG within the size limit.</summary>
        public static Texture2D? Decode(byte[] bytes)
        {
            try
            {
                using (var probe = new MemoryStream(bytes, writable: false))
                {
                    var info = StbImageSharp.ImageInfo.FromStream(probe);
                    if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MAX_SIDE || i.Height > MAX_SIDE) return null;
                }
                var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                var texture = new Texture2D(image.Width, image.Height);
                var pixels = texture.Pixels;
                // Image files run top-down, textures bottom-up.
                for (int y = 0; y < image.Height; y++)
                {
                    int src = (image.Height - 1 - y) * image.Width * 4;
                    for (int x = 0; x < image.Width; x++, src += 4)
                        pixels[y * image.Width + x] = new Color32(image.Data[src], image.Data[src + 1], image.Data[src + 2], image.Data[src + 3]);
                }
                texture.Apply();
                return texture;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return null;
            }
        }

        /// <summary>Decodes Base64 text of a picture; none for empty, over-long or undecodable text.</summary>
        public static Texture2D? DecodeBase64(string? base64)
        {
            if (string.IsNullOrEmpty(base64) || base64.Length > MAX_BASE64_LENGTH) return null;
            byte[] bytes;
            try { bytes = Convert.FromBase64String(base64); }
            catch (FormatException) { return null; }
            return Decode(bytes);
        }

        public static byte[] EncodePng(Texture2D texture)
        {
            int w = texture.Width, h = texture.Height;
            var data = new byte[w * h * 4];
            var pixels = texture.Pixels;
            for (int y = 0; y < h; y++)
            {
                int dst = (h - 1 - y) * w * 4;
                for (int x = 0; x < w; x++, dst += 4)
                {
                    var c = pixels[y * w + x];
                    data[dst] = c.R; data[dst + 1] = c.G; data[dst + 2] = c.B; data[dst + 3] = c.A;
                }
            }
            using var stream = new MemoryStream();
            new ImageWriter().WritePng(data, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            return stream.ToArray();
        }
    }
}
