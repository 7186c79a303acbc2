/*
 * Checks that a contact ends with one exit when a touching collider is disabled, deactivated or
 * destroyed, and that an object switched off during contact callbacks is not met a second time.
 * The first test rests a thing on or in the ground, removes it in one of six ways, counts the
 * callbacks on both sides and, where the removal can be undone, brings it back for a second enter.
 * The second drives a car with a solid and a sensor collider into a survivor, with PickUp reacting
 * to both kinds of callback.
 */
using System.Numerics;
using static Convoy.Platform.Tests.Physics.PhysicsScene;

namespace Convoy.Platform.Tests.Physics;

public class ExitTests
{
    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyImmediate,
        DestroyCollider,
    }

    /// <summary>
    /// Pairs every removal with a trigger and a solid collider, twelve cases in all. A new enum
    /// value is added here by itself, but runs the default branch of the switch, which destroys the
    /// collider, until it has its own case.
    /// </summary>
    public static TheoryData<Removal, bool> Cases()
    {
        var data = new TheoryData<Removal, bool>();
        foreach (var removal in Enum.GetValues<Removal>())
        {
            data.Add(removal, true);
            data.Add(removal, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Removing_a_touching_collider_sends_one_exit_to_the_other_side(Removal removal, bool trigger)
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Holder");
        var thing = GameObject.CreateChild("Thing", holder.Transform);
        // The ground's top is at 0. The trigger is placed 0.2 lower than the solid so that it
        // overlaps the ground, and with gravity off it stays there; the solid is held in contact
        // by gravity.
        thing.Transform.LocalPosition = new Vector3(0, trigger ? 0.3f : 0.5f, 0);
        var collider = thing.AddComponent<BoxCollider>();
        collider.IsTrigger = trigger;
        thing.AddComponent<Rigidbody>().UseGravity = !trigger;
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var thingLog = thing.AddComponent<ContactRecorder>();
        var enter = trigger ? "TriggerEnter" : "CollisionEnter";
        var exit = trigger ? "TriggerExit" : "CollisionExit";
        host.Advance(0.5f);
        Assert.Equal(1, groundLog.Count(enter));

        switch (removal)
        {
            case Removal.DisableCollider:
                collider.Enabled = false;
                break;
            case Removal.DeactivateObject:
                thing.SetActive(false);
                break;
            case Removal.DeactivateParent:
                holder.SetActive(false);
                break;
            case Removal.DestroyObject:
                GameObject.Destroy(thing);
                break;
            case Removal.DestroyImmediate:
                GameObject.DestroyImmediate(thing);
                break;
            default:
                GameObject.Destroy(collider);
                break;
        }

        host.Advance(0.5f);

        // Both sides that are still there hear the exit: a switched-off object hears nothing.
        Assert.Equal(1, groundLog.Count(exit));
        Assert.Equal(1, groundLog.Count(enter));
        // The thing's recorder sits on the thing itself, so it hears the exit only when the
        // collider alone was removed and the object stayed active.
        Assert.Equal(removal is Removal.DisableCollider or Removal.DestroyCollider ? 1 : 0, thingLog.Count(exit));

        // Destroyed objects and colliders cannot be switched on again, so only the other three
        // removals go through the second contact.
        if (removal is Removal.DisableCollider or Removal.DeactivateObject or Removal.DeactivateParent)
        {
            // Put back where it rested (without its collider a falling body has dropped through the ground).
            thing.Transform.LocalPosition = new Vector3(0, trigger ? 0.3f : 0.5f, 0);
            thing.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            // All three switches are set whichever one was used, so a single path undoes every
            // case.
            collider.Enabled = true;
            thing.SetActive(true);
            holder.SetActive(true);
            host.Advance(0.5f);
            // Coming back is a new contact: a second enter, with the exit count still at 1.
            Assert.Equal(2, groundLog.Count(enter));
            Assert.Equal(1, groundLog.Count(exit));
        }
    }

    /// <summary>Switches off whatever it touches first, as a pick-up does.</summary>
    private sealed class PickUp : MonoBehaviour
    {
        public int PickedUp;
        public bool SwitchOff = true;

        protected internal override void OnTriggerEnter(Collider other) => Take(other.GameObject);

        protected internal override void OnCollisionEnter(Collision collision) => Take(collision.GameObject);

        /// <summary>
        /// Both callbacks end here, so PickedUp counts callbacks, not survivors. It is raised
        /// before the switch-off, so a second callback in the same step would show up as 2.
        /// </summary>
        private void Take(GameObject other)
        {
            if (other.CompareTag("Help"))
            {
                PickedUp++;
                other.SetActive(!SwitchOff);
            }
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_survivor_touched_by_a_trigger_and_a_solid_at_once_is_picked_up_once(bool switchOff, int pickUps)
    {
        using var host = new HeadlessHost();
        var car = new GameObject("Car");
        // The scene has no ground; the frozen height keeps the car level with the survivor.
        car.AddComponent<Rigidbody>().Constraints = (RigidbodyConstraints)116;
        car.AddComponent<BoxCollider>();
        var sensor = car.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        // The sensor reaches 0.6 from the car's centre on each side. At 50 units per second the
        // car covers the small lead it has over the solid collider within one step, which the test
        // relies on.
        sensor.Size = new Vector3(1.2f, 1.2f, 1.2f);
        var pickUp = car.AddComponent<PickUp>();
        pickUp.SwitchOff = switchOff;
        var survivor = Box("Survivor", new Vector3(0, 0, 5), Vector3.One);
        survivor.Tag = "Help";
        car.AddComponent<Mover>().Velocity = new Vector3(0, 0, 50);

        host.Advance(1f);

        // Both contacts begin in the same step; the first one switches the survivor off.
        Assert.Equal(pickUps, pickUp.PickedUp);
        Assert.Equal(!switchOff, survivor.ActiveSelf);
    }
}
