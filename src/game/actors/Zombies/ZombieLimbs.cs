using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Poses a zombie figure's joints ("Body", "Head", "ArmL", "ArmR", "LegL", "LegR") from its animator's
/// current state and the time spent in it, after the animator has stepped: resting sway, run, stomp,
/// drive, crouch (arms up while in the air) and ten dances. A disabled animator (a stopped or killed
/// zombie) holds the last pose.
/// </summary>
/// <remarks>
/// The pose is for the eye only and depends on nothing but what is noted each frame (the pose kind,
/// the time, whether in the air), so each frame notes it and the joints are turned only where it can
/// be seen: by <see cref="LimbPoser"/> when the figure is in the view of a camera that is drawn, or
/// when a joint is read, or when the poser is switched off. Either way the joints end up exactly as
/// if they had been posed in the frame the note was taken.
/// <para>
/// While its animator only advances its time (no transition, jump or stop) and the pose does not depend on
/// where the figure stands (all but the crouch), the note of each frame is the animator's time of that frame:
/// the figure then rests from the late pass and works its note out when it is read. The animator tells it
/// before anything else changes, and it takes the note of its last late turn and runs again.
/// </para>
/// </remarks>
public sealed class ZombieLimbs : MonoBehaviour, IAnimatorWatcher
{
    /// <summary>Whether figures rest from the late pass while their note is the animator's time (off: noted every frame; for tests).</summary>
    internal static bool RestWhileSteady = true;

    private const int Body = 0;
    private const int Head = 1;
    private const int ArmL = 2;
    private const int ArmR = 3;
    private const int LegL = 4;
    private const int LegR = 5;

    private static readonly string[] Joints = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>The figure whose joints move (the zombie's "Figure" object).</summary>
    public Transform? Figure;

    [NonSerialized]
    private Transform?[] _joints = [];

    [NonSerialized]
    private Quaternion[] _rest = [];

    [NonSerialized]
    private Vector3[] _pose = [];

    [NonSerialized]
    private Vector3 _figureRest;

    [NonSerialized]
    private Animator? _anim;

    [NonSerialized]
    private float _phase;

    /// <summary>The state last posed and what it poses as, so the state's name is read once per state, not per frame.</summary>
    [NonSerialized]
    private AnimatorState? _posedState;

    [NonSerialized]
    private int _posedKind;

    /// <summary>A pose noted and not yet put on the joints.</summary>
    [NonSerialized]
    private bool _pending;

    [NonSerialized]
    private float _pendingTime;

    [NonSerialized]
    private bool _pendingAir;

    [NonSerialized]
    private LimbPoser? _poser;

    /// <summary>How far from the figure's origin any of its meshes can reach in any pose, in the figure's own units.</summary>
    [NonSerialized]
    private float _reach;

    [NonSerialized]
    internal int PoserSlot = -1;

    /// <summary>Out of the late pass: the note of each frame is worked out from the animator when read.</summary>
    [NonSerialized]
    private bool _resting;

    /// <summary>While resting: the frame of the last late turn whose note has been put on the joints.</summary>
    [NonSerialized]
    private int _posedTurn;

    private const int RestKind = -1;
    private const int RunKind = -2;
    private const int StompKind = -3;
    private const int DriveKind = -4;
    private const int CrouchKind = -5;

    /// <summary>A dance number past the named ones: the kicks, which any other number also dances.</summary>
    private const int KicksDance = 9;

    /// <summary>A joint's local rotation this frame (identity for a joint the figure lacks).</summary>
    public Quaternion JointRotation(string joint)
    {
        PoseNow();
        var i = Array.IndexOf(Joints, joint);
        return i >= 0 && i < _joints.Length && _joints[i] != null ? _joints[i]!.LocalRotation : Quaternion.Identity;
    }

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        if (_anim is { Watcher: null })
        {
            _anim.Watcher = this;
        }
        if (Figure == null)
        {
            return;
        }

        _figureRest = Figure.LocalPosition;
        _joints = new Transform?[Joints.Length];
        _rest = new Quaternion[Joints.Length];
        _pose = new Vector3[Joints.Length];
        for (var i = 0; i < Joints.Length; i++)
        {
            _joints[i] = Find(Figure, Joints[i]);
            _rest[i] = _joints[i]?.LocalRotation ?? Quaternion.Identity;
        }

        // Zombies side by side should not move in step.
        _phase = (MathF.Abs(Transform.Position.X * 0.37f) + MathF.Abs(Transform.Position.Z * 0.11f)) % 1f;
    }

