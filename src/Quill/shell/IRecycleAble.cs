namespace Quill.Shell;

public interface IRecycleAble
{
    void OnInit();
}
