using System.Reflection;

namespace Velkarn.Rules.Json;

/// <summary>One serialised member of a record: a public field or a public auto-property.</summary>
internal sealed class RecordMember
{
    public readonly string Name;
    public readonly byte[] Utf8Name;
    public readonly Type MemberType;
    public readonly bool CanWrite;
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public RecordMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        MemberType = field.FieldType;
        CanWrite = !field.IsInitOnly;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(Name);
    }

    public RecordMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        MemberType = property.PropertyType;
        CanWrite = property.SetMethod is { IsPublic: true };
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(Name);
    }

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}
