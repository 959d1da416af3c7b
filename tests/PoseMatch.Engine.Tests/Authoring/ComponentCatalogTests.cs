/*
 * Checks the catalogue from which component types are listed, searched, added to nodes and removed
 * again while a scene is live. The catalogue is static and shared by the tests, so each one
 * registers the engine assembly itself and does not rely on running order. Refusals must arrive as
 * AuthoringInputException with a message that tells the user the reason.
 */
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Authoring;

public class ComponentCatalogTests
{
    [Fact]
    public void Lists_the_concrete_component_types_of_registered_assemblies_once_each_in_name_order()
    {
        ComponentCatalog.Register(typeof(Component).Assembly);
        // Registering the same assembly again must not list its types twice, which the Distinct
        // count below confirms.
        ComponentCatalog.Register(typeof(Component).Assembly);
        IReadOnlyList<Type> types = ComponentCatalog.Types;

        Assert.Contains(typeof(Camera), types);
        Assert.Contains(typeof(SphereCollider), types);
        // The base types Component and Collider belong to the registered assembly but are left
        // out, as only concrete types can be added to a node.
        Assert.DoesNotContain(typeof(Component), types);
        Assert.DoesNotContain(typeof(Collider), types);
        Assert.DoesNotContain(typeof(Gadget), types);
        Assert.Equal(types.Count, types.Distinct().Count());
        Assert.Equal(types.Select(t => t.Name).Order(StringComparer.Ordinal), types.Select(t => t.Name));

        var found = new List<Type>();
        // Matching fills the list it is given, and the lower-case text finds SphereCollider, so
        // case is ignored.
        ComponentCatalog.Matching("sphere", found);
        Assert.Contains(typeof(SphereCollider), found);
        Assert.DoesNotContain(typeof(Camera), found);
    }

    [Fact]
    public void Adds_a_registered_type_to_a_live_node_and_removes_it_at_the_end_of_the_frame()
    {
        ComponentCatalog.Register(typeof(Component).Assembly);
        using var host = new HeadlessHost();
        host.Scene("S", () => new SceneNode("Box"));
        host.LoadScene("S");
        SceneNode box = host.Loop.Scenes.FindNode("Box")!;

        Component added = ComponentCatalog.Add(box, typeof(RigidBody));
        Assert.Same(added, box.Get<RigidBody>());
        // A frame has to pass before the new component is checked as switched on.
        host.RunFrames(1);
        Assert.True(added.IsSwitchedOn);

        ComponentCatalog.Remove(added);
        // Removal waits for the end of the frame, so until then the component can still be found
        // on its node.
        Assert.Same(added, box.Get<RigidBody>());
        host.RunFrames(1);
        Assert.Null(box.Get<RigidBody>());
        // A component that is already gone cannot be removed a second time.
        Assert.Throws<AuthoringInputException>(() => ComponentCatalog.Remove(added));
    }

    [Fact]
    public void Refuses_an_unregistered_type_a_second_of_a_one_per_node_kind_and_a_destroyed_node_saying_why()
    {
        ComponentCatalog.Register(typeof(Component).Assembly);
        using var host = new HeadlessHost();
        host.Scene("S", () => new SceneNode("Box").Add<RigidBody>());
        host.LoadScene("S");
        SceneNode box = host.Loop.Scenes.FindNode("Box")!;

        AuthoringInputException unknown = Assert.Throws<AuthoringInputException>(() => ComponentCatalog.Add(box, typeof(Gadget)));
        Assert.Contains("Gadget is not a component type the inspector can add", unknown.Message, StringComparison.Ordinal);

        AuthoringInputException second = Assert.Throws<AuthoringInputException>(() => ComponentCatalog.Add(box, typeof(RigidBody)));
        Assert.Contains("Cannot add RigidBody to 'Box'", second.Message, StringComparison.Ordinal);
        Assert.Contains("already has a RigidBody", second.Message, StringComparison.Ordinal);
        // The refused attempt must leave the existing body as the only one.
        Assert.Single(box.GetAll<RigidBody>());

        // Destroys the node at once, without a frame in between. The variable still refers to it,
        // and its name must remain readable for the message.
        box.DestroyNow();
        AuthoringInputException gone = Assert.Throws<AuthoringInputException>(() => ComponentCatalog.Add(box, typeof(Camera)));
        Assert.Contains("'Box' is destroyed", gone.Message, StringComparison.Ordinal);
    }
}
