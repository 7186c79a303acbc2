using Convoy.Platform;

namespace Convoy.Game;

/// <summary>The scene's store of content templates and materials.</summary>
public sealed class MNRes : Zandrel.SceneSingleton<MNRes>
{
    /// <summary>Materials for survivor figures.</summary>
    public Material[] _helpMan = [];

    /// <summary>Zombie skins, one picked at random for each zombie.</summary>
    public Material[] _ma_Zombi = [];

    /// <summary>Zombie templates (the zombie pool has its own template).</summary>
    public GameObject[] _goMonster = [];

    /// <summary>Obstacle templates: a level-design number n means element n − 1.</summary>
    public GameObject[] _goObstacle = [];

    /// <summary>Player car models for the shop.</summary>
    public GameObject[] _goCar = [];

    /// <summary>Follower car templates; each survivor waits beside one drawn at random.</summary>
    public GameObject[] _goSubCar = [];

    /// <summary>Car pictures for the shop.</summary>
    public Sprite[] _sprCarImg = [];
}
