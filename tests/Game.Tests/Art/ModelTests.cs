using System.Numerics;
using Art;
using Engine;

namespace Game.Tests.Art;

public class ModelTests
{
    private sealed record Model(string Name, Func<Mesh> Build, bool Flower, Vector3 MinSize, Vector3 MaxSize);

    // Flowers fit a circle of diameter 1 and stay under 0.9; decorations have their own boxes.
    private static readonly Model[] Models =
    {
        new("Lily", FlowerModels.BuildLily, true, new(0.6f, 0.4f, 0.6f), new(1f, 0.9f, 1f)),
        new("Bell Flower", FlowerModels.BuildBellFlower, true, new(0.5f, 0.4f, 0.4f), new(1f, 0.9f, 1f)),
        new("Hyacinth", FlowerModels.BuildHyacinth, true, new(0.5f, 0.5f, 0.5f), new(1f, 0.9f, 1f)),
        new("Stone", Decorations.BuildStone, false, new(0.38f, 0.1f, 0.3f), new(0.52f, 0.3f, 0.5f)),
        new("Bush", Decorations.BuildBush, false, new(0.4f, 0.2f, 0.4f), new(0.6f, 0.45f, 0.6f)),
        new("Fence", Decorations.BuildFence, false, new(0.85f, 0.3f, 0.05f), new(0.95f, 0.5f, 0.15f)),
    };

    public static TheoryData<string> Names => new(Models.Select(m => m.Name));

    private static Model Get(string name) => Models.Single(m => m.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void ModelIsSoundFlatShadedGeometry(string name)
    {
        var model = Get(name);
        var mesh = model.Build();
        var v = mesh.vertices;
        var t = mesh.triangles;

        Assert.NotEmpty(t);
        Assert.Equal(0, t.Length % 3);
        Assert.InRange(t.Length / 3, 1, 599);
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name}: vertex {p}"));
        Assert.Equal(v.Length, mesh.normals.Length);
        Assert.NotNull(mesh.colors);
        Assert.Equal(v.Length, mesh.colors!.Length);

        // Every corner carries its face's normal, and the normal agrees with the winding the
        // renderer culls by.
        for (var k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            Assert.True(face.Length() > 1e-9f, $"{name}: triangle {k / 3} has no area");
            face = Vector3.Normalize(face);
            for (var c = 0; c < 3; c++)
            {
                var n = mesh.normals[t[k + c]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0.999f, $"{name}: triangle {k / 3} is not flat-shaded along its winding");
            }
        }

        foreach (var color in mesh.colors)
        {
            foreach (var channel in new[] { color.r, color.g, color.b, color.a }) Assert.InRange(channel, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ModelStandsOnTheOriginInsideItsBox(string name)
    {
        var model = Get(name);
        var mesh = model.Build();
        var size = mesh.bounds.size;

        Assert.InRange(mesh.bounds.min.Y, -0.01f, 0.02f);
        Assert.True(size.X >= model.MinSize.X && size.Y >= model.MinSize.Y && size.Z >= model.MinSize.Z, $"{name} is too small: {size}");
        Assert.True(size.X <= model.MaxSize.X && size.Y <= model.MaxSize.Y && size.Z <= model.MaxSize.Z, $"{name} is too large: {size}");
        if (model.Flower)
        {
            // Planted flowers are turned at random about y, so they must fit the circle, not just the box.
            Assert.All(mesh.vertices, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5f, $"{name}: {p} leaves the circle"));
        }
        else
        {
            Assert.InRange(mesh.bounds.center.X, -0.05f, 0.05f);
            Assert.InRange(mesh.bounds.center.Z, -0.05f, 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void FlowersTakeTheMaterialOnlyOnPetalsAndDecorationsNever(string name)
    {
        var model = Get(name);
        var alphas = model.Build().colors!.Select(c => c.a).ToArray();
        if (model.Flower)
        {
            Assert.Contains(alphas, a => a == 1f);
            Assert.Contains(alphas, a => a == 0f);
        }
        else
        {
            Assert.All(alphas, a => Assert.Equal(0f, a));
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ModelIsTheSameOnEveryBuild(string name)
    {
        var build = Get(name).Build;
        var first = build();
        var second = build();
        Assert.Equal(first.vertices, second.vertices);
        Assert.Equal(first.triangles, second.triangles);
        Assert.Equal(first.normals, second.normals);
        Assert.Equal(first.colors, second.colors);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void SurfacesSeenByTheCameraFaceIt(string name)
    {
        var mesh = Get(name).Build();
        var tilt = 25f * MathF.PI / 180f;
        var views = new List<Vector3> { -Vector3.UnitY };
        for (var azimuth = 0; azimuth < 360; azimuth += 90)
        {
            var a = azimuth * MathF.PI / 180f;
            views.Add(new Vector3(MathF.Sin(tilt) * MathF.Cos(a), -MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(a)));
        }
        foreach (var view in views)
        {
            var hits = MeshViews.Cast(mesh, view, new Vector3(0, 0.3f, 0), 0.6f, 64).Cast<MeshViews.Hit?>().Where(h => h != null).ToList();
            var away = hits.Count(h => !h!.Value.FacesViewer);
            Assert.True(away <= hits.Count / 500, $"{name} seen along {view}: {away} of {hits.Count} rays meet a surface wound away from the camera");
        }
    }

    [Fact]
    public void TheThreeSpeciesReadApartFromAbove()
    {
        var species = new[] { FlowerModels.BuildLily(), FlowerModels.BuildBellFlower(), FlowerModels.BuildHyacinth() };
        var petals = species.Select(m => MeshViews.FromAbove(m).Cast<MeshViews.Hit?>().Select(h => h is { Petal: true }).ToArray()).ToArray();

        for (var s = 0; s < species.Length; s++)
        {
            var covered = MeshViews.FromAbove(species[s]).Cast<MeshViews.Hit?>().Count(h => h != null);
            var coloured = petals[s].Count(p => p);
            Assert.True(coloured >= covered / 5, $"{species[s].name}: only {coloured} of {covered} cells seen from above show the flower's colour");
        }
        for (var a = 0; a < species.Length; a++)
        for (var b = a + 1; b < species.Length; b++)
        {
            var both = petals[a].Zip(petals[b]).Count(p => p.First && p.Second);
            var either = petals[a].Zip(petals[b]).Count(p => p.First || p.Second);
            Assert.True(both < either * 0.6, $"{species[a].name} and {species[b].name} share {both} of {either} coloured cells from above");
        }
    }

    [Fact]
    public void SpeciesAreLookedUpByBreedAndSharedAfterTheFirstBuild()
    {
        Assert.Same(FlowerModels.Lily(), FlowerModels.ForSpecies(0));
        Assert.Same(FlowerModels.BellFlower(), FlowerModels.ForSpecies(1));
        Assert.Same(FlowerModels.Hyacinth(), FlowerModels.ForSpecies(2));
        Assert.Same(Decorations.Stone(), Decorations.Stone());
        // An unknown breed is a content fault: the game still draws something.
        Assert.Same(FlowerModels.Lily(), FlowerModels.ForSpecies(3));
        Assert.Same(FlowerModels.Lily(), FlowerModels.ForSpecies(-1));
    }
}
