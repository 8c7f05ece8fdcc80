namespace Velkarn.Rules.Json;

/// <summary>How a member type is written and read.</summary>
internal enum MemberKind
{
    String,
    Bool,
    Int32,
    Int64,
    Single,
    Double,
    Decimal,
    OtherInteger,
    Char,
    Enum,
    Vector2,
    Vector3,
    DateTime,
    Guid,
    List,
    Array,
    Dictionary,
    Any,
    Record,
}
