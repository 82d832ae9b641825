namespace Fusebox.FlashCount;

/// <summary>Relative luminance of sRGB pixels (0 black … 1 white), the measure the general flash rule is stated in.</summary>
public static class RelativeLuminance
{
    private static readonly double[] Linear = BuildTable();

    public static double Of(byte r, byte g, byte b) => (0.2126 * Linear[r]) + (0.7152 * Linear[g]) + (0.0722 * Linear[b]);

    /// <summary>The linear value of one sRGB channel.</summary>
    public static double Channel(byte c) => Linear[c];

    private static double[] BuildTable()
    {
        var t = new double[256];
        for (var i = 0; i < 256; i++)
        {
            var s = i / 255.0;
            t[i] = s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return t;
    }
}
