namespace Fusebox.Tests.Textures;

/// <summary>Pictures for the atlas and cache tests: every pixel says where it is, so a misplaced or
/// bled pixel shows.</summary>
public static class TestArt
{
    public static byte[] Gradient(int width, int height, byte seed = 1)
    {
        var p = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                p[i] = (byte)(x * 7 + seed);
                p[i + 1] = (byte)(y * 11 + seed);
                p[i + 2] = seed;
                p[i + 3] = 255;
            }
        return p;
    }

    public static uint Pixel(byte[] pixels, int width, int x, int y) => BitConverter.ToUInt32(pixels, (y * width + x) * 4);

    public static string TempFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"fusebox-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
