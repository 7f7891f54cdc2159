namespace Quill.Services;

public sealed class MyKeyValue
{
    public string key = "";
    public string value = "";
}
