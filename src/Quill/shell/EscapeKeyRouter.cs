using Quill.Engine.Input;
using Quill.Engine.Scene;

namespace Quill.Shell;

/// <summary>Hands this frame's press of Escape to <see cref="EscapeKey"/>.</summary>
public sealed class EscapeKeyRouter : Component
{
    public static void Ensure(SceneObject host)
    {
        if (host.GetComponent<EscapeKeyRouter>() == null)
        {
            host.AddComponent<EscapeKeyRouter>();
        }
    }

    protected override void Update()
    {
        if (KeyInput.WasPressed(Key.Escape))
        {
            KeyInput.Consume(Key.Escape);
            EscapeKey.Dispatch();
        }
    }
}