    protected override void OnEnable()
    {
        if (Figure == null || _joints.Length == 0)
        {
            return;
        }

        // Skins and meshes may have changed while the figure was off (pooled zombies come back dressed anew).
        _reach = Reach(Figure);
        _poser = Engine.CurrentOrNull?.GetSystem<LimbPoser>();
        _poser?.Add(this);
    }

    protected override void OnDisable()
    {
        TakeNote();
        // Switched off with its object, the figure is not drawn, and the pose keeps until it is on again
        // (or read). Switched off alone, it is still drawn: the poser will not come back to it.
        if (!Enabled || GameObject.ActiveInHierarchy)
        {
            PoseNow();
        }

        _poser?.Remove(this);
        _poser = null;
    }

    protected override void LateUpdate()
    {
        if (_anim is not { Enabled: true } || Figure == null || _joints.Length == 0)
        {
            return;
        }

        var state = _anim.CurrentState;
        if (!ReferenceEquals(state, _posedState))
        {
            _posedState = state;
            _posedKind = KindOf(state?.Name ?? string.Empty);
        }

        _pendingTime = _anim.StateTime + _phase;
        _pendingAir = _posedKind == CrouchKind && Transform.Position.Y > 1f;
        _pending = true;
        if (_poser == null)
        {
            PoseNow();
        }
        else if (RestWhileSteady && _posedKind != CrouchKind && ReferenceEquals(_anim.Watcher, this))
        {
            // Until the animator changes, every late turn would note its time and nothing else.
            _resting = true;
            _posedTurn = Convoy.Platform.Time.FrameCount - 1;
            RestFromLateUpdate();
        }
    }

    /// <summary>The animator is about to change: the note of the last late turn is taken, and the figure runs again.</summary>
    void IAnimatorWatcher.AnimatorChanging(Animator animator) => TakeNote();

    /// <summary>Puts the noted pose on the joints, if one waits.</summary>
    public void PoseNow()
    {
        if (_resting)
        {
            var turn = LastTurn(out var passed);
            if (turn == _posedTurn || Figure == null)
            {
                return;
            }

            _posedTurn = turn;
            Pose(_posedKind, TimeAtTurn(passed) + _phase, false);
            return;
        }

        if (!_pending || Figure == null)
        {
            return;
        }

        _pending = false;
        Pose(_posedKind, _pendingTime, _pendingAir);
    }

    /// <summary>Whether a pose waits to be put on the joints (for the poser and for tests).</summary>
    public bool HasPendingPose => _resting ? LastTurn(out _) != _posedTurn : _pending;

    /// <summary>Whether the figure rests from the late pass (for tests).</summary>
    internal bool IsResting => _resting;

    /// <summary>Ends resting: the note of the last late turn becomes the noted pose, as if it had been taken then.</summary>
    private void TakeNote()
    {
        if (!_resting)
        {
            return;
        }

        _resting = false;
        var turn = LastTurn(out var passed);
        _pending = turn != _posedTurn;
        if (_pending)
        {
            _pendingTime = TimeAtTurn(passed) + _phase;
            _pendingAir = false;
        }

        ResumeLateUpdate();
    }

    /// <summary>The frame of the last late turn: this one once the pass has come past this script, else the one before.</summary>
    private int LastTurn(out bool passed)
    {
        passed = LateTurnPassed;
        return passed ? Convoy.Platform.Time.FrameCount : Convoy.Platform.Time.FrameCount - 1;
    }

    /// <summary>
    /// The animator's state time at the last late turn: the animators step before the late pass, so before this
    /// frame's turn it is the time before this frame's step. Read as it stands: told of a new controller, the
    /// animator must not be bound to it from here.
    /// </summary>
    private float TimeAtTurn(bool passed) => _anim!.StateTimeAsOf(beforeThisFramesStep: !passed);

