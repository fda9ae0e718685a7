namespace Lumo.Engine.Imaging;

/// <summary>An art file that cannot be read, parsed or rendered; the message names the file.</summary>
public sealed class SvgArtException : Exception
{
    public SvgArtException(string message) : base(message) { }
    public SvgArtException(string message, Exception inner) : base(message, inner) { }
}
