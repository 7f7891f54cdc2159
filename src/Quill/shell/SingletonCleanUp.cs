using Quill.Engine.Logging;

namespace Quill.Shell;

/// <summary>The singletons in creation order; cleaned up in that order at quit.</summary>
public static class SingletonCleanUp
{
    public static readonly List<IExitCleanup> allCleanUp = new();

    public static void Register(IExitCleanup item)
    {
        lock (allCleanUp)
        {
            allCleanUp.Add(item);
        }
    }

    public static void CleanUp()
    {
        IExitCleanup[] items;
        lock (allCleanUp)
        {
            items = allCleanUp.ToArray();
            allCleanUp.Clear();
        }
        foreach (var item in items)
        {
            try
            {
                item.CleanUp();
            }
            catch (Exception e)
            {
                Develop.Exception(e);
            }
        }
    }
}
