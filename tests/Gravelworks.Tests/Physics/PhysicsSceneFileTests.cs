using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.PhysicsLayer;

public class PhysicsSceneFileTests : PhysicsTestWorld
{
    // A machine described once: a chassis with two motor-driven wheels and a crane arm on a hinge.
    private const string TruckTemplate = """
        {
          "name": "Truck",
          "objects": [
            { "name": "Truck",
              "components": [
                { "type": "Rigidbody2D", "mass": 10 },
                { "type": "BoxCollider2D", "size": [2, 0.4], "offset": [0, 0.6] },
                { "type": "WheelJoint2D", "connectedBody": "RearWheel", "anchor": [-0.8, 0],
                  "suspensionFrequency": 8, "useMotor": true, "motor": { "motorSpeed": 150, "maxMotorTorque": 10000 } },
                { "type": "WheelJoint2D", "connectedBody": "FrontWheel", "anchor": [0.8, 0],
                  "suspensionFrequency": 8, "useMotor": true, "motor": { "motorSpeed": 150, "maxMotorTorque": 10000 } }
              ],
              "children": [
                { "name": "RearWheel", "position": [-0.8, 0],
                  "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.4, "friction": 1 } ] },
                { "name": "FrontWheel", "position": [0.8, 0],
                  "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.4, "friction": 1 } ] },
                { "name": "Arm", "position": [0, 0.9], "layer": 2,
                  "components": [
                    { "type": "Rigidbody2D", "mass": 0.5 },
                    { "type": "PolygonCollider2D", "points": [[0, -0.1], [1.2, -0.1], [1.2, 0.1], [0, 0.1]], "ignoreLayers": [0] },
                    { "type": "HingeJoint2D", "connectedBody": ".", "useLimits": true, "limits": { "min": 0, "max": 60 },
                      "useMotor": true, "motor": { "motorSpeed": 40, "maxMotorTorque": 10000 } }
                  ] }
              ] }
          ]
        }
        """;

    private static string Scene(string objects) => $$"""{ "name": "Level", "objects": [ {{objects}} ] }""";

    private static void Load(string text)
    {
        var file = SceneFileLoader.Parse(text, "level.json");
        Scenes.SetBuildList([new LoadedScene(file)]);
        Scenes.LoadSceneNow(0);
    }

    private sealed class LoadedScene(SceneFileLoader.SceneFile file) : SceneSource
    {
        public override string Name => file.Name;
        public override PreparedScene Prepare() => new(file.Roots);
    }

    [Fact]
    public void A_machine_template_placed_twice_drives_two_independent_machines()
    {
        Templates.Register(SceneFileLoader.ParseTemplate(TruckTemplate, "truck.json"));
        Load(Scene("""
            { "name": "Ground", "position": [0, -0.5], "components": [ { "type": "BoxCollider2D", "size": [200, 1] } ] },
            { "name": "TruckA", "template": "Truck", "position": [-10, 0.41] },
            { "name": "TruckB", "template": "Truck", "position": [10, 0.41] }
            """));
        var a = SceneObject.Find("TruckA")!;
        var b = SceneObject.Find("TruckB")!;
        Assert.Same(a.Transform.Find("RearWheel")!.SceneObject.GetComponent<Rigidbody2D>(), a.GetComponents<WheelJoint2D>()[0].connectedBody);
        Assert.Same(b.Transform.Find("FrontWheel")!.SceneObject.GetComponent<Rigidbody2D>(), b.GetComponents<WheelJoint2D>()[1].connectedBody);
        Steps(100);

        var droveA = a.Transform.Position.X + 10f;
        var droveB = b.Transform.Position.X - 10f;
        Assert.InRange(droveA, 1.2f, 2.5f);
        Assert.Equal(droveA, droveB, 3);
        var hinge = a.Transform.Find("Arm")!.SceneObject.GetComponent<HingeJoint2D>()!;
        Assert.InRange(hinge.JointAngle, 58f, 62f);
    }

