using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kestova.Settings;

/// <summary>
/// Orders a record's JSON members as they are declared: base class first, then each class's fields and
/// auto-properties in source order. The JSON library alone puts properties before fields. A contract made at
/// build time already lists the members of a class without a base class in source order, so it is left as it is.
/// </summary>
internal static class DeclaredOrderResolver
{
    public static void Apply(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        if (typeInfo.OriginatingResolver is JsonSerializerContext && typeInfo.Type.BaseType == typeof(object)) return;
        var ranked = typeInfo.Properties
            .Select(p => (Property: p, Key: RankOf(p.AttributeProvider as MemberInfo)))
            .OrderBy(x => x.Key.Depth)
            .ThenBy(x => x.Key.Token)
            .ToList();
        for (var i = 0; i < ranked.Count; i++) ranked[i].Property.Order = i;
    }

    private static (int Depth, long Token) RankOf(MemberInfo? member)
    {
        if (member?.DeclaringType == null) return (int.MaxValue, long.MaxValue);
        var depth = 0;
        for (var t = member.DeclaringType.BaseType; t != null; t = t.BaseType) depth++;
        return (depth, DeclarationToken(member));
    }

    // Fields and auto-properties share one order through the property's compiler-made backing field;
    // other properties come after them, in their own declared order.
    private static long DeclarationToken(MemberInfo member)
    {
        if (member is PropertyInfo property)
        {
            var backing = property.DeclaringType!.GetField($"<{property.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
            return backing != null ? backing.MetadataToken & 0xFFFFFF : (1L << 32) + (property.MetadataToken & 0xFFFFFF);
        }

        return member.MetadataToken & 0xFFFFFF;
    }
}
