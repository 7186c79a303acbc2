using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Notes the poses of zombie figures and puts them on their joints where a camera that is drawn can
/// see them, last in the frame (after every script and system has moved things, cameras included) and
/// just before the host draws. With nothing drawn (headless) the poses wait until a joint is read.
/// </summary>
public sealed class LimbPoser : EngineSystem
{
    private readonly List<ZombieLimbs> _limbs = [];

    /// <summary>After everything else that runs late in the frame.</summary>
    public override int Order => int.MaxValue;

    internal void Add(ZombieLimbs limbs)
    {
        if (limbs.PoserSlot >= 0)
        {
            return;
        }

        limbs.PoserSlot = _limbs.Count;
        _limbs.Add(limbs);
    }

    internal void Remove(ZombieLimbs limbs)
    {
        var slot = limbs.PoserSlot;
        if (slot < 0 || slot >= _limbs.Count || _limbs[slot] != limbs)
        {
            return;
        }

        var last = _limbs[^1];
        _limbs[slot] = last;
        last.PoserSlot = slot;
        _limbs.RemoveAt(_limbs.Count - 1);
        limbs.PoserSlot = -1;
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < _limbs.Count; i++)
        {
            _limbs[i].Note();
        }

        if (!Engine.DrawsScene || Engine.TryGetSystem<RenderRegistry>()?.MainCamera is not { } camera)
        {
            return;
        }

        var view = new View(camera);
        for (var i = 0; i < _limbs.Count; i++)
        {
            var limbs = _limbs[i];
            if (!limbs.HasPendingPose)
            {
                continue;
            }

            var (center, radius) = limbs.Extent();
            if (view.Sees(center, radius))
            {
                limbs.PoseNow();
            }
        }
    }

    /// <summary>The camera's view volume as the scene is drawn from it, for sphere tests.</summary>
    private readonly struct View
    {
        private readonly Matrix4x4 _worldToCamera;
        private readonly float _tanX;
        private readonly float _tanY;
        private readonly float _secX;
        private readonly float _secY;
        private readonly float _near;
        private readonly float _far;

        public View(Camera camera)
        {
            _worldToCamera = camera.WorldToCameraMatrix;
            _near = MathF.Max(0.01f, camera.NearClip);
            _far = MathF.Max(_near + 0.01f, camera.FarClip);
            _tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
            _tanX = _tanY * Camera.Aspect;
            _secX = MathF.Sqrt(1f + (_tanX * _tanX));
            _secY = MathF.Sqrt(1f + (_tanY * _tanY));
        }

        public bool Sees(Vector3 world, float radius)
        {
            var c = Vector3.Transform(world, _worldToCamera);
            if (c.Z + radius < _near || c.Z - radius > _far)
            {
                return false;
            }

            return (MathF.Abs(c.X) - (c.Z * _tanX)) / _secX <= radius
                && (MathF.Abs(c.Y) - (c.Z * _tanY)) / _secY <= radius;
        }
    }
}
