/*
 * Turns parsed JSON elements into .NET values and sets them on an existing record. FillObject
 * walks the properties of an object, finds each one's member through RecordShape and passes its
 * value to Read, which switches on the member's kind. Read calls back into FillObject for nested
 * records and into ReadList, ReadDictionary and ReadItem for collections, so the two recurse
 * together with a shared depth count. Conversion failures inside a member are rethrown as
 * JsonException, the type callers are told to expect.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velkarn.Rules.Json;

/// <summary>Reads JSON values into record members; any mismatch raises a JsonException naming the member.</summary>
internal static class JsonValueReader
{
    /// <summary>
    /// Checked in FillObject alone, and a record directly inside a record costs two levels: one for
    /// Read, one for FillObject. The outer record is at 0 and the 32nd nested one at 64, which
    /// passes; the 33rd would be at 66 and is refused.
    /// </summary>
    private const int MaxDepth = 64;

    /// <param name="known">A text the caller already holds: a text member of exactly that value takes it instead of a copy.</param>
    public static void FillObject(JsonElement obj, object target, Type type, int depth, string? known = null)
    {
        if (depth > MaxDepth) throw new JsonException("JSON nesting is too deep.");
        var shape = RecordShape.For(type);
        // Properties are applied in document order, so when two resolve to the same member the
        // later non-null one stays.
        foreach (var prop in obj.EnumerateObject())
        {
            RecordMember? member;
            try
            {
                member = shape.Find(prop);
            }
            catch (InvalidOperationException e)
            {
                // An escaped name that makes no text (a lone surrogate): its name cannot be shown either.
                throw new JsonException($"A member name of {type.Name} is not valid text: {e.Message}", e);
            }
            // Unknown names and read-only members are passed over without an error, so a sender
            // may have members this side lacks.
            if (member is null || !member.CanWrite) continue;
            // A null leaves the member as it was, even a nullable one. Filling an existing record
            // therefore cannot clear a member by sending null.
            if (prop.Value.ValueKind == JsonValueKind.Null) continue;
            object? value;
            try
            {
                // ValueEquals compares against the raw JSON without building a string, so a match
                // costs no allocation. The known text is not handed on to Read, which is why it
                // applies to the members of this object and not to nested ones.
                value = known is not null && member.Info.Kind == MemberKind.String && prop.Value.ValueKind == JsonValueKind.String
                        && prop.Value.ValueEquals(known)
                    ? known
                    : Read(prop.Value, member.Info, depth + 1);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                // Parsing and conversion throw these types. For example, 3000000000 for an int
                // member overflows the checked cast in Read and comes out here with the member's
                // name in front.
                throw new JsonException($"Member '{prop.Name}' of {type.Name}: {e.Message}", e);
            }
            member.SetValue(target, value);
        }
    }

    public static object? Read(JsonElement e, JsonTypeInfo info, int depth)
    {
        // FillObject skips nulls before calling, and ReadItem lets them through just for nullable
        // or object items, which become null here.
        if (e.ValueKind == JsonValueKind.Null)
            return info.Type.IsValueType && !info.IsNullable ? Activator.CreateInstance(info.Type) : null;

        switch (info.Kind)
        {
            case MemberKind.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch("a string", e);
            case MemberKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch("true or false", e),
                };
            case MemberKind.Enum:
                // The number is not compared with the defined names, so 99 yields an enum value
                // even when no name has it. Text must match a name's case exactly.
                if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(info.Type, ReadInteger(e));
                if (e.ValueKind == JsonValueKind.String) return Enum.Parse(info.Type, e.GetString()!, ignoreCase: false);
                throw Mismatch("a number", e);
            case MemberKind.Int32: return checked((int)ReadInteger(e));
            case MemberKind.Int64: return ReadInteger(e);
            case MemberKind.Single: return (float)ReadDouble(e);
            case MemberKind.Double: return ReadDouble(e);
            case MemberKind.Decimal: return e.ValueKind == JsonValueKind.Number ? e.GetDecimal() : throw Mismatch("a number", e);
            case MemberKind.OtherInteger:
                // Values above long.MaxValue do not fit ReadInteger, so ulong is tried on its own
                // first. The other types go through ChangeType, which throws on overflow, such as
                // 300 for a byte.
                if (info.Type == typeof(ulong) && e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var ul)) return ul;
                return Convert.ChangeType(ReadInteger(e), info.Type, CultureInfo.InvariantCulture);
            case MemberKind.Char:
                var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch("a string", e);
                // Just the first UTF-16 unit is kept, so "abc" gives 'a'; empty text gives the
                // zero character.
                return s.Length > 0 ? s[0] : '\0';
            case MemberKind.Vector2:
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object with x and y", e);
                return new Vector2(Component(e, "x"), Component(e, "y"));
            case MemberKind.Vector3:
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object with x, y and z", e);
                return new Vector3(Component(e, "x"), Component(e, "y"), Component(e, "z"));
            case MemberKind.DateTime:
                var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch("a date text", e);
                // RoundtripKind keeps the UTC or local marker that the writer's "O" format puts in
                // the text.
                return DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            case MemberKind.Guid:
                return e.ValueKind == JsonValueKind.String ? Guid.Parse(e.GetString()!) : throw Mismatch("a GUID text", e);
            case MemberKind.Any:
                // The clone does not depend on the parsed document, so the value stays usable
                // after that document is disposed, as RecordJson does once a record is filled.
                return e.Clone();
            case MemberKind.List:
                return ReadList(e, info, depth);
            case MemberKind.Array:
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
                var arr = Array.CreateInstance(info.ElementType!, e.GetArrayLength());
                var i = 0;
                foreach (var item in e.EnumerateArray()) arr.SetValue(ReadItem(item, info.Element, depth + 1), i++);
                return arr;
            case MemberKind.Dictionary:
                return ReadDictionary(e, info, depth);
            default:
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object", e);
                // Create throws a JsonException when the type is abstract, an interface, or a
                // class without a public parameterless constructor.
                var target = info.Create();
                FillObject(e, target, info.Type, depth + 1);
                return target;
        }
    }

    /// <summary>
    /// A list item, array item or dictionary value. A null one is refused unless the item type is nullable:
    /// a list with a hole in it (a null seat, a null cell) would reach code that trusts every item.
    /// </summary>
    private static object? ReadItem(JsonElement item, JsonTypeInfo element, int depth)
    {
        if (item.ValueKind == JsonValueKind.Null && !element.IsNullable && element.Kind != MemberKind.Any)
            throw new JsonException($"A list holds null where a {element.Type.Name} belongs.");
        return Read(item, element, depth);
    }

    private static object ReadList(JsonElement e, JsonTypeInfo info, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
        var list = info.Create();
        // A shortcut for text lists that skips the per-item Read. It keeps the rule of ReadItem: a
        // null item is refused, here by Mismatch.
        if (list is List<string> strings)
        {
            foreach (var item in e.EnumerateArray())
                strings.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw Mismatch("a string", item));
            return strings;
        }
        var ilist = (IList)list;
        foreach (var item in e.EnumerateArray()) ilist.Add(ReadItem(item, info.Element, depth + 1));
        return list;
    }

    private static object ReadDictionary(JsonElement e, JsonTypeInfo info, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch("an object", e);
        var keyType = info.KeyType!;
        var dict = (IDictionary)info.Create();
        foreach (var p in e.EnumerateObject())
        {
            // Enum.Parse accepts digits as well as names, which is needed because the writer puts
            // enum keys out as numbers: a key of value 2 arrives as "2".
            object key = keyType == typeof(string) ? p.Name
                : keyType.IsEnum ? Enum.Parse(keyType, p.Name)
                : Convert.ChangeType(p.Name, keyType, CultureInfo.InvariantCulture);
            // The indexer is used rather than Add, so a repeated key replaces the earlier value
            // instead of throwing.
            dict[key] = ReadItem(p.Value, info.Element, depth + 1);
        }
        return dict;
    }

    /// <summary>
    /// An absent component counts as zero, so {"x":1} reads as (1, 0). One that is present but not
    /// a number, null included, is refused.
    /// </summary>
    private static float Component(JsonElement e, string name) =>
        e.TryGetProperty(name, out var c) ? (float)ReadDouble(c) : 0f;

    private static long ReadInteger(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch("a number", e);
        if (e.TryGetInt64(out var l)) return l;
        // Some writers put whole numbers as 3.0; accept those, refuse real fractions.
        var d = e.GetDouble();
        // 2.5 is refused because its floor is 2, while 1e3 passes as 1000.
        if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            throw new JsonException($"Expected a whole number, got {e.GetRawText()}.");
        return (long)d;
    }

    private static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch("a number", e);
        return e.GetDouble();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside conditionals and switch arms.
    /// </summary>
    private static JsonException Mismatch(string expected, JsonElement e) =>
        new($"Expected {expected}, got {e.ValueKind}.");
}
