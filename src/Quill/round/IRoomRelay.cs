using Quill.Drawing;

namespace Quill.Round;

/// <summary>
/// The stroke relay of an online room as the round engine uses it: started with the room when a battle begins, fed
/// the local player's drawing events, updated every frame, shut down at the end.
/// </summary>
public interface IRoomRelay
{
    /// <summary>Opens the relay for the room; received drawing packages go to <paramref name="receiver"/>.</summary>
    void OnCreate(IGameRoom room, Action<IRemotePackage> receiver);

    /// <summary>Sends one drawing event of the local player: a stroke (action 0) with its keep time in tenths of a second, or a marker.</summary>
    void OnDrawing(int user_id, int keep_time, int action, List<Point> points);

    void OnUpdate(float deltaTime);

    void OnDestroy();
}
