namespace Quorrel.Engine.Core;

/// <summary>
/// On an engine component's field: a cache that depends only on the component's own tree and assets,
/// which a reused tree keeps as built, so renewal leaves it as it is (see <see cref="ComponentRenewal"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptWhenReusedAttribute : Attribute;
