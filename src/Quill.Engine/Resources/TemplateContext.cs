using System.Collections;
using System.Reflection;
using System.Text.Json;
using Quill.Engine.Scene;

namespace Quill.Engine.Resources;

/// <summary>The state of one instantiation: the new root and the object references still to resolve.</summary>
public sealed class TemplateContext
{
    private readonly List<(object target, MemberInfo member, JsonElement value)> _deferred = new();

    public TemplateContext(string templateName)
    {
        TemplateName = templateName;
    }

    public string TemplateName { get; }

    public SceneObject? Root { get; internal set; }

    internal static void AssignMember(object target, string name, JsonElement value, TemplateContext context)
    {
        var member = TemplateValues.FindMember(target.GetType(), name)
            ?? throw new InvalidDataException($"template {context.TemplateName}: {target.GetType().Name} has no field {name}");
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The declared type decides, not the JSON value, so even a null for a reference member
        // waits in the queue.
        if (NeedsReferences(type))
        {
            context._deferred.Add((target, member, value));
            return;
        }
        object? converted;
        try
        {
            converted = TemplateValues.Convert(value, type, context);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"template {context.TemplateName}: bad value for {TemplateValues.Describe(target, name)}: {e.Message}", e);
        }
        Set(target, member, converted);
    }

    internal void ResolveReferences()
    {
        foreach (var (target, member, value) in _deferred)
        {
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            Set(target, member, ResolveValue(value, type, member.Name, target));
        }
        // Emptying the queue keeps a second call from assigning the same members again.
        _deferred.Clear();
    }

    private object? ResolveValue(JsonElement value, Type type, string memberName, object target)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Elements are resolved by the same rules as single values, so a null entry stays null
            // and keeps its place, and nested lists work too.
            var items = value.EnumerateArray().Select(v => ResolveValue(v, elementType, memberName, target)).ToList();
            if (type.IsArray)
            {
                // The array is created with the exact element type, since reflection would refuse
                // an object array for a typed field.
                var array = Array.CreateInstance(elementType, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }
            return list;
        }
        var path = value.GetString();
        if (path == null || !path.StartsWith('@'))
        {
            throw new InvalidDataException($"template {TemplateName}: {TemplateValues.Describe(target, memberName)} needs \"@path\", got {value.GetRawText()}");
        }
        var obj = Root!.Find(path[1..])
            ?? throw new InvalidDataException($"template {TemplateName}: {TemplateValues.Describe(target, memberName)} names {path}, which is not in the template");
        if (type == typeof(SceneObject))
        {
            return obj;
        }
        return obj.GetComponent(type)
            ?? throw new InvalidDataException($"template {TemplateName}: {path} has no {type.Name} for {TemplateValues.Describe(target, memberName)}");
    }

    /// <summary>
    /// Looks through arrays and lists to their element type, so List&lt;SceneObject[]&gt; counts as
    /// a reference type. A plain class with such a field does not: its fields are judged one by one
    /// when it is read.
    /// </summary>
    private static bool NeedsReferences(Type type)
    {
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return true;
        }
        if (type.IsArray)
        {
            return NeedsReferences(type.GetElementType()!);
        }
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && NeedsReferences(type.GetGenericArguments()[0]);
    }

    private static void Set(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }
}
