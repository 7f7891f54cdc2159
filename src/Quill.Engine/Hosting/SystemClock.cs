namespace Quill.Engine.Hosting;

/// <summary>The machine's local time.</summary>
public sealed class SystemClock : IHostClock
{
    public DateTime Now => DateTime.Now;
}