    /// <summary>A sphere that holds every mesh of the figure in any pose it can take, in world space.</summary>
    internal (Vector3 Center, float Radius) Extent()
    {
        var figure = Figure!;
        var parentScale = figure.Parent is { } parent ? MaxAbs(parent.LossyScale) : 1f;

        // A pose still to come may lift the figure by up to 1.4 units of its parent from where it stands.
        return (figure.Position, (_reach * MaxAbs(figure.LossyScale)) + (1.5f * parentScale));
    }

    private void Pose(int kind, float t, bool air)
    {
        var lift = 0f;
        var pose = _pose;
        Array.Clear(pose);
        var absolute = true;
        switch (kind)
        {
            case RunKind:
                Run(pose, t, ref lift);
                break;
            case StompKind:
                absolute = false;
                Stomp(pose, t, ref lift);
                break;
            case DriveKind:
                absolute = false;
                pose[ArmL] = new Vector3(0f, 0f, 10f * Wave(t, 1.3f));
                pose[ArmR] = new Vector3(0f, 0f, 10f * Wave(t, 1.3f));
                pose[Head] = new Vector3(0f, 15f * Wave(t, 0.4f), 0f);
                break;
            case CrouchKind:
                Crouch(pose, t, air, ref lift);
                break;
            case RestKind:
                absolute = false;
                pose[Body] = new Vector3(0f, 0f, 3f * Wave(t, 0.5f));
                pose[Head] = new Vector3(6f * Wave(t, 0.35f), 8f * Wave(t, 0.21f), 0f);
                pose[ArmL] = new Vector3(6f * Wave(t, 0.6f), 0f, 0f);
                pose[ArmR] = new Vector3(-6f * Wave(t, 0.6f), 0f, 0f);
                break;
            default:
                Dance(kind, pose, t, ref lift);
                break;
        }

        for (var i = 0; i < _joints.Length; i++)
        {
            var joint = _joints[i];
            if (joint == null)
            {
                continue;
            }

            var turn = Turn(pose[i]);
            var rotation = absolute && IsLimbOrBody(i) ? turn : _rest[i] * turn;
            if (rotation != joint.LocalRotation)
            {
                joint.LocalRotation = rotation;
            }
        }

        Figure!.LocalPosition = _figureRest + new Vector3(0f, lift, 0f);
    }

    /// <summary>What a state poses as: one of the kinds above, or the dance number (0 and up).</summary>
    private static int KindOf(string state) => state switch
    {
        ZombieAnimators.Run => RunKind,
        ZombieAnimators.Stomp => StompKind,
        ZombieAnimators.Drive => DriveKind,
        ZombieAnimators.Crouch => CrouchKind,
        _ when state.StartsWith(ZombieAnimators.DanceStatePrefix, StringComparison.Ordinal)
            && int.TryParse(state.AsSpan(ZombieAnimators.DanceStatePrefix.Length), out var dance) => dance >= 0 ? dance : KicksDance,
        _ => RestKind,
    };

    private static bool IsLimbOrBody(int joint) => joint != Head;

    /// <summary>
    /// <see cref="Rotation.Euler(Vector3)"/>, with one sine and cosine instead of three for a turn about
    /// one axis (most joints of most poses): the same quaternion, as the other two halves are exactly 0 and 1.
    /// </summary>
    private static Quaternion Turn(Vector3 degrees)
    {
        const float half = Mathf.Deg2Rad * 0.5f;
        if (degrees.Y == 0f && degrees.Z == 0f)
        {
            var (sin, cos) = MathF.SinCos(degrees.X * half);
            return new Quaternion(sin, 0f, 0f, cos);
        }

        if (degrees.X == 0f && degrees.Y == 0f)
        {
            var (sin, cos) = MathF.SinCos(degrees.Z * half);
            return new Quaternion(0f, 0f, sin, cos);
        }

        if (degrees.X == 0f && degrees.Z == 0f)
        {
            var (sin, cos) = MathF.SinCos(degrees.Y * half);
            return new Quaternion(0f, sin, 0f, cos);
        }

        return Rotation.Euler(degrees);
    }

