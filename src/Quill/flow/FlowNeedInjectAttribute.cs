namespace Quill.Flow;

/// <summary>
/// Marks a field of a flow script type that receives an object from outside (<see cref="Flow.Inject"/>): the flow's
/// cancellation source, the controller, the player. The first marked field, in declaration order, whose declared type
/// accepts the object receives it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class FlowNeedInjectAttribute : Attribute
{
}
