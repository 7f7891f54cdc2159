namespace Quill.Localisation;

/// <summary>A text drawn in the world (a 3D text mesh) rather than in the user interface.</summary>
public interface IWorldTextTarget
{
    string text { get; set; }
}
