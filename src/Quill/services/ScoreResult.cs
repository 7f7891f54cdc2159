namespace Quill.Services;

public sealed class ScoreResult
{
    public int s;
    public string n = "";
}
