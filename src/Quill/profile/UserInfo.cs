using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Shell;

namespace Quill.Profile;

/// <summary>
/// The profile of the local player while the game runs: integer attributes by id with change callbacks, the
/// strings of the record, and saving. Coins (<see cref="CommonUserAttrib.Gold"/>) change only through
/// <see cref="AddInt"/> and <see cref="CostInt"/>, and every coin change is saved at once.
/// </summary>
public sealed class UserInfo : Singleton<UserInfo>
{
    /// <summary>Coin gains above this, when validated, run the consistency check first.</summary>
    public const int ValidatedGainLimit = 30;

    /// <summary>True once <see cref="LoadAllInfo"/> has run; while false, <see cref="SaveAll"/> does nothing.</summary>
    public bool DataLoaded;

    /// <summary>True when this start made a new profile; false once the player has given a name.</summary>
    public bool IsInCreateState;

    private UserData? m_data;
    private readonly Dictionary<int, Dictionary<object, Action>> m_dicEvent = new();
    private int[]? _lst_encrypt_data;
    private SceneObject? _host;

    private UserInfo()
    {
    }

    public UserData Data => m_data ?? throw NotLoaded();

    public void LoadAllInfo(UserData data, int IsPassExameUserAttrib = -1)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_host == null || _host.IsDestroyed)
        {
            _host = new SceneObject("UserInfo");
            _host.MarkSurvivesSceneChange();
            _host.AddComponent<UserInfoMono>().SetAction(SaveAll);
        }
        m_data = data;
        IsInCreateState = data.Load();
        var stored = data.m_lstUserAttrib ?? new int[data.AttrCount];
        _lst_encrypt_data = (int[])stored.Clone();
        data.m_lstUserAttrib = null;
        DataLoaded = true;
        if (IsPassExameUserAttrib >= 0 && IsInCreateState)
        {
            SetInt(IsPassExameUserAttrib, 0);
        }
        SetInt(CommonUserAttrib.GoldEver, GetInt(CommonUserAttrib.Gold));
    }

    public int GetInt(int id) => Live[id];

    public bool GetBool(int id) => GetInt(id) != 0;

    public void SetInt(int id, int value)
    {
        if (id == CommonUserAttrib.Gold)
        {
            return;
        }
        Store(id, value);
    }

    public void AddInt(int id, int amount, bool validate = false)
    {
        var gold = id == CommonUserAttrib.Gold;
        if (validate && gold && amount > ValidatedGainLimit && !CoinsConsistent())
        {
            UITip.Instance.ShowTip("add gold");
        }
        Store(id, GetInt(id) + amount);
        if (gold)
        {
            AddInt(CommonUserAttrib.GoldEver, amount, true);
            SaveAll();
        }
    }

    /// <summary>Subtracts the amount; callers check the price with <see cref="CompareInt"/> first.</summary>
    public void CostInt(int id, int amount)
    {
        Store(id, GetInt(id) - amount);
        if (id != CommonUserAttrib.Gold)
        {
            return;
        }
        if (!CoinsConsistent())
        {
            UITip.Instance.ShowTip("cost gold above ever");
        }
        else if (amount < 0)
        {
            UITip.Instance.ShowTip("cost gold negative");
        }
        SaveAll();
    }

    /// <summary>Whether the current value minus <paramref name="value"/> is not negative.</summary>
    public bool CompareInt(int id, int value) => (long)GetInt(id) - value >= 0;

    public bool EqualInt(int id, int value) => GetInt(id) == value;

    /// <summary>Registers <paramref name="action"/> for (id, owner), replacing the owner's earlier one; owners compare by value.</summary>
    public void AddCallBack(object owner, int id, Action action, bool fire = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        if (!m_dicEvent.TryGetValue(id, out var byOwner))
        {
            byOwner = new Dictionary<object, Action>();
            m_dicEvent[id] = byOwner;
        }
        byOwner[owner] = action;
        if (fire)
        {
            action();
        }
    }

    public void RemoveCallBack(object owner, int id)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (m_dicEvent.TryGetValue(id, out var byOwner))
        {
            byOwner.Remove(owner);
        }
    }

    public void SaveAll()
    {
        if (!DataLoaded || m_data == null || _lst_encrypt_data == null)
        {
            return;
        }
        m_data.m_lstUserAttrib = (int[])_lst_encrypt_data.Clone();
        if (m_data.Save())
        {
            Develop.Log("保存成功");
        }
    }

    public string UserName
    {
        get => Data.strName;
        set
        {
            Data.strName = value ?? "";
            IsInCreateState = false;
            Engine.Hosting.GameHost.CurrentService<ICrashReporter>()?.SetUserId(Data.strName);
            SaveAll();
        }
    }

    public string VoteVersion
    {
        get => Data.voteVersion;
        set => Data.voteVersion = value ?? "";
    }

    public string AdUrl
    {
        get => Data.adUrl;
        set => Data.adUrl = value ?? "";
    }

    public bool HasVote => Data.voteVersion == DeviceInfo.ApplicationVersion;

    /// <summary>Deletes every preference, flushes the store and stops saving for the rest of this run.</summary>
    public void ClearAll()
    {
        Preferences.DeleteAll();
        Preferences.Save();
        DataLoaded = false;
    }

    /// <summary>Number of attribute slots while loaded.</summary>
    public int AttrCount => Live.Length;

    protected override void OnDisposeSingleton()
    {
        if (_host != null && !_host.IsDestroyed)
        {
            SceneObject.Destroy(_host);
        }
        _host = null;
    }

    private int[] Live => _lst_encrypt_data ?? throw NotLoaded();

    private static InvalidOperationException NotLoaded() => new("the profile is not loaded: UserInfo.LoadAllInfo runs first");

    // Coins can never exceed everything ever gained; when they do, the value was changed behind the store's back.
    private bool CoinsConsistent() => GetInt(CommonUserAttrib.Gold) <= GetInt(CommonUserAttrib.GoldEver);

    private void Store(int id, int value)
    {
        Live[id] = value;
        if (!m_dicEvent.TryGetValue(id, out var byOwner) || byOwner.Count == 0)
        {
            return;
        }
        // A callback may add or remove callbacks (a view closing); run the ones registered when the change happened.
        // The copy goes into a buffer kept for the depth of the change (a callback may change an attribute in turn),
        // not a new array: a level gained mid-game changes an attribute that shown texts listen to.
        var depth = _store_depth++;
        if (depth == _store_snapshots.Count)
        {
            _store_snapshots.Add(new Action[Math.Max(4, byOwner.Count)]);
        }
        var snapshot = _store_snapshots[depth];
        if (snapshot.Length < byOwner.Count)
        {
            snapshot = _store_snapshots[depth] = new Action[byOwner.Count * 2];
        }
        var count = byOwner.Count;
        byOwner.Values.CopyTo(snapshot, 0);
        try
        {
            for (var i = 0; i < count; i++)
            {
                snapshot[i]();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _store_depth--;
        }
    }

    private readonly List<Action[]> _store_snapshots = new(4) { new Action[16] };
    private int _store_depth;
}
