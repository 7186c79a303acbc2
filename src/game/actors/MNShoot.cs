using System.Collections;
using System.Globalization;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Moves a body along a ballistic arc from a start to an end point through a given apex height. One
/// shared instance (<c>GameManager._ScShoot</c>) holds the flight: a second <see cref="Shoot"/> while a
/// flight runs replaces its parameters, and the running routine follows the new arc.
/// </summary>
public sealed class MNShoot : MonoBehaviour
{
    [NonSerialized]
    public Vector3 start_pos;

    [NonSerialized]
    public Vector3 end_pos;

    [NonSerialized]
    public float g = 9.8f;

    [NonSerialized]
    public float max_height;

    [NonSerialized]
    public float tx;

    [NonSerialized]
    public float ty;

    [NonSerialized]
    public float tz;

    [NonSerialized]
    public float dat;

    [NonSerialized]
    public float elapsed_time;

    [NonSerialized]
    public float v;

    [NonSerialized]
    public float t;

    /// <summary>Starts a flight of <paramref name="bone"/>; <paramref name="onComplete"/> is accepted but never called.</summary>
    public void Shoot(Transform bone, Vector3 startPos, Vector3 endPos, float g, float max_height, Action<Transform>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(bone);

        // Without an apex above the start and an end below the apex there is no arc: the body would be
        // sent to a position that is not a number, so the flight is refused.
        var rise = 2f * g * (max_height - startPos.Y);
        if (!(g > 0f) || !(rise > 0f) || !(rise - (2f * g * (endPos.Y - startPos.Y)) >= 0f))
        {
            Log.Error("MNShoot: no arc reaches " + endPos.ToString() + " through the apex " + max_height.ToString(CultureInfo.InvariantCulture) + " from " + startPos.ToString());
            return;
        }

        start_pos = startPos;
        end_pos = endPos;
        this.g = g;
        this.max_height = max_height;
        ty = MathF.Sqrt(2f * g * (max_height - startPos.Y));
        dat = (MathF.Sqrt((4f * ty * ty) - (8f * g * (endPos.Y - startPos.Y))) + (2f * ty)) / (2f * g);
        tx = (endPos.X - startPos.X) / dat;
        tz = (endPos.Z - startPos.Z) / dat;
        elapsed_time = 0f;
        bone.GameObject.SetActive(true);

        // Every jumper jumps once a stage: the flight's routine and its enumerator are reused.
        var flight = _spareFlights.Count > 0 ? _spareFlights.Pop() : new Flight(this);
        flight.Begin(bone);
        RunCoroutine(flight);
    }

    public IEnumerator ShootImpl(Action<Transform>? onComplete, Transform bone)
    {
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            elapsed_time += Time.DeltaTime;
            var time = elapsed_time;
            var p = new Vector3(
                start_pos.X + (tx * time),
                start_pos.Y + (ty * time) - (g * time * time / 2f),
                start_pos.Z + (tz * time));
            if (p != bone.Position)
            {
                bone.LookAt(p);
            }

            bone.Position = p;
            if (elapsed_time >= dat)
            {
                yield break;
            }

            yield return null;
        }
    }

    [NonSerialized]
    private readonly Stack<Flight> _spareFlights = new();

    /// <summary>
    /// <see cref="ShootImpl"/> as a reusable enumerator, step for step: after the end of the frame, then once a
    /// frame, the bone moves along the arc of the shooter's current flight values until the flight time is up.
    /// </summary>
    private sealed class Flight(MNShoot shooter) : IEnumerator
    {
        private Transform? _bone;
        private bool _started;

        public object? Current { get; private set; }

        public void Begin(Transform bone)
        {
            _bone = bone;
            _started = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                Current = WaitForEndOfFrame.Instance;
                return true;
            }

            var s = shooter;
            var bone = _bone!;
            s.elapsed_time += Time.DeltaTime;
            var time = s.elapsed_time;
            var p = new Vector3(
                s.start_pos.X + (s.tx * time),
                s.start_pos.Y + (s.ty * time) - (s.g * time * time / 2f),
                s.start_pos.Z + (s.tz * time));
            if (p != bone.Position)
            {
                bone.LookAt(p);
            }

            bone.Position = p;
            if (s.elapsed_time >= s.dat)
            {
                _bone = null;
                Current = null;
                s._spareFlights.Push(this);
                return false;
            }

            Current = null;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The completion hook of a flight: does nothing.</summary>
    public void onComplete(Transform obj)
    {
    }
}
