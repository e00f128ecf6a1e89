/*
 * Checks when the physics step reports a contact, to whom and with which normal. Box builds an
 * object with a box collider that may move and may listen, and the private components count or
 * record what OnContactEnter brings. Each test places colliders, runs host.Step and then compares
 * the records. Touching is reported once, when it begins, so the tests move things apart or switch
 * them off and on to get another report.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;
using Xunit;

namespace Tarvolen.Tests.Engine.Physics;

public sealed class ContactTests
{
    /// <summary>Counts its object's contacts; may switch the object off at the first.</summary>
    private sealed class Listener : Component
    {
        protected override FrameHooks Hooks => FrameHooks.Contacts;

        public int Count;
        public bool SwitchOff;

        protected internal override void OnContactEnter(Contact contact)
        {
            Count++;
            if (SwitchOff) SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// A pair needs a moving collider and a listener on at least one side to be reported, so both
    /// are chosen for each box.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, bool moving = false, bool listens = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.IsMoving = moving;
        if (listens) obj.AddComponent<Listener>();
        return box;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStandingColliderIsMetWhereItStandsNowAndOnlyWhenSomebodyListens(bool grid)
    {
        using var host = new HeadlessHost();
        // The same expectations hold with the grid and without it, so the grid must not change
        // which contacts are found.
        host.Engine.Physics.UseGrid = grid;
        var found = new List<string>();
        host.Engine.Physics.ContactFound = (a, b) => found.Add(a.Name + " " + b.Name);
        var car = Box("Car", Vector3.Zero, moving: true, listens: true);
        var deaf = Box("Deaf", new Vector3(100f, 0f, 0f), moving: true);
        var tile = Box("Tile", new Vector3(50f, 0f, 0f));
        var far = Box("Far", new Vector3(-300f, 0f, 0f));
        host.Step();
        Assert.Empty(found);

        // Moved under the listening car after it was filed; one contact however long they touch.
        tile.Transform.Position = new Vector3(0.5f, 0f, 0f);
        host.Step(3);
        Assert.Equal(["Car Tile"], found);

        // Nobody listens: a car without a handler passing a tile without one is never tested.
        deaf.Transform.Position = far.Transform.Position;
        host.Step();
        Assert.Equal(["Car Tile"], found);

        // Apart, then together again: a new contact.
        car.Transform.Position = new Vector3(20f, 0f, 0f);
        // This step with the two apart is what ends the contact; moving away and back between two
        // steps would go unnoticed.
        host.Step();
        car.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(["Car Tile", "Car Tile"], found);
        Assert.Equal(2, car.GetComponent<Listener>()!.Count);
    }

    [Fact]
    public void AColliderSwitchedOffByItsFirstContactIsNotMetAgainInTheSameStep()
    {
        using var host = new HeadlessHost();
        var first = Box("First", Vector3.Zero, moving: true);
        var second = Box("Second", new Vector3(0.2f, 0f, 0f), moving: true);
        // Lies between two moving boxes and overlaps both, so a step that did not notice the
        // switch-off would count two contacts.
        var coin = Box("Coin", new Vector3(0.1f, 0f, 0f), listens: true);
        coin.GetComponent<Listener>()!.SwitchOff = true;
        host.Step();
        Assert.Equal(1, coin.GetComponent<Listener>()!.Count);
        Assert.False(coin.SceneObject.ActiveSelf);

        // Switched on again under a car that never left: touching it again is a new contact.
        coin.SceneObject.SetActive(true);
        host.Step();
        // Two and not three: the listener switches the coin off again at its first new contact.
        Assert.Equal(2, coin.GetComponent<Listener>()!.Count);
        Assert.True(first.IsActiveAndEnabled && second.IsActiveAndEnabled);
    }

    [Fact]
    public void TheContactTellsEachSideTheOtherWithTheNormalTowardItself()
    {
        using var host = new HeadlessHost();
        var seen = new List<(string Self, string Other, Vector3 Normal)>();
        var car = Box("Car", Vector3.Zero, moving: true);
        var wall = Box("Wall", new Vector3(0f, 0f, 0.9f));
        // Attached as a ready instance because its constructor takes the list, which both sides
        // share so that the order of the calls is seen as well.
        car.SceneObject.AttachComponent(new Recorder(seen));
        wall.SceneObject.AttachComponent(new Recorder(seen));
        host.Step();
        // The wall stands on the positive Z side, so the car's normal points to negative Z, away
        // from the wall and back at the car, while the wall gets the opposite one. The moving side
        // is told first.
        Assert.Equal([("Car", "Wall", -Vector3.UnitZ), ("Wall", "Car", Vector3.UnitZ)], seen);
    }

    private sealed class Recorder(List<(string, string, Vector3)> seen) : Component
    {
        protected override FrameHooks Hooks => FrameHooks.Contacts;

        protected internal override void OnContactEnter(Contact contact) =>
            seen.Add((contact.Self.Name, contact.OtherObject.Name, contact.GetContact(0).Normal));
    }

    private sealed class Counter : Component
    {
        protected override FrameHooks Hooks => FrameHooks.Contacts;

        public int Contacts;

        protected internal override void OnContactEnter(Contact contact) => Contacts++;
    }

    // A still collider's bounds are kept between steps; whatever brings it within reach must be seen at the next step.
    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("parent scaled")]
    [InlineData("centre moved")]
    [InlineData("sphere grown")]
    [InlineData("box grown")]
    public void AStillColliderBroughtWithinReachIsTouchedAtTheNextStep(string change)
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("car");
        car.AddComponent<BoxCollider>().IsMoving = true;
        var counter = car.AddComponent<Counter>();

        var holder = new SceneObject("holder");
        // Puts the prop 5 away from the car at the origin. Moving it or its centre by -4.5 leaves
        // it at 0.5, and a sphere radius of 5, or 0.5 scaled by 10, reaches the origin, as does
        // half of a box 10 wide.
        holder.Transform.Position = new Vector3(5f, 0f, 0f);
        var prop = new SceneObject("prop", holder.Transform);
        // The prop has exactly one of the two colliders, which is why the cases below may use
        // theirs without a null check.
        var sphere = change == "box grown" ? null : prop.AddComponent<SphereCollider>();
        var box = change == "box grown" ? prop.AddComponent<BoxCollider>() : null;
        if (sphere != null) sphere.Radius = 0.5f;

        // Lets the engine take in the prop's bounds while it is out of reach; without this step,
        // bounds left stale by the change would not show.
        host.Step();
        Assert.Equal(0, counter.Contacts);

        switch (change)
        {
            case "moved": prop.Transform.LocalPosition = new Vector3(-4.5f, 0f, 0f); break;
            case "parent moved": holder.Transform.Position = new Vector3(0.5f, 0f, 0f); break;
            case "parent scaled": holder.Transform.LocalScale = new Vector3(10f, 10f, 10f); break;
            case "centre moved": sphere!.Center = new Vector3(-4.5f, 0f, 0f); break;
            case "sphere grown": sphere!.Radius = 5f; break;
            case "box grown": box!.Size = new Vector3(10f, 1f, 1f); break;
        }

        host.Step();
        Assert.Equal(1, counter.Contacts);
    }
}
