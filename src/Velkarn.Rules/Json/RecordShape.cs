using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velkarn.Rules.Json;

/// <summary>
/// The serialised members of a record type, base class first and in declaration order within each
/// class. Reflection returns fields in metadata order, which is the order of declaration; an
/// auto-property is placed where its backing field was declared. Built once per type.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    public readonly RecordMember[] Members;
    private readonly Dictionary<string, RecordMember> byName;

    private RecordShape(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var members = new List<RecordMember>();
        foreach (var t in chain)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic)
                {
                    members.Add(new RecordMember(f));
                    continue;
                }
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && f.Name.StartsWith('<'))
                {
                    var propName = f.Name.Substring(1, f.Name.IndexOf('>') - 1);
                    var p = t.GetProperty(propName, Declared);
                    if (p is { GetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0)
                        members.Add(new RecordMember(p));
                }
            }
        }
        Members = members.ToArray();
        byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (var m in Members) byName.TryAdd(m.Name, m);
    }

    public static RecordShape For(Type type) => Shapes.GetOrAdd(type, static t => new RecordShape(t));

    public RecordMember? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// <see cref="Find(string)"/> for a parsed member, compared in UTF-8 so that reading a message
    /// makes no string per member name. The first member of a name wins, as in the table.
    /// </summary>
    public RecordMember? Find(System.Text.Json.JsonProperty property)
    {
        foreach (var member in Members)
            if (property.NameEquals(member.Utf8Name)) return member;
        return null;
    }
}
