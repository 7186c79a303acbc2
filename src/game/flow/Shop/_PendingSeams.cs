using Convoy.Platform;

// Temporary stand-in for the world branch's resource holder; deleted when it merges.
namespace Convoy.Game;

public sealed class MNRes : Zandrel.SceneSingleton<MNRes>
{
    public GameObject[] _goCar = [];
    public Sprite[] _sprCarImg = [];
}
