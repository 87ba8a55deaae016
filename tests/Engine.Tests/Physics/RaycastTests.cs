/*
 * Checks raycasts against box and mesh colliders, first with world rays, then with screen points
 * sent through a camera, and finally with pointer presses. The tests place colliders, cast, and
 * read the collider, distance and point from the hit. No frame is stepped before the casts, so
 * changes to pose, layer, enabled or active state have to count at once.
 */
using System.Numerics;
using Engine.Tests.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Starting at height 10 and pointing straight down, the ray hits at a distance of 10 minus the
    /// height of the surface.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    private static BoxCollider Box(string name, float height, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = new Vector3(0, height, 0);
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void NearestTakingPartWins_IgnoreLayerDisabledAndInactiveAreSkipped()
    {
        using var e = new TestEngine();
        var low = Box("Low", 0f);
        var mid = Box("Mid", 2f);
        var top = Box("Top", 4f);

        Assert.True(Engine.Physics.Raycast(Down, out var hit));
        Assert.Same(top, hit.Collider);
        // The box at height 4 has its top face at 4.5, so the distance is 10 − 4.5 = 5.5.
        Assert.Equal(5.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 4.5f, 0), hit.Point);

        top.GameObject.Layer = Engine.Physics.IgnoreRaycastLayer;
        Assert.True(Engine.Physics.Raycast(Down, out hit));
        Assert.Same(mid, hit.Collider);

        mid.Enabled = false;
        Assert.True(Engine.Physics.Raycast(Down, out hit));
        Assert.Same(low, hit.Collider);
        // The top of the low box is at 0.5, so it is 9.5 away and out of reach at 9.
        Assert.False(Engine.Physics.Raycast(Down, out _, maxDistance: 9f));

        low.GameObject.SetActive(false);
        Assert.False(Engine.Physics.Raycast(Down, out _));
        low.GameObject.SetActive(true);
        mid.Enabled = true;
        // The hit is read only if the cast succeeds; a miss gives null and fails the assert.
        Assert.Same(mid, Engine.Physics.Raycast(Down, out hit) ? hit.Collider : null);

        // An object on its way out takes no more presses, even before the frame ends.
        EngineObject.Destroy(mid.GameObject);
        Assert.Same(low, Engine.Physics.Raycast(Down, out hit) ? hit.Collider : null);
    }

    [Fact]
    public void BoxesAreOrientedAndScaled_MeshesAreHitOnTheirTrianglesOnly()
    {
        using var e = new TestEngine();
        // A long thin box turned a quarter about Y: it now lies along X.
        var box = Box("Turned", 0f);
        box.Size = new Vector3(0.2f, 0.2f, 4f);
        box.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        // Size 4 times scale 2 makes the box 8 long, reaching 4 to each side. The ray at x = 3.5
        // would miss if either the scale or the turn were left out.
        box.Transform.LocalScale = new Vector3(1, 1, 2);
        Assert.True(Engine.Physics.Raycast(Down with { Origin = new Vector3(3.5f, 10, 0) }, out var hit));
        Assert.Equal(9.9f, hit.Distance, 4);
        // At z = 1 the ray would hit the box unturned, but after the turn it reaches only 0.1
        // along Z.
        Assert.False(Engine.Physics.Raycast(Down with { Origin = new Vector3(0, 10, 1f) }, out _));

        // One triangle: the ray passes through its box but beside the triangle.
        var go = new GameObject("Triangle");
        go.Transform.Position = new Vector3(10, 0, 0);
        // The slanted edge runs along x + z = 1. Local (0.2, 0.2) lies inside it, while (0.8, 0.8)
        // lies beyond it but still within the bounds.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], Triangles = [0, 1, 2] };
        var mc = go.AddComponent<MeshCollider>();
        mc.SharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(10.2f, 3, 0.2f), -Vector3.UnitY), out hit));
        Assert.Same(mc, hit.Collider);
        Assert.Equal(3f, hit.Distance, 4);
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(10.8f, 3, 0.8f), -Vector3.UnitY), out hit), hit.Collider?.Name + " " + hit.Point);
        // Either face is hit.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(10.2f, -3, 0.2f), Vector3.UnitY), out _));
    }

    /// <summary>
    /// Slanted rays from a camera-like distance through the seams of a two-by-two sheet on (-1..1, -1..1):
    /// a quad's diagonal, the row and column seams, and the vertex four quads share.
    /// </summary>
    public static TheoryData<Vector3, Vector3> SeamPoints()
    {
        var data = new TheoryData<Vector3, Vector3>();
        foreach (var origin in new[] { new Vector3(7f, 12f, 0.3f), new Vector3(-5f, 9f, 4f) })
        {
            // Running from 1 to 19 keeps f between 0.05 and 0.95, off the ends of each seam. The
            // shared vertex is added once per origin, which makes 58 points for each.
            for (int i = 1; i < 20; i++)
            {
                float f = i / 20f;
                data.Add(origin, new Vector3(-1f + f, 0f, -1f + f));
                data.Add(origin, new Vector3(-1f + 2f * f, 0f, 0f));
                data.Add(origin, new Vector3(0f, 0f, -1f + 2f * f));
            }
            data.Add(origin, Vector3.Zero);
        }
        return data;
    }

    /// <summary>
    /// A point on a seam belongs to more than one triangle. Rounding in an inside test can put it
    /// just outside all of them, and the ray would then slip through the mesh.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeamPoints))]
    public void ARayThroughAnEdgeOrVertexSharedByTrianglesHitsTheMesh(Vector3 origin, Vector3 target)
    {
        using var e = new TestEngine();
        var go = new GameObject("Sheet");
        go.AddComponent<MeshCollider>().SharedMesh = Mesh.CreatePlane(2f, 2f, 2, 2);
        Assert.True(Engine.Physics.Raycast(new Ray(origin, Vector3.Normalize(target - origin)), out var hit), $"missed {target}");
        Assert.Equal(target.X, hit.Point.X, 3);
        Assert.Equal(target.Z, hit.Point.Z, 3);
    }

    [Fact]
    public void ATurnedCarpetCentredOnTheAxis_HasNoDeadColumnOnScreen()
    {
        using var e = new TestEngine();
        // A width of 540 puts the middle column at x = 270, the centre of the range scanned below.
        Engine.Screen.SetSize(540, 960);
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 12, -7);
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        // A laid carpet turned a quarter and centred on x = 0: its middle seam lies under the screen's middle column.
        var carpet = new GameObject("Carpet");
        carpet.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        var collider = carpet.AddComponent<MeshCollider>();
        // Even segment counts put a seam through the centre of the plane in both directions.
        collider.SharedMesh = Mesh.CreatePlane(1.6f, 4f, 8, 40);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var missed = new List<string>();
        // Quarter-pixel steps from 266 to 274 try 33 columns, so a gap much narrower than a pixel
        // can still show up. Misses are collected so that a failure lists all of them.
        for (float y = centre.Y - 40f; y <= centre.Y + 40f; y += 2f)
            for (float x = 266f; x <= 274f; x += 0.25f)
                if (!Engine.Physics.RaycastScreen(new Vector2(x, y), out _)) missed.Add($"({x},{y})");
        Assert.Empty(missed);
    }

    /// <summary>
    /// Sits on the same object as the collider, so its counts show whether a press on the screen
    /// got through to that object.
    /// </summary>
    private sealed class ClickCounter : MonoBehaviour, IPointerDownHandler, IPointerClickHandler
    {
        public int Downs, Clicks;
        public void OnPointerDown(PointerEventData eventData) => Downs++;
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void ScreenPointGoesThroughTheCameraAndPressesReachTheColliderBehindTheUi()
    {
        using var e = new TestEngine();
        Engine.Screen.SetSize(540, 960);
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -6);
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);

        var carpet = new GameObject("Carpet");
        carpet.Transform.Position = new Vector3(1f, 0f, 0.5f);
        var collider = carpet.AddComponent<MeshCollider>();
        collider.SharedMesh = Mesh.CreatePlane(1.2f, 3f, 2, 8);
        var counter = carpet.AddComponent<ClickCounter>();
        var camera = cam.GetComponent<Camera>()!;

        // The carpet covers x from 0.4 to 1.6 and z from −1 to 2. The point (1.3, 1.4) is
        // therefore on it, and x = −1, used further down, is beside it.
        var onCarpet = camera.WorldToScreenPoint(new Vector3(1.3f, 0f, 1.4f));
        Assert.True(Engine.Physics.RaycastScreen(new Vector2(onCarpet.X, onCarpet.Y), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(1.3f, hit.Point.X, 3);
        Assert.Equal(1.4f, hit.Point.Z, 3);
        var beside = camera.WorldToScreenPoint(new Vector3(-1f, 0f, 0.5f));
        Assert.False(Engine.Physics.RaycastScreen(new Vector2(beside.X, beside.Y), out _));

        var at = new Vector2(onCarpet.X, onCarpet.Y);
        Ui.Click(e, at);
        Assert.Equal((1, 1), (counter.Downs, counter.Clicks));

        // A UI image over the same point takes the press first.
        var canvas = Ui.Canvas();
        // At four times the screen's width and height, the image is meant to cover the clicked
        // point. If the press still reached the carpet, the counts would rise to (2, 2).
        Ui.Image(canvas.Transform, new Vector2(2160, 3840));
        Ui.Click(e, at);
        Assert.Equal((1, 1), (counter.Downs, counter.Clicks));
    }
}
