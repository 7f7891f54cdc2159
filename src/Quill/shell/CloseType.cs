namespace Quill.Shell;

public enum CloseType
{
    None = 0,
    One = 1,
    All = 2,
}
