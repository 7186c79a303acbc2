using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// What the flow controller asks of the stage builder of the scene (<c>MNMap</c> implements it;
/// <see cref="MNUI._Scmap"/> holds it).
/// </summary>
public interface IStageBuilder
{
    /// <summary>Builds the contents of the current stage from its level-design row.</summary>
    void CreateMapSetting();

    /// <summary>
    /// Restarts the current stage after a continue: clears it (<see cref="MNUI.ResetMap"/>), builds it
    /// again (or lines up the kill-all zombies), puts the player at its start, shows panels 1 and 3,
    /// camera rig 0, resets the HUD counter and sets <see cref="GameManager.IsStart"/>.
    /// </summary>
    void SetPlayPos();

    /// <summary>Back to the first piece of a level: <c>_createMapCount</c> = 1, <c>_createMonsterCount</c> = 0.</summary>
    void ResetStageCounters();

    /// <summary>Obstacles built for the stage (<c>_createObsList</c>); destroyed and emptied by <see cref="MNUI.ResetMap"/>.</summary>
    List<GameObject> CreatedObstacles { get; }

    /// <summary>Survivors placed for the stage (<c>_createHelpList</c>); destroyed and emptied by <see cref="MNUI.ResetMap"/>.</summary>
    List<GameObject> PlacedSurvivors { get; }
}

/// <summary>The player's car as the flow controller sees it (<c>MNPlayer</c> on the player object implements it).</summary>
public interface IPlayerCar
{
    /// <summary>Back to the state of a fresh stage (speed, steering, contacts).</summary>
    void PlayerReset();

    /// <summary>The follower cars of the train (<c>list_HelpCar</c>); destroyed and emptied by <see cref="MNUI.ResetMap"/>.</summary>
    List<GameObject> FollowerCars { get; }
}

/// <summary>The pooled objects that <see cref="MNUI.ResetMap"/> puts away (<c>MNObjectPool</c> implements it; <see cref="MNUI._pools"/> holds it).</summary>
public interface IObjectPools
{
    List<GameObject> MonsterPooledObjects { get; }

    List<GameObject> CoinPooledObjects { get; }

    List<GameObject> CrackPooledObjects { get; }

    List<GameObject> CheckPosPooledObjects { get; }
}
