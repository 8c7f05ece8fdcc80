/*
 * Describes a type to the JSON reader and writer: which MemberKind it falls under, what its keys
 * and elements are, and how to make an empty instance. For is the way in; the private constructor
 * strips a nullable wrapper, asks KindOf, then fills just the fields that kind needs. The results
 * sit in a static cache shared between threads. Element leads from a collection to the description
 * of its items through that same cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;

namespace Velkarn.Rules.Json;

/// <summary>What the writer and reader need to know about a member type, worked out once per type.</summary>
internal sealed class JsonTypeInfo
{
    private static readonly ConcurrentDictionary<Type, JsonTypeInfo> Infos = new();

    public readonly Type Type;
    public readonly MemberKind Kind;
    public readonly bool IsNullable;

    /// <summary>Element type of a list or array; value type of a dictionary.</summary>
    public readonly Type? ElementType;

    public readonly Type? KeyType;
    private readonly Func<object>? factory;
    private JsonTypeInfo? element;

    private JsonTypeInfo(Type declared)
    {
        // For int? this gives Type int and IsNullable true. A string? cannot be told from string
        // at run time, so IsNullable stays false for reference types.
        var underlying = Nullable.GetUnderlyingType(declared);
        IsNullable = underlying is not null;
        var type = Type = underlying ?? declared;
        Kind = KindOf(type);
        switch (Kind)
        {
            case MemberKind.List:
                ElementType = JsonTypes.ElementType(type) ?? typeof(object);
                factory = Factory(ConcreteType(type));
                break;
            case MemberKind.Array:
                ElementType = type.GetElementType()!;
                break;
            case MemberKind.Dictionary:
                // A dictionary type that is not itself generic, such as Hashtable, is taken to
                // have string keys and object values.
                var args = type.IsGenericType ? type.GetGenericArguments() : [typeof(string), typeof(object)];
                KeyType = args[0];
                ElementType = args[^1];
                factory = Factory(ConcreteType(type));
                break;
            case MemberKind.Record:
                factory = Factory(type);
                break;
        }
    }

    /// <summary>
    /// Two threads asking at once may both run the constructor, but both get the one stored
    /// instance, so the constructor must stay free of side effects.
    /// </summary>
    public static JsonTypeInfo For(Type type) => Infos.GetOrAdd(type, static t => new JsonTypeInfo(t));

    /// <summary>
    /// Resolved on first use rather than in the constructor, so a collection type whose items are
    /// of its own type does not recurse while being described.
    /// </summary>
    public JsonTypeInfo Element => element ??= For(ElementType!);

    public bool CanCreate => factory is not null;

    public object Create() =>
        factory is not null ? factory() : throw new System.Text.Json.JsonException($"Cannot create {Type.Name}: it needs a public parameterless constructor.");

    /// <summary>
    /// The order matters at the end: arrays also implement IList, so IsArray must come before the
    /// list test. Whatever matches nothing is treated as a Record.
    /// </summary>
    private static MemberKind KindOf(Type t)
    {
        if (t == typeof(string)) return MemberKind.String;
        if (t == typeof(bool)) return MemberKind.Bool;
        if (t.IsEnum) return MemberKind.Enum;
        if (t == typeof(int)) return MemberKind.Int32;
        if (t == typeof(long)) return MemberKind.Int64;
        if (t == typeof(float)) return MemberKind.Single;
        if (t == typeof(double)) return MemberKind.Double;
        if (t == typeof(decimal)) return MemberKind.Decimal;
        if (t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
            return MemberKind.OtherInteger;
        if (t == typeof(char)) return MemberKind.Char;
        if (t == typeof(Vector2)) return MemberKind.Vector2;
        if (t == typeof(Vector3)) return MemberKind.Vector3;
        if (t == typeof(DateTime)) return MemberKind.DateTime;
        if (t == typeof(Guid)) return MemberKind.Guid;
        if (t == typeof(object)) return MemberKind.Any;
        if (t.IsArray) return MemberKind.Array;
        if (typeof(IDictionary).IsAssignableFrom(t) || IsGenericInterface(t, typeof(IDictionary<,>))) return MemberKind.Dictionary;
        if (typeof(IList).IsAssignableFrom(t) || IsGenericInterface(t, typeof(IList<>))) return MemberKind.List;
        return MemberKind.Record;
    }

    private static bool IsGenericInterface(Type t, Type definition) =>
        t.IsInterface && t.IsGenericType && t.GetGenericTypeDefinition() == definition;

    /// <summary>
    /// Picks a class for a generic interface by its argument count: IDictionary&lt;string, int&gt;
    /// becomes Dictionary&lt;string, int&gt;, and IList&lt;int&gt; becomes List&lt;int&gt;.
    /// </summary>
    private static Type ConcreteType(Type t)
    {
        if (!t.IsInterface || !t.IsGenericType) return t;
        var args = t.GetGenericArguments();
        return args.Length == 2 ? typeof(Dictionary<,>).MakeGenericType(args) : typeof(List<>).MakeGenericType(args);
    }

    /// <summary>
    /// Null means no instance can be made, which CanCreate reports and Create turns into a
    /// JsonException. Structs go through Activator because they need not declare a parameterless
    /// constructor for GetConstructor to find.
    /// </summary>
    private static Func<object>? Factory(Type t)
    {
        if (t.IsAbstract || t.IsInterface) return null;
        if (t.IsValueType) return () => Activator.CreateInstance(t)!;
        if (t.GetConstructor(Type.EmptyTypes) is null) return null;
        return Expression.Lambda<Func<object>>(Expression.New(t)).Compile();
    }
}
