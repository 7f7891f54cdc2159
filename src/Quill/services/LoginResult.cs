namespace Quill.Services;

public sealed class LoginResult
{
    public ScoreResult? common;
    public ScoreResult? time;
}
