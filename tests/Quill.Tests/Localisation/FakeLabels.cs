using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Localisation;

namespace Quill.Tests.Localisation;

/// <summary>A stand-in for the window layer's text label.</summary>
public sealed class FakeLabel : Component, ITextTarget
{
    public string text { get; set; } = "";
}

/// <summary>A stand-in for the window layer's world text.</summary>
public sealed class FakeWorldText : Component, IWorldTextTarget
{
    public string text { get; set; } = "";
}
