namespace Quill.Engine.UI;

/// <summary>
/// A user-interface text label whose text code can set. The toolkit's Text implements it; the game's
/// language and attribute labels find it on their own object with GetComponent.
/// </summary>
public interface ITextTarget
{
    string text { get; set; }
}

/// <summary>A text drawn in the world (a 3D text mesh) rather than in the user interface.</summary>
public interface IWorldTextTarget
{
    string text { get; set; }
}
