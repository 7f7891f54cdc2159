namespace Quill.Server;

public enum LogLevelSetting
{
    Trace,
    Debug,
    Information,
    Warning,
    Error,
}