    private static float Wave(float t, float hz, float phase = 0f) => MathF.Sin(((t * hz) + phase) * MathF.Tau);

    private static float Up(float t, float hz, float phase = 0f) => MathF.Max(0f, Wave(t, hz, phase));

    private static void Run(Vector3[] pose, float t, ref float lift)
    {
        var s = Wave(t, 2.2f);
        pose[Body] = new Vector3(14f, 0f, 0f);
        pose[LegL] = new Vector3(-40f * s, 0f, 0f);
        pose[LegR] = new Vector3(40f * s, 0f, 0f);
        pose[ArmL] = new Vector3(-75f + (20f * s), 0f, 6f);
        pose[ArmR] = new Vector3(-75f - (20f * s), 0f, -6f);
        lift = 0.35f * MathF.Abs(s);
    }

    private static void Stomp(Vector3[] pose, float t, ref float lift)
    {
        pose[LegL] = new Vector3(-45f * Up(t, 1.25f), 0f, 0f);
        pose[LegR] = new Vector3(-45f * Up(t, 1.25f, 0.5f), 0f, 0f);
        pose[Body] = new Vector3(0f, 0f, 6f * Wave(t, 1.25f));
        pose[ArmL] = new Vector3(10f * Wave(t, 1.25f), 0f, 0f);
        pose[ArmR] = new Vector3(-10f * Wave(t, 1.25f), 0f, 0f);
        lift = 0.5f * MathF.Abs(Wave(t, 1.25f));
    }

    private static void Crouch(Vector3[] pose, float t, bool air, ref float lift)
    {
        if (air)
        {
            // In the air: arms flung up, legs apart.
            pose[ArmL] = new Vector3(0f, 0f, -160f);
            pose[ArmR] = new Vector3(0f, 0f, 160f);
            pose[LegL] = new Vector3(-25f, 0f, -12f);
            pose[LegR] = new Vector3(15f, 0f, 12f);
            pose[Body] = new Vector3(-8f, 0f, 0f);
            return;
        }

        var b = Up(t, 1.6f);
        pose[Body] = new Vector3(28f - (8f * b), 0f, 0f);
        pose[ArmL] = new Vector3(45f - (20f * b), 0f, -10f);
        pose[ArmR] = new Vector3(45f - (20f * b), 0f, 10f);
        pose[LegL] = new Vector3(-20f, 0f, -6f);
        pose[LegR] = new Vector3(-20f, 0f, 6f);
        lift = -0.6f + (0.4f * b);
    }

