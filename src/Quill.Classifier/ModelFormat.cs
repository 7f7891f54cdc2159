namespace Quill.Classifier;

/// <summary>
/// The 10-byte key the game hands to <see cref="TensorRun.LoadModel"/>: the 7-byte format tag "QUILLSK" and the format
/// version as three ASCII digits. The same 10 bytes open every model file the data tool writes, so a game, a plug-in and a data
/// folder of different formats refuse each other instead of producing wrong guesses.
/// </summary>
public static class ModelFormat
{
    public const int KeyLength = 10;
    public const int Version = 1;
    private const int TagLength = 7;

    /// <summary>"QUILLSK001": the tag followed by version 1.</summary>
    public static ReadOnlySpan<byte> Key => "QUILLSK001"u8;

    public const string FolderName = "Classifier";
    public const string NetworkFileName = "sketch-cnn.bin";
    public const string DecodingFileName = "decoding.bin";
    public const string ClassNamesFileName = "class_names.txt";

    /// <summary>A fresh copy of <see cref="Key"/>, as the game passes it.</summary>
    public static byte[] CreateKey() => Key.ToArray();

    /// <summary>Throws unless <paramref name="key"/> is this format's key; names what was wrong.</summary>
    public static void CheckKey(ReadOnlySpan<byte> key, string what)
    {
        if (key.Length != KeyLength)
        {
            throw new InvalidDataException($"{what}: the model key must be {KeyLength} bytes, got {key.Length}");
        }
        if (!key[..TagLength].SequenceEqual(Key[..TagLength]))
        {
            throw new InvalidDataException($"{what}: not a Quill sketch model (format tag mismatch)");
        }
        var digits = key[TagLength..];
        var version = 0;
        foreach (var d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9')
            {
                throw new InvalidDataException($"{what}: the model key's version is not three digits");
            }
            version = version * 10 + (d - '0');
        }
        if (version != Version)
        {
            throw new NotSupportedException(
                $"{what}: sketch model format version {version}, this classifier reads version {Version}; rebuild the data folder");
        }
    }
}