    [Theory]
    [InlineData("""{ "type": "PolygonCollider2D", "points": [[0, 0], [2, 0], [1, 0.5], [2, 2], [0, 2]] }""", "concave")]
    [InlineData("""{ "type": "PolygonCollider2D", "points": [[0, 0], [1, 1], [2, 2]] }""", "degenerate")]
    [InlineData("""{ "type": "PolygonCollider2D", "points": [[0, 0], [1, 0]] }""", "at least 3 points")]
    [InlineData("""{ "type": "BoxCollider2D", "size": [0, 1] }""", "size must be")]
    [InlineData("""{ "type": "CircleCollider2D", "radius": -1 }""", "radius must be")]
    [InlineData("""{ "type": "EdgeCollider2D", "points": [[0, 0]] }""", "at least 2 points")]
    [InlineData("""{ "type": "HingeJoint2D", "limits": { "min": 30, "max": -30 } }""", "limits.min")]
    [InlineData("""{ "type": "WheelJoint2D", "suspensionFrequency": 0 }""", "suspensionFrequency")]
    [InlineData("""{ "type": "BoxCollider2D", "ignoreLayers": [40] }""", "layers are 0 to 31")]
    [InlineData("""{ "type": "Rigidbody2D", "mass": 0 }""", "mass must be")]
    public void Shapes_and_joints_that_cannot_work_are_load_errors_naming_the_object(string component, string message)
    {
        var text = Scene($$"""{ "name": "Crane", "children": [ { "name": "Arm", "components": [ {{component}} ] } ] }""");
        var ex = Assert.Throws<SceneFormatException>(() => SceneFileLoader.Parse(text, "level.json"));
        var error = Assert.Single(ex.Errors);
        Assert.Equal("Crane/Arm", error.ObjectPath);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("Crane/Arm", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_shape_made_by_code_stays_out_of_the_solver_with_a_log_line()
    {
        var o = new SceneObject("Odd");
        var polygon = o.AddComponent<PolygonCollider2D>();
        polygon.points = [new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 0.5f), new Vector2(2, 2), new Vector2(0, 2)];
        Steps(2);
        Assert.False(polygon.IsInSolver);
        Assert.Single(Log.RecentLines(), l => l.Contains("Odd", StringComparison.Ordinal) && l.Contains("concave", StringComparison.Ordinal));

        polygon.points = [new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2)];
        Steps(1);
        Assert.True(polygon.IsInSolver);
        Assert.Equal(new Bounds2D(Vector2.Zero, new Vector2(2f, 2f)), polygon.Bounds);
    }

    [Fact]
    public void Every_physics_field_is_read_by_its_code_name()
    {
        Load(Scene("""
            { "name": "Body", "position": [1, 2], "components": [
                { "type": "Rigidbody2D", "bodyType": "Kinematic", "mass": 3, "useAutoMass": false, "gravityScale": 0.5,
                  "linearDamping": 0.1, "angularDamping": 0.2, "fixedRotation": true, "canSleep": false, "continuous": true },
                { "type": "CircleCollider2D", "radius": 0.25, "offset": [0.5, 0], "isTrigger": true, "density": 2,
                  "friction": 0.1, "bounciness": 0.3, "ignoreLayers": [4, 5] },
                { "type": "EdgeCollider2D", "points": [[-1, 0], [0, -0.5], [1, 0]] },
                { "type": "PointEffector2D", "forceMagnitude": -5, "forceMode": "InverseSquared", "distanceScale": 2,
                  "drag": 0.5, "tags": ["Magnet"], "layers": [1] },
                { "type": "FixedJoint2D", "frequency": 3, "dampingRatio": 0.4, "enableCollision": true, "anchor": [0, 1] },
                { "type": "DistanceJoint2D", "autoConfigureDistance": false, "distance": 2, "connectedAnchor": [5, 5],
                  "autoConfigureConnectedAnchor": false },
                { "type": "RopeJoint2D", "autoConfigureLength": false, "maxLength": 4 }
            ] }
            """));
        var o = SceneObject.Find("Body")!;
        var body = o.GetComponent<Rigidbody2D>()!;
        Assert.Equal((BodyKind.Kinematic, 3f, 0.5f, true, false, true), (body.bodyType, body.mass, body.gravityScale, body.fixedRotation, body.canSleep, body.continuous));
        var circle = o.GetComponent<CircleCollider2D>()!;
        Assert.Equal((0.25f, new Vector2(0.5f, 0f), true, 0.3f), (circle.radius, circle.offset, circle.isTrigger, circle.bounciness));
        Assert.Equal([4, 5], circle.ignoreLayers);
        var effector = o.GetComponent<PointEffector2D>()!;
        Assert.Equal((EffectorForceMode.InverseSquared, -5f, "Magnet"), (effector.forceMode, effector.forceMagnitude, effector.tags[0]));
        Assert.Equal(2f, o.GetComponent<DistanceJoint2D>()!.distance);
        Assert.Equal(4f, o.GetComponent<RopeJoint2D>()!.maxLength);
        Steps(2);
        Assert.True(circle.IsInSolver);
        Assert.True(o.GetComponent<RopeJoint2D>()!.IsConnected);
    }
}
