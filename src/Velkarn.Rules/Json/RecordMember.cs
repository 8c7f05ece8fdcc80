using System.Linq.Expressions;
using System.Reflection;

namespace Velkarn.Rules.Json;

/// <summary>One serialised member of a record: a public field or a public auto-property, with compiled accessors.</summary>
internal sealed class RecordMember
{
    public readonly string Name;
    public readonly System.Text.Json.JsonEncodedText EncodedName;
    public readonly Type MemberType;
    public readonly bool CanWrite;
    private readonly Func<object, object?> getter;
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

    private RecordMember(string name, Type memberType, Type declaring, bool canWrite, Func<Expression, MemberExpression> access)
    {
        Name = name;
        EncodedName = System.Text.Json.JsonEncodedText.Encode(name);
        MemberType = memberType;
        CanWrite = canWrite;

        var obj = Expression.Parameter(typeof(object), "obj");
        var typed = declaring.IsValueType ? (Expression)Expression.Unbox(obj, declaring) : Expression.Convert(obj, declaring);
        getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(access(typed), typeof(object)), obj).Compile();
        if (canWrite && !declaring.IsValueType)
        {
            var value = Expression.Parameter(typeof(object), "value");
            var assign = Expression.Assign(access(typed), Expression.Convert(value, memberType));
            setter = Expression.Lambda<Action<object, object?>>(assign, obj, value).Compile();
        }
        else
        {
            CanWrite = false;
        }
    }

    public JsonTypeInfo Info => info ??= JsonTypeInfo.For(MemberType);

    public object? GetValue(object target) => getter(target);

    public void SetValue(object target, object? value) => setter!(target, value);
}
