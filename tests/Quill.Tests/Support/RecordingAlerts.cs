using Quill.Monetisation;

namespace Quill.Tests.Support;

/// <summary>A dialog layer that notes the text of every alert it is given.</summary>
public sealed class RecordingAlerts : IosAlertView.IAlertPresenter
{
    public List<string> Texts { get; } = new();

    public void Show(string? title, string text, string accept, string? cancel) => Texts.Add(text);
}
