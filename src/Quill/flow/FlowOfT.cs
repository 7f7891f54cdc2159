using System.Diagnostics.CodeAnalysis;

namespace Quill.Flow;

/// <summary>A flow over script type T; its script object is made once and kept across reuses.</summary>
public sealed class Flow<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T> : Flow where T : class, new()
{
    private readonly T _scriptObject;

    private Flow(FlowAsset template, string flowName) : base(template, flowName)
    {
        _scriptObject = new T();
    }

    public override object ScriptObj => _scriptObject;

    /// <summary>The script object, typed.</summary>
    public T Script => _scriptObject;

    /// <summary>A new flow over a bound asset, sitting on the entry node; <see cref="Flow.Reset"/> starts it.</summary>
    public static Flow<T> Instantiate(FlowAsset template, string flowName)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsInited)
        {
            throw new InvalidOperationException("flowAsset not inited, cannot Instantiate");
        }
        return new Flow<T>(template, flowName);
    }

    public override void Inject(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        InjectableFields<T>.Inject(_scriptObject, o);
    }

    public override void Update()
    {
        if (IsEnd)
        {
            return;
        }
        var nodes = asset.AllNodes;
        while (_currentIndex >= 0)
        {
            var node = nodes[_currentIndex];
            var processor = ProcessorPool.Get(node)!;
            if (!_context.isEntered)
            {
                _context.isEntered = true;
                processor.Enter(_scriptObject, node, ref _context);
            }
            if (!processor.IsDone(node, ref _context))
            {
                return;
            }
            _currentIndex = GetNextNode(_currentIndex, _context.result);
            _context = default;
        }
        IsEnd = true;
    }
}
