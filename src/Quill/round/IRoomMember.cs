namespace Quill.Round;

/// <summary>One member of an online room, as the roster sees it.</summary>
public interface IRoomMember
{
    int UserId { get; }
}
