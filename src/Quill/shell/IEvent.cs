namespace Quill.Shell;

public interface IEvent
{
    void Update();

    void UnsubscribeWithDelegate(Delegate handler);
}
