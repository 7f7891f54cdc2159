namespace Quill.Round;

/// <summary>The strength of a robot.</summary>
public enum PlayerHard
{
    Weak = 0,
    Normal = 1,
    Strong = 2,
    Perfect = 3,
}
