namespace Convoy.Platform;

/// <summary>
/// Includes a non-public field in <see cref="JsonUtility"/> output and input, as if it were public
/// (configuration records keep their settings in private fields).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
