using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Tests.Engine.Physics;

public class ContactTests
{
    private sealed class Counter : Component
    {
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
        holder.Transform.Position = new Vector3(5f, 0f, 0f);
        var prop = new SceneObject("prop", holder.Transform);
        var sphere = change == "box grown" ? null : prop.AddComponent<SphereCollider>();
        var box = change == "box grown" ? prop.AddComponent<BoxCollider>() : null;
        if (sphere != null) sphere.Radius = 0.5f;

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
