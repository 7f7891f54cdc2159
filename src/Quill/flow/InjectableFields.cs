using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quill.Flow;

/// <summary>The fields of T marked <see cref="FlowNeedInjectAttribute"/>, in declaration order .</summary>
internal static class InjectableFields<[DynamicallyAccessedMembers(FlowScriptTypes.Members)] T> where T : class
{
    private static readonly FieldInfo[] s_fields = Collect();

    public static IReadOnlyList<FieldInfo> Fields => s_fields;

    public static void Inject(T target, object o)
    {
        var type = o.GetType();
        foreach (var field in s_fields)
        {
            if (field.FieldType.IsAssignableFrom(type))
            {
                field.SetValue(target, o);
                return;
            }
        }
    }

    private static FieldInfo[] Collect()
    {
        // T's own fields of any access and the public and protected ones it inherits, in declaration order.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return typeof(T).GetFields(flags)
            .Where(field => field.IsDefined(typeof(FlowNeedInjectAttribute), inherit: false))
            .ToArray();
    }
}
