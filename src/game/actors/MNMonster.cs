using System.Collections;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Base of every zombie kind. Each activation (a pooled zombie handed out again) clears
/// <see cref="IsDie"/>, resets the animator and starts the kind's <see cref="Move"/> afresh; the car's
/// contacts set <see cref="IsDie"/> when they kill it, which stops every moving kind.
/// </summary>
public class MNMonster : MonoBehaviour
{
    [NonSerialized]
    public Animator? _anim;

    [NonSerialized]
    public GameObject? _goPlayer;

    /// <summary>The object holding the zombie's skin; it gets a random zombie material.</summary>
    public GameObject? _meshPlayer;

    [NonSerialized]
    private bool _isDie;

    public bool IsDie
    {
        get => _isDie;
        set
        {
            if (_isDie != value)
            {
                _isDie = value;
                OnDeathChanged();
            }
        }
    }

    public int _idx;

    /// <summary>Told when <see cref="IsDie"/> changes (a routine waiting on it may have to be asked).</summary>
    protected virtual void OnDeathChanged()
    {
    }

    /// <summary>The kind's reaction to the car; the base stands.</summary>
    public virtual IEnumerator Move()
    {
        yield break;
    }

    /// <summary>First frame: a random skin, and the chase target (if it has a path follower) is the car.</summary>
    public virtual void init()
    {
        var skins = MNRes.HasInstance ? MNRes.Instance._ma_Zombi : [];
        if (_meshPlayer != null && skins.Length > 0)
        {
            var skin = skins[Rng.Range(0, skins.Length)];
            // Figures carry their colours per vertex, so the whole figure takes the skin's tint.
            foreach (var renderer in _meshPlayer.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                renderer.Material = skin;
            }
        }

        var agent = GetComponent<SteeringAgent>();
        if (agent != null && _goPlayer != null)
        {
            agent.Destination = _goPlayer.Transform;
        }
    }

    protected override void OnEnable()
    {
        if (_goPlayer == null)
        {
            _goPlayer = GameManager.gamemanager?._goPlayer;
            _anim = GetComponent<Animator>();
        }
        else
        {
            if (_anim != null)
            {
                _anim.Enabled = true;
                _anim.Rebind();
            }

            IsDie = false;
        }

        StartCoroutine(Move());
    }

    protected override void Start() => init();
}

/// <summary>A zombie that stands in its default animation.</summary>
public class Basic_Monster : MNMonster
{
    public GameObject? _monster;
}

/// <summary>A zombie driving a car; a "Car" contact stops the figure's animation.</summary>
public class Car_Monster : MNMonster
{
    /// <summary>The figure whose animator a contact stops.</summary>
    public GameObject? _monster;
}
