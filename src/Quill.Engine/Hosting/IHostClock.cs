namespace Quill.Engine.Hosting;

/// <summary>The wall clock of the host: the date and time the game's days, cool-downs and limits are counted in.</summary>
public interface IHostClock
{
    DateTime Now { get; }
}
