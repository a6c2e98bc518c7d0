namespace Throk.Engine.Content;

/// <summary>
/// Marks a text field that holds the name of an asset (a picture, a material) rather than
/// the asset itself: content must give a name that the catalog of <see cref="AssetType"/> knows.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetNameAttribute(Type assetType) : Attribute
{
    public Type AssetType { get; } = assetType;
}

/// <summary>The asset type named by a member's <see cref="AssetNameAttribute"/>, found once per member.</summary>
internal static class AssetNames
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Type?> Cache = new();

    public static Type? Of(Type componentType, string member) => Cache.GetOrAdd((componentType, member), Find);

    private static Type? Find((Type Type, string Member) key)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        var info = (System.Reflection.MemberInfo?)key.Type.GetField(key.Member, Flags) ?? key.Type.GetProperty(key.Member, Flags);
        return info is null ? null : System.Reflection.CustomAttributeExtensions.GetCustomAttribute<AssetNameAttribute>(info)?.AssetType;
    }
}
