namespace Velmora.Server.Enterprise;

/// <summary>Small pictures of a content for the catalogue: sky, floor and a box in the content's colour.</summary>
public static class ThumbnailPainter
{
    public static byte[] Paint(string contentId, int width, int height)
    {
        // The colour comes from the id so that each content has its own, stable look.
        uint h = 2166136261;
        foreach (char c in contentId) h = (h ^ c) * 16777619;
        byte r = (byte)(80 + (h & 0x7F)), g = (byte)(80 + ((h >> 8) & 0x7F)), b = (byte)(80 + ((h >> 16) & 0x7F));

        var rgb = new byte[width * height * 3];
        int horizon = height * 11 / 20;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                bool inBox = x > width * 2 / 5 && x < width * 3 / 5 && y > height * 3 / 10 && y < height * 7 / 10;
                if (inBox) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
                else if (y < horizon) { rgb[i] = 110; rgb[i + 1] = 150; rgb[i + 2] = (byte)(200 + 40 * y / horizon); }
                else
                {
                    bool line = (x % (width / 8) == 0) || ((y - horizon) % Math.Max(2, height / 10) == 0);
                    byte v = (byte)(line ? 200 : 70);
                    rgb[i] = v; rgb[i + 1] = v; rgb[i + 2] = v;
                }
            }
        }
        return PngEncoder.EncodeRgb(rgb, width, height);
    }
}
