namespace Quill.Round;

/// <summary>The room of an online game, as the round engine sees it.</summary>
public interface IGameRoom
{
    /// <summary>A generator seeded with the room's seed: every phone of the room derives the same sequence.</summary>
    Random GetRandom();

    /// <summary>The highest level among the room's members.</summary>
    int GetMaxLevel();

    /// <summary>The members in room order.</summary>
    IReadOnlyList<IRoomMember> Members { get; }

    /// <summary>The user id of the player holding this phone.</summary>
    int LocalUserId { get; }
}
