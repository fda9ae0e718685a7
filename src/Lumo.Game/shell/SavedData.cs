using System.Formats.Nrbf;
using System.Text;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The player's three persistent settings, stored and rewritten as a whole.</summary>
public sealed class SavedData
{
    public bool isMusicSFXOn = true;
    public bool isBGMusicOn = true;
    public bool tutorialShowed;

    /// <summary>The record of a first run (and of a file that cannot be read).</summary>
    public static SavedData Defaults() => new() { isMusicSFXOn = true, isBGMusicOn = true, tutorialShowed = false };

    public SavedData Copy() => new() { isMusicSFXOn = isMusicSFXOn, isBGMusicOn = isBGMusicOn, tutorialShowed = tutorialShowed };
}

/// <summary>
/// "SavedData.dat": one SavedData object in the .NET remoting binary stream form, so a file written by
/// an earlier build (or by the classic binary formatter) still loads. Written by hand, read by a decoder
/// that never creates types from the stream.
/// </summary>
public static class SavedDataFile
{
    public const string FileName = "SavedData.dat";

    /// <summary>The library the record claims to come from; fixed so the bytes on disk never depend on the build.</summary>
    public const string LibraryName = "Lumo.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ClassName = "SavedData";

    /// <summary>Members in stream order.</summary>
    public static readonly string[] MemberNames = { "isMusicSFXOn", "isBGMusicOn", "tutorialShowed" };

    /// <summary>Anything longer is not ours: the record is well under 200 bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private const int RootObjectId = 1;
    private const int LibraryId = 2;

    // Record types, binary types and primitive types of the stream format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0;
    private const byte PrimitiveBoolean = 1;

    /// <summary>Persistent data folder + "/SavedData.dat".</summary>
    public static string PathIn(string dataFolder) => dataFolder.TrimEnd('/', '\\') + "/" + FileName;

    public static byte[] Encode(SavedData data)
    {
        using var ms = new MemoryStream(192);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootObjectId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName); // length-prefixed (7-bit) UTF-8, as the format wants

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootObjectId);
            w.Write(ClassName);
            w.Write(MemberNames.Length);
            foreach (var m in MemberNames) w.Write(m);
            foreach (var _ in MemberNames) w.Write(BinaryTypePrimitive);
            foreach (var _ in MemberNames) w.Write(PrimitiveBoolean);
            w.Write(LibraryId);

            w.Write(data.isMusicSFXOn);
            w.Write(data.isBGMusicOn);
            w.Write(data.tutorialShowed);

            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    /// <summary>Reads a record; null for anything that is not a SavedData stream (truncated, foreign, oversized).</summary>
    public static SavedData? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0 || bytes.Length > MaxFileBytes || !NrbfDecoder.StartsWithPayloadHeader(bytes)) return null;
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            var root = NrbfDecoder.DecodeClassRecord(ms, new PayloadOptions { UndoTruncatedTypeNames = true }, leaveOpen: false);
            if (!IsSavedDataType(root.TypeName.FullName)) return null;
            foreach (var m in MemberNames)
                if (!root.HasMember(m) || root.GetRawValue(m) is not bool) return null;
            return new SavedData
            {
                isMusicSFXOn = root.GetBoolean(MemberNames[0]),
                isBGMusicOn = root.GetBoolean(MemberNames[1]),
                tutorialShowed = root.GetBoolean(MemberNames[2]),
            };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports malformed streams with several exception types; all mean "not ours".
            return null;
        }
    }

    /// <summary>"SavedData", or the same class under a namespace (a classic formatter of another build).</summary>
    private static bool IsSavedDataType(string fullName) =>
        fullName == ClassName || fullName.EndsWith("." + ClassName, StringComparison.Ordinal);

    /// <summary>Null when the file is unreadable, too long, or not a regular file (a FIFO would block start-up).</summary>
    public static SavedData? Read(string path) =>
        StoredFile.TryRead(path, MaxFileBytes, out var bytes, out _) == StoredReadOutcome.Read ? Decode(bytes) : null;

    /// <summary>Writes beside the file and swaps it in, so a crash leaves the old or the new record; false when it failed.</summary>
    public static bool Write(string path, SavedData data)
    {
        try
        {
            AtomicFile.Write(path, Encode(data));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}
