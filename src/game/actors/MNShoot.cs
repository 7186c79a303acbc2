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
        StartCoroutine(ShootImpl(onComplete, bone));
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

    /// <summary>The completion hook of a flight: does nothing.</summary>
    public void onComplete(Transform obj)
    {
    }
}
