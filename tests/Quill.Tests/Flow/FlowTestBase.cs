using Quill.Flow;
using Quill.Tests.Support;

namespace Quill.Tests.Flow;

/// <summary>A fresh headless world per test; the flow configuration and the probe script are forgotten around it.</summary>
public abstract class FlowTestBase : EngineTestBase
{
    protected FlowTestBase()
    {
        FlowConfigs.SetInstance(null);
        ProbeScript.ResetProbe();
    }

    public override void Dispose()
    {
        FlowConfigs.SetInstance(null);
        ProbeScript.ResetProbe();
        base.Dispose();
    }
}
