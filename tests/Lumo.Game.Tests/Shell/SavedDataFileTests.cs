/*
 * Pins down the bytes of the settings file and what the reader accepts. Stream builds a record by
 * hand, without using the encoder, so the encoder is compared with an independent layout and the
 * decoder can be fed other library names, class names and member types. The remaining tests send
 * records through memory and through a temporary folder, and check that damaged, foreign or
 * oversized input gives null instead of an exception.
 */
using System.Text;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class SavedDataFileTests
{
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// The record (sound effects on, music off, tutorial seen) as the remoting binary stream format lays it
    /// out, byte for byte, with the library name given.
    /// </summary>
    private static byte[] Stream(string library, string className = "SavedData", byte memberType = 0x01, bool[]? values = null)
    {
        // Neighbouring values differ, so a decoder that mixes up the first two switches is caught.
        values ??= new[] { true, false, true };
        var b = new List<byte>();
        // SerializationHeaderRecord: RecordTypeEnum 0, RootId 1, HeaderId -1, MajorVersion 1, MinorVersion 0 (Int32 little-endian)
        b.Add(0x00);
        b.AddRange(new byte[] { 0x01, 0x00, 0x00, 0x00 });
        b.AddRange(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF });
        b.AddRange(new byte[] { 0x01, 0x00, 0x00, 0x00 });
        b.AddRange(new byte[] { 0x00, 0x00, 0x00, 0x00 });
        // BinaryLibrary: RecordTypeEnum 12, LibraryId 2, LibraryName (LengthPrefixedString: one length byte below 128)
        b.Add(0x0C);
        b.AddRange(new byte[] { 0x02, 0x00, 0x00, 0x00 });
        b.Add((byte)library.Length);
        b.AddRange(Ascii(library));
        // ClassWithMembersAndTypes: RecordTypeEnum 5, then ClassInfo: ObjectId 1, Name, MemberCount 3, MemberNames
        b.Add(0x05);
        b.AddRange(new byte[] { 0x01, 0x00, 0x00, 0x00 });
        b.Add((byte)className.Length);
        b.AddRange(Ascii(className));
        b.AddRange(new byte[] { 0x03, 0x00, 0x00, 0x00 });
        // The numbers 12, 11 and 14 are the lengths of the names that follow and must change
        // together with them.
        b.Add(12); b.AddRange(Ascii("isMusicSFXOn"));
        b.Add(11); b.AddRange(Ascii("isBGMusicOn"));
        b.Add(14); b.AddRange(Ascii("tutorialShowed"));
        // MemberTypeInfo: BinaryTypeEnum Primitive (0) ×3, then AdditionalInfo PrimitiveTypeEnum Boolean (1) ×3
        b.AddRange(new byte[] { 0x00, 0x00, 0x00 });
        // Only the declared type changes with memberType. The values below stay one byte each, so
        // a stream declared as Int32 is also too short for what it declares.
        b.AddRange(new[] { memberType, memberType, memberType });
        // LibraryId 2
        b.AddRange(new byte[] { 0x02, 0x00, 0x00, 0x00 });
        // Member values, one byte each
        foreach (var v in values) b.Add(v ? (byte)1 : (byte)0);
        // MessageEnd: RecordTypeEnum 11
        b.Add(0x0B);
        return b.ToArray();
    }

    [Fact]
    public void The_file_is_exactly_the_published_record_sequence()
    {
        const string library = "Lumo.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
        // The one-byte length prefix and the total of 160 both depend on this: 17 bytes of header,
        // 70 for the library record with its 64 characters, and 73 for the class record, values
        // and end marker.
        Assert.Equal(64, library.Length);
        var expected = Stream(library);

        var written = SavedDataFile.Encode(new SavedData { isMusicSFXOn = true, isBGMusicOn = false, tutorialShowed = true });

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(written));
        Assert.Equal(160, written.Length);
    }

    /// <summary>
    /// The rows with a single switch on reveal any two values swapped between writing and reading.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Every_record_comes_back_from_its_bytes_and_its_file(bool sfx, bool music, bool tutorial)
    {
        var data = new SavedData { isMusicSFXOn = sfx, isBGMusicOn = music, tutorialShowed = tutorial };
        var back = SavedDataFile.Decode(SavedDataFile.Encode(data));
        Assert.NotNull(back);
        Assert.Equal((sfx, music, tutorial), (back!.isMusicSFXOn, back.isBGMusicOn, back.tutorialShowed));

        var dir = Directory.CreateTempSubdirectory("lumo-saved-");
        try
        {
            var path = SavedDataFile.PathIn(dir.FullName);
            Assert.True(SavedDataFile.Write(path, data));
            var read = SavedDataFile.Read(path);
            Assert.Equal((sfx, music, tutorial), (read!.isMusicSFXOn, read.isBGMusicOn, read.tutorialShowed));
            // Nothing but the data file may remain after a write, such as a temporary file.
            Assert.Equal(new[] { "SavedData.dat" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// The library name and version are not compared, and a namespace before the class name is
    /// accepted as long as the last part is SavedData.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", "SavedData")]
    [InlineData("LumoFruits, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", "SavedData")]
    [InlineData("OldGame", "SavedData")]
    [InlineData("OldGame, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", "OldGame.Settings.SavedData")]
    public void A_stream_from_another_library_loads(string library, string className)
    {
        var back = SavedDataFile.Decode(Stream(library, className));
        Assert.NotNull(back);
        Assert.Equal((true, false, true), (back!.isMusicSFXOn, back.isBGMusicOn, back.tutorialShowed));
    }

    /// <summary>
    /// Each row pairs a description with bytes that Decode must refuse. The cuts fall inside the
    /// header, just after the library record's type byte and length byte, inside the library name,
    /// inside the class record, before the three values, and before the end marker alone.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable()
    {
        // The offsets used below follow from this layout: the header fills bytes 0 to 16, byte 17
        // is the library record's type and byte 22 the length of its name. Changing that length
        // from 64 to 127 moves the next record from byte 87 to byte 150, in the middle of the
        // member types.
        var good = SavedDataFile.Encode(new SavedData());
        var d = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Ascii("isMusicSFXOn=true\nisBGMusicOn=true\n") },
            { "another class", Stream("OldGame", "Profile") },
            { "a class whose name only ends like ours", Stream("OldGame", "NotSavedData") },
            { "members of another type (Int32)", Stream("OldGame", memberType: 0x08) },
            { "the header record alone", good[..17] },
            { "a record type byte out of range", good.Select((x, i) => i == 17 ? (byte)0x7F : x).ToArray() },
            { "a library name length that swallows the next records", good.Select((x, i) => i == 22 ? (byte)0x7F : x).ToArray() },
        };
        // Every cut of a good stream, up to the last byte (MessageEnd).
        foreach (var cut in new[] { 1, 16, 18, 23, 60, 90, good.Length - 4, good.Length - 1 })
            d.Add($"truncated to {cut} bytes", good[..cut]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_damaged_or_foreign_stream_is_rejected_without_throwing(string what, byte[] bytes)
    {
        // The description is the failure message, so a failing row can be told from the others.
        Assert.True(SavedDataFile.Decode(bytes) is null, what);
    }

    [Fact]
    public void An_oversized_file_is_not_read_even_when_it_starts_with_a_good_record()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-saved-");
        try
        {
            var path = SavedDataFile.PathIn(dir.FullName);
            var good = SavedDataFile.Encode(new SavedData { tutorialShowed = true });
            // The file exceeds the limit by exactly the length of the good record. A reader that
            // took only the first bytes would still find that record and fail this test.
            File.WriteAllBytes(path, good.Concat(new byte[SavedDataFile.MaxFileBytes]).ToArray());
            Assert.Null(SavedDataFile.Read(path));

            // The same record alone is read, which shows that the size was the reason for the
            // refusal.
            File.WriteAllBytes(path, good);
            Assert.True(SavedDataFile.Read(path)!.tutorialShowed);
        }
        finally { dir.Delete(recursive: true); }
    }
}
