using Quill.Engine.Hosting;
using Quill.Engine.Logging;

namespace Quill.Round;

/// <summary>
/// The roster of the current game: makes the players of the mode, updates them every frame, marks the leader,
/// answers rank questions and destroys every player at the end.
/// </summary>
public sealed class PlayerMgr
{
    private readonly List<BasePlayer> _lst_players = new();
    private readonly List<PlayerHard> _hards = new();

    public IReadOnlyList<BasePlayer> ListPlayers => _lst_players;

    public int TotalUser => _lst_players.Count;

    public void InitPlayers()
    {
        _hards.Clear();
        _hards.AddRange([PlayerHard.Weak, PlayerHard.Weak, PlayerHard.Normal, PlayerHard.Normal, PlayerHard.Strong, PlayerHard.Perfect]);
        Extern.Shuffle(_hards);
        _lst_players.Clear();
        var logic = DrawLogic.Instance;
        var room = logic.Room;
        if (logic.IsNetGame && room != null)
        {
            var members = room.Members;
            for (var i = 0; i < members.Count; i++)
            {
                var member = members[i];
                if (member.UserId == room.LocalUserId)
                {
                    var user = new UserPlayer();
                    user.Init(_hards[i], member);
                    _lst_players.Insert(0, user);
                }
                else
                {
                    var remotes = GameHost.CurrentService<IRemotePlayers>()
                        ?? throw new InvalidOperationException("an online game needs the remote player of the rooms layer");
                    var remote = remotes.Create();
                    remote.Init(_hards[i], member);
                    _lst_players.Add(remote);
                }
            }
        }
        else
        {
            _lst_players.Add(new UserPlayer());
            _lst_players.Add(new AutoDrawPlayer());
            _lst_players.Add(new AutoDrawPlayer());
            for (var i = 0; i < _lst_players.Count; i++)
            {
                _lst_players[i].Init(_hards[i], null);
            }
        }
        for (var i = 0; i < _lst_players.Count; i++)
        {
            _lst_players[i].Index = i;
        }
    }

    public void OnUpdate()
    {
        for (var i = 0; i < _lst_players.Count; i++)
        {
            _lst_players[i].Update();
        }
    }

    public void PlayStartAni()
    {
        foreach (var p in _lst_players)
        {
            p.View?.PlayStartAni();
        }
    }

    public BasePlayer? GetPlayerByIndex(int index)
    {
        foreach (var p in _lst_players)
        {
            if (p.Index == index)
            {
                return p;
            }
        }
        return null;
    }

    public BasePlayer? GetOtherPlayer(BasePlayer p)
    {
        foreach (var other in _lst_players)
        {
            if (!ReferenceEquals(other, p))
            {
                return other;
            }
        }
        return null;
    }

    /// <summary>Sorts the roster by rank and returns the player at place <paramref name="i"/>, or null.</summary>
    public BasePlayer? GetPlayerByScore(int i)
    {
        _lst_players.Sort(BasePlayer.Comparison);
        return i >= 0 && i < _lst_players.Count ? _lst_players[i] : null;
    }

    /// <summary>Sorts the roster by rank and returns the human player's place (0 for first), or −1 without one.</summary>
    public int GetUserRank()
    {
        _lst_players.Sort(BasePlayer.Comparison);
        for (var i = 0; i < _lst_players.Count; i++)
        {
            if (_lst_players[i] is UserPlayer)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Marks the player with the highest score as the leader on every card; of players tied for it, the one last in
    /// the roster. A scan, not a sort: the first sort of a game made its sorting helper in a picture's frame.
    /// </summary>
    public void OnScoreChange()
    {
        BasePlayer? leader = null;
        for (var i = _lst_players.Count - 1; i >= 0; i--)
        {
            if (leader == null || _lst_players[i].Score > leader.Score)
            {
                leader = _lst_players[i];
            }
        }
        if (leader == null)
        {
            return;
        }
        foreach (var p in _lst_players)
        {
            p.View?.ShowTop(ReferenceEquals(p, leader));
        }
    }

    /// <summary>Routes a received drawing package to the remote player it belongs to.</summary>
    public void OnReceivePackageOK(IRemotePackage draw_info)
    {
        foreach (var p in _lst_players)
        {
            if (p.ID != draw_info.user_id)
            {
                continue;
            }
            if (p is IRemotePlayer remote)
            {
                remote.OnSetData(draw_info);
            }
            else
            {
                Develop.Error("not net player " + draw_info.user_id);
            }
            return;
        }
        Develop.Error("not find player " + draw_info.user_id);
    }

    public void ClearAll()
    {
        foreach (var p in _lst_players)
        {
            p.ClearPanel();
            p.Destroy();
        }
        _lst_players.Clear();
    }
}
