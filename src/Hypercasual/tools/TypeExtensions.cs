using System.Reflection;

namespace Hypercasual.Assistance;

/// <summary>Field lookups along the property paths of serialised objects.</summary>
public static class TypeExtensions
{
    /// <summary>The two path segments an array element adds to a property path ("Array" and "data[i]").</summary>
    public static readonly string[] PATH_FIELD_NAMES_EXCEPTIONS_SUBSTRINGS = ["Array", "data["];

    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The field that holds the object the path's last segment belongs to; see the list form.</summary>
    public static FieldInfo? GetParentObjectFieldInfoViaPath(this Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return type.GetParentObjectFieldInfoViaPath(path.Split('.'));
    }

    /// <summary>
    /// Walks the field names from the type: array types step into their element type and skip the two segments an
    /// element adds; a field of array type is returned as soon as only its element segments (and at most one more)
    /// follow. Returns the last field looked up, none for a single name or a name the type does not have.
    /// </summary>
    public static FieldInfo? GetParentObjectFieldInfoViaPath(this Type type, IReadOnlyList<string> fieldNames)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(fieldNames);
        FieldInfo? field = null;
        var current = type;
        var i = 0;
        while (i < fieldNames.Count - 1)
        {
            if (current.IsArray)
            {
                current = current.GetElementType()!;
                i += 2;
                // A path that ends inside the element segments names the element itself.
                if (i >= fieldNames.Count) break;
            }
            field = FindField(current, fieldNames[i]);
            if (field is null) return null;
            if (field.FieldType.IsArray && i + 3 >= fieldNames.Count) return field;
            current = field.FieldType;
            i++;
        }
        return field;
    }

    // Private fields of base classes are not returned by a lookup on the derived type, so the chain is walked.
    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, InstanceFields | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }
        return null;
    }
}
