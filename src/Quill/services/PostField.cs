namespace Quill.Services;

/// <summary>One form field: the string value when it is set and not empty, otherwise the integer.</summary>
public sealed class PostField
{
    public readonly string key;
    public readonly int int_value;
    public readonly string? str_value;

    public PostField(string key, int value)
    {
        this.key = key;
        int_value = value;
    }

    public PostField(string key, string? value)
    {
        this.key = key;
        str_value = value;
    }

    public void FillForm(List<KeyValuePair<string, string>> form) =>
        form.Add(new(key, string.IsNullOrEmpty(str_value) ? int_value.ToString(System.Globalization.CultureInfo.InvariantCulture) : str_value));
}
