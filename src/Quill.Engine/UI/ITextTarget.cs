namespace Quill.Engine.UI;

/// <summary>
/// A user-interface text label whose text code can set. The toolkit's Text implements it; the game's
/// language and attribute labels find it on their own object with GetComponent.
/// </summary>
public interface ITextTarget
{
    string text { get; set; }
}
