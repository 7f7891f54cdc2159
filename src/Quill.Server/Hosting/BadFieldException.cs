namespace Quill.Server.Hosting;

/// <summary>A form field that is missing or out of its bounds; answered with 400 naming the field.</summary>
public sealed class BadFieldException(string field, string problem) : Exception($"bad field \"{field}\": {problem}")
{
    public string Field { get; } = field;
}
