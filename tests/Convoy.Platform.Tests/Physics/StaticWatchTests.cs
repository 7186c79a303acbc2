/*
 * Checks that two ways of updating static colliders, chosen by PhysicsSystem.WalkAllStatics, give
 * identical results. Play builds a new host and scene, lets Edit change it before a frame, then
 * collects State text for the 70 colliders; Log gathers the operations the physics system reports
 * meanwhile. The first theory runs Play once per setting and compares both lists as exact text, so
 * a difference of one float bit fails. The second theory uses a scene of its own and counts the
 * watchers left on a parent transform after its child leaves in different ways.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Convoy.Platform.Tests.Physics;

/// <summary>
/// The step looks only at the statics whose chain or shape changed (and those that moved in the step before);
/// it must bring every static exactly where the walk of the whole list does, in the same order. Each case plays
/// a history of edits twice, once walking all statics and once the marked ones, and compares every static's
/// pose, velocity, slot and body after each frame, and the order of every move, resize, attach and detach.
/// Seventy statics, so that the marks span two words.
/// </summary>
public class StaticWatchTests
{
    public enum History
    {
        OwnMoveThenStop,
        ParentMoves,
        GrandparentTurns,
        ParentScaled,
        ReparentedUnderMovingParent,
        ReparentedAwayFromMovingParent,
        ShapeResized,
        DisabledWhileParentMoves,
        PooledAndMovedElsewhere,
        LastTakesALeaverSlot,
        BodyAddedAndRemoved,
        MovesAcrossTheWords,
    }

    /// <summary>
    /// Edit addresses boxes by fixed index up to S69, so a smaller count would throw there. It is
    /// also the stride of the flat state list, which holds this many entries per frame.
    /// </summary>
    private const int Count = 70;

    [Theory]
    [InlineData(History.OwnMoveThenStop)]
    [InlineData(History.ParentMoves)]
    [InlineData(History.GrandparentTurns)]
    [InlineData(History.ParentScaled)]
    [InlineData(History.ReparentedUnderMovingParent)]
    [InlineData(History.ReparentedAwayFromMovingParent)]
    [InlineData(History.ShapeResized)]
    [InlineData(History.DisabledWhileParentMoves)]
    [InlineData(History.PooledAndMovedElsewhere)]
    [InlineData(History.LastTakesALeaverSlot)]
    [InlineData(History.BodyAddedAndRemoved)]
    [InlineData(History.MovesAcrossTheWords)]
    public void Marked_statics_end_each_frame_as_the_walk_of_all_statics_leaves_them(History history)
    {
        var (walked, walkedLog) = Play(history, walkAll: true);
        var (marked, markedLog) = Play(history, walkAll: false);

        // Two empty logs would also be equal. Asking for at least one move or resize proves that
        // the history made the physics system do something beyond attaching.
        Assert.Contains(walkedLog, op => op.StartsWith("move", StringComparison.Ordinal) || op.StartsWith("resize", StringComparison.Ordinal));
        // Entries carry their step number, so an operation done one step late fails here even when
        // the final poses agree.
        Assert.Equal(walkedLog, markedLog);
        Assert.Equal(walked.Count, marked.Count);
        for (var i = 0; i < walked.Count; i++)
        {
            // The flat index is turned back into frame and box for the message: i = 145 gives
            // frame 145 / 70 = 2 and static 145 % 70 = S5.
            Assert.True(walked[i] == marked[i], $"frame {i / Count}, static S{i % Count}: walked {walked[i]}, marked {marked[i]}");
        }
    }

    public enum Leaving
    {
        Parked,
        ObjectDestroyed,
        ColliderDestroyed,
        JoinedABody,
        ReparentedAway,
    }

    /// <summary>A static watches the transforms of its chain while it may come back to them, and no longer: the parent keeps no leavers.</summary>
    [Theory]
    [InlineData(Leaving.Parked, 1)]
    [InlineData(Leaving.ObjectDestroyed, 0)]
    [InlineData(Leaving.ColliderDestroyed, 0)]
    [InlineData(Leaving.JoinedABody, 0)]
    [InlineData(Leaving.ReparentedAway, 0)]
    public void A_parent_keeps_only_the_statics_below_it_as_watchers(Leaving leaving, int left)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var box = GameObject.CreateChild("Box", parent.Transform);
        var collider = box.AddComponent<BoxCollider>();
        host.Frames(2);
        // The null-conditional lets a missing watcher list fail as an unequal value instead of a
        // null reference. Without this starting count, an expected 0 could pass with nothing ever
        // registered.
        Assert.Equal(1, parent.Transform.Watchers?.Count);

        switch (leaving)
        {
            case Leaving.Parked:
                // The inactive box is still a child of P and can be switched on again, so this is
                // the one case that expects its watcher to remain.
                box.SetActive(false);
                break;
            case Leaving.ObjectDestroyed:
                GameObject.Destroy(box);
                break;
            case Leaving.ColliderDestroyed:
                GameObject.Destroy(collider);
                break;
            case Leaving.JoinedABody:
                box.AddComponent<Rigidbody>();
                break;
            // Stands for ReparentedAway: the box stays a live static but P is no longer in its
            // chain.
            default:
                box.Transform.SetParent(null);
                break;
        }

        host.Frames(2);
        // Watchers must still be non-null here even when the count is 0; a list dropped to null
        // with its last watcher would throw.
        Assert.Equal(left, parent.Transform.Watchers!.Count);
    }

    private static (List<string> States, List<string> Log) Play(History history, bool walkAll)
    {
        using var host = new HeadlessHost();
        var physics = host.Engine.GetSystem<PhysicsSystem>();
        // Set before any object exists, as is the log below, so the whole run uses one mode and
        // the first attaches are recorded too.
        physics.WalkAllStatics = walkAll;
        var log = new Log();
        physics.StaticsLog = log;

        var grandparent = new GameObject("G");
        var parent = GameObject.CreateChild("P", grandparent.Transform);
        var other = new GameObject("O");
        other.Transform.Position = new Vector3(0, 0, 40);
        var boxes = new GameObject[Count];
        for (var i = 0; i < Count; i++)
        {
            // S0 to S9 hang under P, which hangs under G, so edits to either reach them
            // indirectly. S10 to S69 are roots and move only by edits to themselves, unless a
            // history reparents them.
            boxes[i] = i < 10 ? GameObject.CreateChild($"S{i}", parent.Transform) : new GameObject($"S{i}");
            boxes[i].Transform.LocalPosition = new Vector3(i * 2f, 0, 5);
            boxes[i].AddComponent<BoxCollider>();
            // Log looks names up with the indexer, which throws for an unknown collider, so the
            // name has to be entered before the physics system reports anything about this box.
            log.Names[boxes[i].GetComponent<BoxCollider>()!] = boxes[i].Name;
        }

        // The colliders are fetched once and kept, so a frame still yields 70 states after a
        // history has destroyed a box or switched it off.
        var colliders = boxes.Select(b => b.GetComponent<BoxCollider>()!).ToArray();
        var states = new List<string>();
        for (var frame = 0; frame < 12; frame++)
        {
            // The edit comes before the frame runs, so the state recorded for frame n already
            // includes the edit of frame n.
            Edit(history, frame, boxes, colliders, parent, grandparent, other);
            host.Frame();
            foreach (var c in colliders)
            {
                states.Add(State(c));
            }
        }

        return (states, log.Ops);
    }

    /// <summary>
    /// Applies the edit that a history has for this frame, or none when no guard matches. No
    /// history edits before frame 2, which leaves two frames for the statics to attach, or after
    /// frame 8, which leaves three in which they must come to rest alike.
    /// </summary>
    private static void Edit(History history, int frame, GameObject[] s, BoxCollider[] c, GameObject p, GameObject g, GameObject o)
    {
        var step = new Vector3(0.25f, 0, 0.5f);
        switch (history)
        {
            // Three edits take S5 from local (10, 0, 5) to (10.75, 0, 6.5). The frames after them
            // show whether its velocity returns to the same value in both modes once it stops.
            case History.OwnMoveThenStop when frame is >= 2 and <= 4:
                s[5].Transform.LocalPosition += step;
                break;
            case History.ParentMoves when frame is >= 2 and <= 5:
                p.Transform.Position += step;
                break;
            // The turn is two levels above S0 to S9, so P's own local values do not change and the
            // news has to pass through it.
            case History.GrandparentTurns when frame == 3:
                g.Transform.Rotate(new Vector3(0, 30, 0));
                break;
            case History.ParentScaled when frame == 3:
                p.Transform.LocalScale = new Vector3(1, 2, 1.5f);
                break;
            // S20 starts as a root, so it can follow P in frames 4 to 6 only if its new chain is
            // noticed after the reparenting.
            case History.ReparentedUnderMovingParent when frame == 2:
                s[20].Transform.SetParent(p.Transform);
                break;
            case History.ReparentedUnderMovingParent when frame is >= 4 and <= 6:
                p.Transform.Position += step;
                break;
            // Once S3 is out, P's moves in frames 4 and 5 must leave it alone, while its own move
            // in frame 7 must still be seen.
            case History.ReparentedAwayFromMovingParent when frame == 2:
                s[3].Transform.SetParent(null);
                break;
            case History.ReparentedAwayFromMovingParent when frame is 4 or 5:
                p.Transform.Position += step;
                break;
            case History.ReparentedAwayFromMovingParent when frame == 7:
                s[3].Transform.Position += step;
                break;
            // Only the collider changes here, not a transform, so a mark set by transform changes
            // alone would miss it.
            case History.ShapeResized when frame == 2:
                c[30].Size = new Vector3(2, 1, 1);
                break;
            case History.ShapeResized when frame == 4:
                c[6].Center = new Vector3(0, 1, 0);
                c[67].IsTrigger = true;
                break;
            // P moves while the collider is off. When it comes back in frame 5 it must stand at
            // the moved place, and in frame 7 it must follow P again.
            case History.DisabledWhileParentMoves when frame == 2:
                c[6].Enabled = false;
                break;
            case History.DisabledWhileParentMoves when frame == 3:
                p.Transform.Position += step;
                break;
            case History.DisabledWhileParentMoves when frame == 5:
                c[6].Enabled = true;
                break;
            case History.DisabledWhileParentMoves when frame == 7:
                p.Transform.Position += step;
                break;
            // S7 moves and is switched off in the same frame, then gets a new parent and a new
            // world place while inactive. From frame 7 both O and P move, and only O may carry it
            // along.
            case History.PooledAndMovedElsewhere when frame == 2:
                s[7].Transform.Position += step;
                s[7].SetActive(false);
                break;
            case History.PooledAndMovedElsewhere when frame == 3:
                s[7].Transform.SetParent(o.Transform, worldPositionStays: false);
                o.Transform.Position += step;
                break;
            case History.PooledAndMovedElsewhere when frame == 5:
                s[7].SetActive(true);
                break;
            case History.PooledAndMovedElsewhere when frame is 7 or 8:
                o.Transform.Position += step;
                p.Transform.Position += step;
                break;
            case History.LastTakesALeaverSlot when frame == 2:
                // The last slot moves in the step its holder takes a leaver's slot; then it and the new last move.
                s[69].Transform.Position += step;
                GameObject.DestroyImmediate(s[12]);
                break;
            case History.LastTakesALeaverSlot when frame == 3:
                s[69].Transform.Position += step;
                s[68].Transform.Position += step;
                break;
            // A second leaver near the end of the list, this time switched off instead of
            // destroyed; its neighbours S67 and S69 then move in frames 6 and 7 to show that marks
            // still reach the right colliders.
            case History.LastTakesALeaverSlot when frame == 4:
                s[68].SetActive(false);
                break;
            case History.LastTakesALeaverSlot when frame is 6 or 7:
                s[67].Transform.Position += step;
                s[69].Transform.Position += step;
                break;
            // With a Rigidbody, S8 stops being a static. P moves in the very frame the body is
            // destroyed, so S8 has to rejoin the statics at the new place and then follow P in
            // frames 6 and 7.
            case History.BodyAddedAndRemoved when frame == 2:
                s[8].AddComponent<Rigidbody>().IsKinematic = true;
                break;
            case History.BodyAddedAndRemoved when frame == 4:
                p.Transform.Position += step;
                GameObject.Destroy(s[8].GetComponent<Rigidbody>());
                break;
            case History.BodyAddedAndRemoved when frame is 6 or 7:
                p.Transform.Position += step;
                break;
            // S63 and S64 lie on either side of the 64-bit word boundary. In frame 6 S64 moves
            // alone, so a scan that stops at an empty first word would miss it.
            case History.MovesAcrossTheWords when frame is >= 2 and <= 4:
                s[63].Transform.Position += step;
                s[64].Transform.Position += step;
                s[10].Transform.Position -= step;
                break;
            case History.MovesAcrossTheWords when frame == 6:
                s[64].Transform.Position += step;
                break;
        }
    }

    /// <summary>
    /// Puts what the physics system holds for a collider into one line of text, so that comparing
    /// runs is comparing strings. A collider without a static body gets "no body", which makes
    /// losing or gaining one a difference as well.
    /// </summary>
    private static string State(BoxCollider c)
    {
        var body = c.StaticBody;
        return $"slot {c.StaticIndex} at {Bits(c.CachedPosition)} {Bits(c.CachedRotation)} velocity {Bits(c.StaticVelocity)} scale {Bits(c.CachedScale)}"
            + (body == null ? " no body" : $" body {Bits(body.Position)} {Bits(body.Orientation)}");
    }

    /// <summary>
    /// Writes the raw bits in hexadecimal, so nothing is rounded: (1, 0, -2) becomes
    /// 3f800000/00000000/c0000000. Zero and negative zero count as different.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8}/{BitConverter.SingleToInt32Bits(v.Y):x8}/{BitConverter.SingleToInt32Bits(v.Z):x8}";

    /// <summary>
    /// A quaternion and its negation describe the same rotation but differ here, so both modes must
    /// arrive at the same signs.
    /// </summary>
    private static string Bits(Quaternion q) =>
        $"{BitConverter.SingleToInt32Bits(q.X):x8}/{BitConverter.SingleToInt32Bits(q.Y):x8}/{BitConverter.SingleToInt32Bits(q.Z):x8}/{BitConverter.SingleToInt32Bits(q.W):x8}";

    /// <summary>
    /// Turns the physics system's callbacks into text in the order they arrive. Names must hold a
    /// collider before its first callback.
    /// </summary>
    private sealed class Log : PhysicsSystem.IStaticsLog
    {
        public readonly Dictionary<Collider, string> Names = [];
        public readonly List<string> Ops = [];

        public void Attached(int step, Collider collider, RigidBodyShape shape, Vector3 position, Quaternion rotation) =>
            Ops.Add($"attach {step} {Names[collider]} {Bits(position)} {Bits(rotation)}");

        public void Moved(int step, Collider collider, Vector3 position, Quaternion rotation) =>
            Ops.Add($"move {step} {Names[collider]} {Bits(position)} {Bits(rotation)}");

        /// <summary>
        /// The shape is not written, so the log shows when and for which collider a resize
        /// happened, but not the resulting size.
        /// </summary>
        public void Resized(int step, Collider collider, RigidBodyShape shape) => Ops.Add($"resize {step} {Names[collider]}");

        public void Detached(int step, Collider collider) => Ops.Add($"detach {step} {Names[collider]}");

        /// <summary>
        /// Required by the interface; nothing is recorded, since this test compares operations on
        /// statics only.
        /// </summary>
        public void BodyBeforeStep(int step, RigidBody body)
        {
        }
    }
}
