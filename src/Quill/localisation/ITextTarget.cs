namespace Quill.Localisation;

/// <summary>
/// A user-interface text label whose text code can set. The window layer's label component implements it; the
/// language and attribute labels find it on their own object with GetComponent.
/// </summary>
public interface ITextTarget
{
    string text { get; set; }
}
