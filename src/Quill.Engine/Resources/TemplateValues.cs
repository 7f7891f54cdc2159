/*
 * Converts JSON values to the types of template fields and finds the members they belong to.
 * Convert tries a registered converter first, then the built-in types, and recurses for nullables,
 * arrays and lists. Other JSON objects are filled member by member through
 * TemplateContext.AssignMember, which calls back into Convert, and what remains goes to the JSON
 * serializer. The converter table is shared by all templates and guarded by a lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quill.Engine.Scene;

namespace Quill.Engine.Resources;

/// <summary>
/// Turns template field values (JSON) into field types. Extended by registering converters for new types
/// (colours, pictures, fonts ...). A string starting with "@" names an object of the same template by path
/// ("@" the root, "@bottom/Clear" a descendant); a component-typed field takes that object's component.
/// </summary>
public static class TemplateValues
{
    public delegate object? Converter(JsonElement value, TemplateContext context);

    private static readonly Dictionary<Type, Converter> s_converters = new();

    public static void Register(Type type, Converter converter)
    {
        lock (s_converters)
        {
            // Registering a type again replaces its earlier converter.
            s_converters[type] = converter;
        }
    }

    public static void Register<T>(Func<JsonElement, TemplateContext, T> converter) => Register(typeof(T), (v, c) => converter(v, c));

    public static bool IsReference(JsonElement value) => value.ValueKind == JsonValueKind.String && value.GetString()!.StartsWith('@');

    /// <summary>Converts a value; references to objects are handed to <paramref name="context"/> to be resolved later.</summary>
    public static object? Convert(JsonElement value, Type type, TemplateContext context)
    {
        // Null is handled before the converter lookup, so a registered converter is not called for
        // a JSON null passed to Convert.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        Converter? custom;
        lock (s_converters)
        {
            s_converters.TryGetValue(type, out custom);
        }
        // The converter runs outside the lock, so a slow one does not hold up other threads.
        // Coming before the built-in cases, it can also replace the handling of a type such as
        // int.
        if (custom != null)
        {
            return custom(value, context);
        }
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            // Going through Convert again lets int? use a converter registered for int.
            return Convert(value, nullable, context);
        }
        if (type == typeof(string))
        {
            // Values that are not strings keep their JSON text, so 3 becomes "3" and true becomes
            // "true".
            return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        }
        if (type == typeof(int))
        {
            return value.GetInt32();
        }
        if (type == typeof(float))
        {
            return value.GetSingle();
        }
        if (type == typeof(double))
        {
            return value.GetDouble();
        }
        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }
        if (type == typeof(long))
        {
            return value.GetInt64();
        }
        if (type.IsEnum)
        {
            // Names match in any letter case. Numbers are taken as they are, without a check that
            // the enum defines them.
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: true)
                : Enum.ToObject(type, value.GetInt32());
        }
        if (type == typeof(Vector2))
        {
            return ReadVector2(value);
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = value.EnumerateArray().Select(v => Convert(v, elementType, context)).ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var v in value.EnumerateArray())
            {
                list.Add(Convert(v, elementType, context));
            }
            return list;
        }
        // AssignMember queues members of these types before it would call Convert, so this branch
        // answers direct calls, for instance from a registered converter.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            throw new InvalidDataException($"a reference to {type.Name} must be a string \"@path\", not {value.GetRawText()}");
        }
        if (value.ValueKind == JsonValueKind.Object)
        {
            return ReadPlainObject(value, type, context);
        }
        return value.Deserialize(type, GameResources.JsonOptions);
    }

    /// <summary>
    /// Accepts an array or an object: [4] gives (4, 0), [4, 7] gives (4, 7), and entries past the
    /// second are ignored. An empty array throws, and the object form needs both "x" and "y".
    /// </summary>
    public static Vector2 ReadVector2(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            var items = value.EnumerateArray().ToArray();
            return new Vector2(items[0].GetSingle(), items.Length > 1 ? items[1].GetSingle() : 0);
        }
        return new Vector2(value.GetProperty("x").GetSingle(), value.GetProperty("y").GetSingle());
    }

    /// <summary>
    /// Members missing from the JSON keep what the parameterless constructor gave them, and an
    /// unknown name throws in AssignMember.
    /// </summary>
    private static object ReadPlainObject(JsonElement value, Type type, TemplateContext context)
    {
        var target = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var property in value.EnumerateObject())
        {
            TemplateContext.AssignMember(target, property.Name, property.Value, context);
        }
        return target;
    }

    internal static string Describe(object target, string member) =>
        string.Create(CultureInfo.InvariantCulture, $"{target.GetType().Name}.{member}");

    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection on a derived type does not return private fields of its base classes, so each
        // level is searched by itself. The most derived match wins, a field comes before a
        // property at the same level, and a property without a setter is passed over.
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (field != null)
            {
                return field;
            }
            var prop = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (prop != null && prop.CanWrite)
            {
                return prop;
            }
        }
        return null;
    }
}
