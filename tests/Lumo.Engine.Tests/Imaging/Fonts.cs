/*
 * Shares one text rasterizer among the tests of a class and finds the font folder by walking up
 * from the folder the tests run in.
 */
using Lumo.Engine.Imaging;

namespace Lumo.Engine.Tests.Imaging;

/// <summary>One rasterizer over the bundled fonts for a test class.</summary>
public sealed class FontsFixture : IDisposable
{
    public FontsFixture() => Raster = new TextRasterizer(Folder);

    public TextRasterizer Raster { get; }

    public static string Folder { get; } = FindFonts();

    public void Dispose() => Raster.Dispose();

    private static string FindFonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets", "fonts");
            // Looks for a font and not just the folder, so an assets/fonts without it is passed
            // over and the search goes on upwards.
            if (File.Exists(Path.Combine(candidate, "Vazirmatn-Regular.ttf")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"assets/fonts not found above {AppContext.BaseDirectory}");
    }
}