    private static void Dance(int dance, Vector3[] pose, float t, ref float lift)
    {
        switch (dance)
        {
            case 0: // arms up, swaying
                pose[ArmL] = new Vector3(0f, 0f, -150f + (20f * Wave(t, 1f)));
                pose[ArmR] = new Vector3(0f, 0f, 150f + (20f * Wave(t, 1f)));
                pose[Body] = new Vector3(0f, 0f, 10f * Wave(t, 1f));
                break;
            case 1: // disco point
                var up = Wave(t, 1f) > 0f;
                pose[ArmR] = up ? new Vector3(0f, 0f, 145f) : new Vector3(-40f, 0f, -35f);
                pose[ArmL] = new Vector3(0f, 0f, -35f);
                pose[Body] = new Vector3(0f, 20f * Wave(t, 1f), 0f);
                pose[LegR] = new Vector3(0f, 0f, up ? 15f : 0f);
                break;
            case 2: // claws out, shuffling
                pose[ArmL] = new Vector3(-90f, 0f, 20f * Wave(t, 1.5f));
                pose[ArmR] = new Vector3(-90f, 0f, 20f * Wave(t, 1.5f));
                pose[Body] = new Vector3(0f, 0f, 15f * Wave(t, 0.75f));
                pose[LegL] = new Vector3(0f, 0f, -10f * Up(t, 0.75f));
                pose[LegR] = new Vector3(0f, 0f, 10f * Up(t, 0.75f, 0.5f));
                break;
            case 3: // chicken
                pose[ArmL] = new Vector3(0f, 0f, -40f - (30f * Up(t, 3f)));
                pose[ArmR] = new Vector3(0f, 0f, 40f + (30f * Up(t, 3f)));
                pose[Body] = new Vector3(10f, 0f, 0f);
                pose[LegL] = new Vector3(-20f * Up(t, 1.5f), 0f, 0f);
                pose[LegR] = new Vector3(-20f * Up(t, 1.5f, 0.5f), 0f, 0f);
                break;
            case 4: // twist
                pose[Body] = new Vector3(0f, 35f * Wave(t, 1.5f), 0f);
                pose[ArmL] = new Vector3(-40f, 0f, -25f);
                pose[ArmR] = new Vector3(-40f, 0f, 25f);
                pose[LegL] = new Vector3(0f, 0f, -10f * Wave(t, 1.5f));
                pose[LegR] = new Vector3(0f, 0f, -10f * Wave(t, 1.5f));
                break;
            case 5: // jumping jacks
                var u = 0.5f - (0.5f * MathF.Cos(t * 1.2f * MathF.Tau));
                pose[ArmL] = new Vector3(0f, 0f, -(15f + (145f * u)));
                pose[ArmR] = new Vector3(0f, 0f, 15f + (145f * u));
                pose[LegL] = new Vector3(0f, 0f, -20f * u);
                pose[LegR] = new Vector3(0f, 0f, 20f * u);
                lift = 0.8f * MathF.Sin(u * MathF.PI);
                break;
            case 6: // headbang
                pose[Body] = new Vector3(15f + (20f * Up(t, 2f)), 0f, 0f);
                pose[ArmL] = new Vector3(-30f, 0f, -10f);
                pose[ArmR] = new Vector3(-120f + (30f * Wave(t, 2f)), 0f, 0f);
                break;
            case 7: // wave
                pose[ArmL] = new Vector3(0f, 0f, -90f + (35f * Wave(t, 1.2f)));
                pose[ArmR] = new Vector3(0f, 0f, 90f + (35f * Wave(t, 1.2f, 0.25f)));
                pose[Body] = new Vector3(0f, 0f, 8f * Wave(t, 0.6f));
                break;
            case 8: // robot
                var step = (int)MathF.Floor(t * 2f) % 4;
                pose[ArmL] = step is 0 or 1 ? new Vector3(-90f, 0f, 0f) : new Vector3(0f, 0f, -90f);
                pose[ArmR] = step is 1 or 2 ? new Vector3(-90f, 0f, 0f) : new Vector3(0f, 0f, 90f);
                pose[Body] = new Vector3(0f, step * 15f - 22.5f, 0f);
                break;
            default: // kicks
                pose[LegL] = new Vector3(-60f * Up(t, 1f), 0f, 0f);
                pose[LegR] = new Vector3(-60f * Up(t, 1f, 0.5f), 0f, 0f);
                pose[ArmL] = new Vector3(0f, 0f, -45f);
                pose[ArmR] = new Vector3(0f, 0f, 45f);
                lift = 0.3f * MathF.Abs(Wave(t, 2f));
                break;
        }
    }

    /// <summary>
    /// The farthest any mesh below <paramref name="figure"/> can get from its origin, in its units: each
    /// joint turns its children about itself, so no pose takes a point farther than the sum of the
    /// offsets on its way down plus the reach of its own mesh.
    /// </summary>
    private static float Reach(Transform figure)
    {
        var reach = 0f;
        Walk(figure, 0f, 1f, ref reach);
        return reach;

        static void Walk(Transform t, float along, float scale, ref float reach)
        {
            if (t.GameObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
            {
                var bounds = mesh.Bounds;
                reach = MathF.Max(reach, along + ((bounds.Center.Length() + bounds.Extents.Length()) * scale));
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                Walk(child, along + (child.LocalPosition.Length() * scale), scale * MaxAbs(child.LocalScale), ref reach);
            }
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static Transform? Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }

            var deeper = Find(child, name);
            if (deeper != null)
            {
                return deeper;
            }
        }

        return null;
    }
}
