using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velkarn.Rules.Json;

/// <summary>Reads JSON values into record members; any mismatch raises a JsonException naming the member.</summary>
internal static class JsonValueReader
{
    private const int MaxDepth = 64;

    public static void FillObject(JsonElement obj, object target, Type type, int depth)
    {
        if (depth > MaxDepth) throw new JsonException("JSON nesting is too deep.");
        var shape = RecordShape.For(type);
        foreach (var prop in obj.EnumerateObject())
        {
            var member = shape.Find(prop.Name);
            if (member is null || !member.CanWrite) continue;
            if (prop.Value.ValueKind == JsonValueKind.Null) continue;
            object? value;
            try
            {
                value = Read(prop.Value, member.MemberType, depth + 1);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                throw new JsonException($"Member '{prop.Name}' of {type.Name}: {e.Message}", e);
            }
            member.SetValue(target, value);
        }
    }

    public static object? Read(JsonElement e, Type declared, int depth)
    {
        var type = Nullable.GetUnderlyingType(declared) ?? declared;
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;

        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Mismatch("a string", e);
            return e.GetString();
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch("true or false", e),
            };
        }
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, ReadInteger(e));
            if (e.ValueKind == JsonValueKind.String) return Enum.Parse(type, e.GetString()!, ignoreCase: false);
            throw Mismatch("a number", e);
        }
        if (type == typeof(int)) return checked((int)ReadInteger(e));
        if (type == typeof(long)) return ReadInteger(e);
        if (type == typeof(float)) return (float)ReadDouble(e);
        if (type == typeof(double)) return ReadDouble(e);
        if (type == typeof(decimal)) return e.ValueKind == JsonValueKind.Number ? e.GetDecimal() : throw Mismatch("a number", e);
        if (type == typeof(short) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
            return Convert.ChangeType(ReadInteger(e), type, CultureInfo.InvariantCulture);
        if (type == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch("a string", e);
            return s.Length > 0 ? s[0] : '\0';
        }
        if (type == typeof(Vector2))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object with x and y", e);
            return new Vector2(Component(e, "x"), Component(e, "y"));
        }
        if (type == typeof(Vector3))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object with x, y and z", e);
            return new Vector3(Component(e, "x"), Component(e, "y"), Component(e, "z"));
        }
        if (type == typeof(DateTime))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch("a date text", e);
            return DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        }
        if (type == typeof(Guid))
            return e.ValueKind == JsonValueKind.String ? Guid.Parse(e.GetString()!) : throw Mismatch("a GUID text", e);
        if (type == typeof(object)) return e.Clone();

        if (typeof(IDictionary).IsAssignableFrom(type)) return ReadDictionary(e, type, depth);

        var elementType = JsonTypes.ElementType(type);
        if (elementType is not null && typeof(IList).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elementType, e.GetArrayLength());
                var i = 0;
                foreach (var item in e.EnumerateArray()) arr.SetValue(Read(item, elementType, depth + 1), i++);
                return arr;
            }
            var list = (IList)CreateInstance(type);
            foreach (var item in e.EnumerateArray()) list.Add(Read(item, elementType, depth + 1));
            return list;
        }

        if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object", e);
        var target = CreateInstance(type);
        FillObject(e, target, type, depth + 1);
        return target;
    }

    private static object ReadDictionary(JsonElement e, Type type, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object", e);
        var args = type.IsGenericType ? type.GetGenericArguments() : [typeof(string), typeof(object)];
        var dict = (IDictionary)CreateInstance(type);
        foreach (var p in e.EnumerateObject())
        {
            object key = args[0] == typeof(string) ? p.Name
                : args[0].IsEnum ? Enum.Parse(args[0], p.Name)
                : Convert.ChangeType(p.Name, args[0], CultureInfo.InvariantCulture);
            dict[key] = Read(p.Value, args[1], depth + 1);
        }
        return dict;
    }

    private static object CreateInstance(Type type)
    {
        if (type.IsInterface && type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>))
                return Activator.CreateInstance(typeof(List<>).MakeGenericType(args))!;
            if (def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
        }
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw new JsonException($"Cannot create {type.Name}: it needs a public parameterless constructor.");
        return Activator.CreateInstance(type)!;
    }

    private static float Component(JsonElement e, string name) =>
        e.TryGetProperty(name, out var c) ? (float)ReadDouble(c) : 0f;

    private static long ReadInteger(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch("a number", e);
        if (e.TryGetInt64(out var l)) return l;
        // Some writers put whole numbers as 3.0; accept those, refuse real fractions.
        var d = e.GetDouble();
        if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            throw new JsonException($"Expected a whole number, got {e.GetRawText()}.");
        return (long)d;
    }

    private static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch("a number", e);
        return e.GetDouble();
    }

    private static JsonException Mismatch(string expected, JsonElement e) =>
        new($"Expected {expected}, got {e.ValueKind}.");
}
