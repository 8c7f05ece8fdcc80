/*
 * Wraps a field or property of a record in delegates compiled from expression trees, so that
 * reading and writing records needs no reflection call per value. Both public constructors reduce
 * their member to a name, a type, a writable flag and an access function, and the private one
 * builds the delegates from these. JsonValueWriter uses WriteValue where there is one and GetValue
 * otherwise; JsonValueReader tests CanWrite before it calls SetValue. Compiling is costly, so
 * instances are meant to be kept and reused.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Velkarn.Rules.Json;

/// <summary>One serialised member of a record: a public field or a public auto-property, with compiled accessors.</summary>
internal sealed class RecordMember
{
    public readonly string Name;
    public readonly System.Text.Json.JsonEncodedText EncodedName;
    public readonly byte[] Utf8Name;
    public readonly Type MemberType;
    /// <summary>
    /// False for a readonly field, a property without a public setter, and any member declared by a
    /// struct.
    /// </summary>
    public readonly bool CanWrite;
    private readonly Func<object, object?> getter;

    /// <summary>
    /// Writes the value of a number, bool, enumeration or position member without boxing it; null for
    /// other member types, which go through <see cref="GetValue"/>. The text is the general writer's.
    /// </summary>
    public readonly Action<object, System.Text.Json.Utf8JsonWriter>? WriteValue;
    /// <summary>
    /// Null exactly when CanWrite is false.
    /// </summary>
    private readonly Action<object, object?>? setter;
    private JsonTypeInfo? info;

    public RecordMember(FieldInfo field) : this(field.Name, field.FieldType, field.DeclaringType!, !field.IsInitOnly,
        target => Expression.Field(target, field))
    {
    }

    public RecordMember(PropertyInfo property) : this(property.Name, property.PropertyType, property.DeclaringType!,
        property.SetMethod is { IsPublic: true }, target => Expression.Property(target, property))
    {
    }

    /// <summary>
    /// The access function builds the field or property node for a given target expression, which
    /// lets the getter, direct writer and setter share one code path for fields and properties.
    /// </summary>
    private RecordMember(string name, Type memberType, Type declaring, bool canWrite, Func<Expression, MemberExpression> access)
    {
        Name = name;
        EncodedName = System.Text.Json.JsonEncodedText.Encode(name);
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        MemberType = memberType;
        CanWrite = canWrite;

        var obj = Expression.Parameter(typeof(object), "obj");
        // The target arrives as object: a struct has to be unboxed to reach its member, while a
        // class just needs a cast.
        var typed = declaring.IsValueType ? (Expression)Expression.Unbox(obj, declaring) : Expression.Convert(obj, declaring);
        getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(access(typed), typeof(object)), obj).Compile();
        WriteValue = CompileWriter(memberType, access(typed), obj);
        if (canWrite && !declaring.IsValueType)
        {
            var value = Expression.Parameter(typeof(object), "value");
            var assign = Expression.Assign(access(typed), Expression.Convert(value, memberType));
            setter = Expression.Lambda<Action<object, object?>>(assign, obj, value).Compile();
        }
        else
        {
            // Replaces the value set above when the declaring type is a struct, so FillObject
            // passes over such members instead of meeting a null setter.
            CanWrite = false;
        }
    }

    /// <summary>
    /// Types are compared exactly, so int? gets no direct writer and goes through the general one,
    /// which handles null. Enums over ulong are left out because the unchecked conversion to long
    /// would turn large values negative. WriteVector2 is looked up by name and must stay public and
    /// without overloads.
    /// </summary>
    private static Action<object, System.Text.Json.Utf8JsonWriter>? CompileWriter(Type memberType, Expression value, ParameterExpression obj)
    {
        var writer = Expression.Parameter(typeof(System.Text.Json.Utf8JsonWriter), "writer");
        Expression? call = null;
        if (memberType == typeof(int) || memberType == typeof(long) || memberType == typeof(float) || memberType == typeof(double))
            call = Expression.Call(writer, typeof(System.Text.Json.Utf8JsonWriter).GetMethod(nameof(System.Text.Json.Utf8JsonWriter.WriteNumberValue), [memberType])!, value);
        else if (memberType == typeof(bool))
            call = Expression.Call(writer, typeof(System.Text.Json.Utf8JsonWriter).GetMethod(nameof(System.Text.Json.Utf8JsonWriter.WriteBooleanValue), [typeof(bool)])!, value);
        else if (memberType.IsEnum && Enum.GetUnderlyingType(memberType) != typeof(ulong))
            call = Expression.Call(writer, typeof(System.Text.Json.Utf8JsonWriter).GetMethod(nameof(System.Text.Json.Utf8JsonWriter.WriteNumberValue), [typeof(long)])!,
                Expression.Convert(value, typeof(long)));
        else if (memberType == typeof(System.Numerics.Vector2))
            call = Expression.Call(typeof(JsonValueWriter).GetMethod(nameof(JsonValueWriter.WriteVector2))!, writer, value);
        return call is null ? null : Expression.Lambda<Action<object, System.Text.Json.Utf8JsonWriter>>(call, obj, writer).Compile();
    }

    /// <summary>
    /// Looked up on first use, so building a member does not yet describe its type.
    /// </summary>
    public JsonTypeInfo Info => info ??= JsonTypeInfo.For(MemberType);

    public object? GetValue(object target) => getter(target);

    /// <summary>
    /// Call this only when CanWrite is true. The value must already have the member's type, because
    /// the compiled setter merely casts or unboxes it: a boxed long for an int member throws.
    /// </summary>
    public void SetValue(object target, object? value) => setter!(target, value);
}
