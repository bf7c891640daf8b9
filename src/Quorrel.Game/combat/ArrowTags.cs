/// <summary>The object tags that arrow templates carry; receivers react by them.</summary>
internal static class ArrowTags
{
    public const string Player = "Player Arrow";
    public const string Enemy = "Enemy Arrow";
    public const string Freeze = "Freeze Arrow";
    public const string Explosive = "Explosive Arrow";
    public const string Lightning = "Lightning Arrow";
}
