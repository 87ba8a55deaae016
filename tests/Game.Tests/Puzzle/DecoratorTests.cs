using System.Numerics;
using DefaultNamespace;
using Engine;
using Engine.UI;
using MarketingThings;
using TestSupport;
using Xunit;

namespace Game.Tests.Puzzle;

public class DecoratorTests
{
    [Theory]
    [InlineData(TargetType.Abstract, OuterBoardType.Wood, InnerBoardType.Simple, InnerBoardColor.Dark, "abstract target", 0, 0)]
    [InlineData(TargetType.Book, OuterBoardType.White, InnerBoardType.Simple, InnerBoardColor.Light, "book target", 1, 1)]
    [InlineData(TargetType.Sign, OuterBoardType.Wood, InnerBoardType.Grid, InnerBoardColor.Dark, "sign", 0, 2)]
    [InlineData(TargetType.Abstract, OuterBoardType.White, InnerBoardType.Grid, InnerBoardColor.Light, "abstract target", 1, 3)]
    public void MarketingStage_IsDressedFromItsConfig(TargetType target, OuterBoardType outer, InnerBoardType innerType, InnerBoardColor innerColor,
        string shown, int outerMaterial, int innerMaterial)
    {
        using var e = new TestEngine();
        var root = new GameObject("Marketing");
        root.SetActive(false);
        var m = root.AddComponent<MarketingLevelInitializer>();
        Image ImageObject(string name) => GameObject.Create<RectTransform>(name, root.Transform).AddComponent<Image>();
        GameObject Board(string name)
        {
            var go = new GameObject(name, root.Transform);
            go.AddComponent<MeshRenderer>();
            return go;
        }
        m.abstractBook = ImageObject("abstract");
        m.book = ImageObject("book");
        m.targetShape = ImageObject("target");
        m.sign = new GameObject("sign", root.Transform);
        m.outerBoard = Board("outer");
        m.innerBoard = Board("inner");
        m.outerBoardMats = [new Material { Name = "o0" }, new Material { Name = "o1" }];
        m.innerBoardMats = [.. Enumerable.Range(0, 4).Select(i => new Material { Name = "i" + i })];
        m.levelConfig = new MarketingLevelConfig { TargetType = target, OuterBoardType = outer, InnerBoardType = innerType, InnerBoardColor = innerColor };
        root.SetActive(true);

        var visible = new[] { m.abstractBook.GameObject, m.book.GameObject, m.sign }.Where(g => g.ActiveSelf).Select(g => g.Name);
        Assert.Equal([shown.Split(' ')[0]], visible);
        Assert.Equal(target != TargetType.Sign, m.targetShape.GameObject.ActiveSelf);
        Assert.Equal("o" + outerMaterial, m.outerBoard.GetComponent<MeshRenderer>()!.Material.Name);
        Assert.Equal("i" + innerMaterial, m.innerBoard.GetComponent<MeshRenderer>()!.Material.Name);
    }

    [Fact]
    public void StandAloneBend_SetsUpAResting_Deformer_FromItsFields()
    {
        using var e = new TestEngine();
        var go = new GameObject("Ribbon");
        go.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane(1, 2, 1, 20);
        var b = go.AddComponent<BendBehaviour>();
        b._gizmoPos = new Vector3(0, 0, 0.5f);
        b._angle = 90f;
        b._from = -1f;
        b._to = 1f;
        var initialized = false;
        b.OnInitialized += () => initialized = true;
        e.Step();
        Assert.True(initialized);
        var stack = go.GetComponent<ModifierStack>()!;
        var bend = go.GetComponent<BendModifier>()!;
        Assert.False(stack.Enabled);
        Assert.Equal((new Vector3(0, 0, 0.5f), new Vector3(1, 0.3f, 1), 90f, false), (bend.GizmoPosition, bend.GizmoScale, bend.Angle, bend.DoRegion));
    }
}
