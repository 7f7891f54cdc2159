using Quill.Engine.Tasks;
using Quill.Flow;
using Quill.Shell;
using Quill.Tests.Flow;

[assembly: FlowScript(typeof(ProbeScript))]
[assembly: FlowScript(typeof(UnfitScript))]
[assembly: FlowScript(typeof(NoInterfaceScript))]

namespace Quill.Tests.Flow;

public interface I_ProbeScript : ICleanUp
{
    void Plain();

    void Other();

    bool Check();

    Task Quick();

    Task Slow();

    Task Fail();

    void Boom();

    void Hook();
}

/// <summary>
/// A flow script whose operations record what ran. Its condition answer, a hook run by <see cref="I_ProbeScript.Hook"/>
/// and a failing clean-up are switched per test through static members (tests run one at a time).
/// </summary>
public sealed class ProbeScript : I_ProbeScript
{
    public static readonly List<string> Ran = new();
    public static bool CheckAnswer = true;
    public static Action<ProbeScript>? OnHook;
    public static bool FailCleanUp;
    public static int Made;
    public static int CleanUps;

    [FlowNeedInject]
    private CancellationTokenSource? _cancel;

    private string _notInjected = "own";

    [FlowNeedInject]
    private string? _label;

    [FlowNeedInject]
    private IList<int>? _numbers;

    public ProbeScript()
    {
        Made++;
    }

    public CancellationTokenSource? Cancel => _cancel;

    public string? Label => _label;

    public IList<int>? Numbers => _numbers;

    public string NotInjected => _notInjected;

    public static void ResetProbe()
    {
        Ran.Clear();
        CheckAnswer = true;
        OnHook = null;
        FailCleanUp = false;
        Made = 0;
        CleanUps = 0;
    }

    void I_ProbeScript.Plain() => Ran.Add("Plain");

    void I_ProbeScript.Other() => Ran.Add("Other");

    bool I_ProbeScript.Check()
    {
        Ran.Add("Check");
        return CheckAnswer;
    }

    Task I_ProbeScript.Quick()
    {
        Ran.Add("Quick");
        return Task.CompletedTask;
    }

    async Task I_ProbeScript.Slow()
    {
        Ran.Add("Slow");
        await FrameTasks.Seconds(1f, _cancel!.Token);
        Ran.Add("Slow done");
    }

    async Task I_ProbeScript.Fail()
    {
        Ran.Add("Fail");
        await FrameTasks.NextFrame(_cancel!.Token);
        throw new InvalidOperationException("the operation failed");
    }

    void I_ProbeScript.Boom() => throw new InvalidOperationException("boom");

    void I_ProbeScript.Hook() => OnHook?.Invoke(this);

    public void CleanUp()
    {
        CleanUps++;
        _cancel = null;
        _label = null;
        _numbers = null;
        if (FailCleanUp)
        {
            throw new InvalidOperationException("clean-up failed");
        }
    }
}

public interface I_UnfitScript : ICleanUp
{
    void Plain();

    bool Check();

    Task Quick();

    int Count();

    void Takes(int value);
}

/// <summary>Operations of every declaration, to bind to the wrong kind of node.</summary>
public sealed class UnfitScript : I_UnfitScript
{
    public void Plain()
    {
    }

    public bool Check() => true;

    public Task Quick() => Task.CompletedTask;

    public int Count() => 1;

    public void Takes(int value)
    {
    }

    public void CleanUp()
    {
    }
}

/// <summary>Registered, but without the I_NoInterfaceScript interface.</summary>
public sealed class NoInterfaceScript : ICleanUp
{
    public void Plain()
    {
    }

    public void CleanUp()
    {
    }
}
