namespace Zandrel;

/// <summary>
/// Holder of the downloaded spec text. The game installs its subclass as the instance and parses
/// the text in <see cref="SetData"/>.
/// </summary>
public class SpecData : Singleton<SpecData>
{
    protected string _specData = string.Empty;
    protected int _version;

    /// <summary>Stores the text of spec <paramref name="version"/>; subclasses call this first, then parse.</summary>
    public virtual void SetData(int version, string specData)
    {
        _version = version;
        _specData = specData ?? string.Empty;
    }

    public string GetSpecData() => _specData;

    /// <summary>The spec version of the stored text.</summary>
    public int Version => _version;
}
