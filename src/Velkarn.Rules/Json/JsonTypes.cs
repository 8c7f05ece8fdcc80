namespace Velkarn.Rules.Json;

internal static class JsonTypes
{
    /// <summary>Element type of an array or generic list type, or null when it is neither.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType)
        {
            foreach (var i in type.GetInterfaces().Prepend(type))
                if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
                    return i.GetGenericArguments()[0];
        }
        return null;
    }
}
