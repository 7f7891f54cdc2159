using Quill.Shell;

namespace Quill.Screens;

/// <summary>An empty view class with an instance slot; it has no part in the menu.</summary>
public sealed class MainView : BaseView
{
    public static MainView? Instance { get; private set; }

    public override void OnAwake() => Instance = this;
}
