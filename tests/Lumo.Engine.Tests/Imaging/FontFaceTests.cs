using Lumo.Engine.Imaging;

namespace Lumo.Engine.Tests.Imaging;

public sealed class FontFaceTests
{
    [Fact]
    public void Shaper_font_data_survives_the_garbage_collector_reusing_memory()
    {
        string path = Path.Combine(FontsFixture.Folder, "Vazirmatn-Regular.ttf");
        byte[] file = File.ReadAllBytes(path);
        using FontFace face = FontFace.Load(path);

        // Free what can be freed, then fill the large-object heap with new arrays: memory HarfBuzz
        // was given without being owned would now hold 0xAB.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var junk = new List<byte[]>();
        for (int i = 0; i < 64; i++)
        {
            var a = new byte[file.Length + i * 64];
            Array.Fill(a, (byte)0xAB);
            junk.Add(a);
        }

        Assert.True(face.ShaperData.SequenceEqual(file), "HarfBuzz's copy of the font no longer matches the file");
        GC.KeepAlive(junk);
    }
}
