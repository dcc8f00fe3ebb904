using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Art;

public class ModelTests
{
    private sealed record Model(string Name, Func<Mesh> Build, bool Flower, Vector3 MinSize, Vector3 MaxSize, int MaxTriangles);

    // Flowers fit a circle of diameter 1 and stay under 0.9; decorations have their own boxes.
    // A map cut covers a few pixels on screen, so it gets a fraction of its full model's faces.
    private static readonly Model[] Models =
    {
        new("Lily", FlowerModels.BuildLily, true, new(0.6f, 0.4f, 0.6f), new(1f, 0.9f, 1f), 599),
        new("Bell Flower", FlowerModels.BuildBellFlower, true, new(0.5f, 0.4f, 0.4f), new(1f, 0.9f, 1f), 599),
        new("Hyacinth", FlowerModels.BuildHyacinth, true, new(0.5f, 0.5f, 0.5f), new(1f, 0.9f, 1f), 599),
        new("Map Lily", FlowerModels.BuildMapLily, true, new(0.6f, 0.4f, 0.6f), new(1f, 0.9f, 1f), 48),
        new("Map Bell Flower", FlowerModels.BuildMapBellFlower, true, new(0.5f, 0.4f, 0.4f), new(1f, 0.9f, 1f), 96),
        new("Map Hyacinth", FlowerModels.BuildMapHyacinth, true, new(0.5f, 0.5f, 0.5f), new(1f, 0.9f, 1f), 96),
        new("Stone", Decorations.BuildStone, false, new(0.38f, 0.1f, 0.3f), new(0.52f, 0.3f, 0.5f), 599),
        new("Map Stone", Decorations.BuildMapStone, false, new(0.38f, 0.1f, 0.3f), new(0.52f, 0.3f, 0.5f), 32),
        new("Bush", Decorations.BuildBush, false, new(0.4f, 0.2f, 0.4f), new(0.6f, 0.45f, 0.6f), 599),
        new("Map Bush", Decorations.BuildMapBush, false, new(0.4f, 0.2f, 0.4f), new(0.6f, 0.45f, 0.6f), 120),
        new("Fence", Decorations.BuildFence, false, new(0.85f, 0.3f, 0.05f), new(0.95f, 0.5f, 0.15f), 599),
    };

    public static TheoryData<string> Names => new(Models.Select(m => m.Name));

    private static Model Get(string name) => Models.Single(m => m.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void Model_is_sound_flat_shaded_geometry(string name)
    {
        var model = Get(name);
        var mesh = model.Build();
        var v = mesh.Vertices;
        var t = mesh.Triangles;

        Assert.NotEmpty(t);
        Assert.Equal(0, t.Length % 3);
        Assert.InRange(t.Length / 3, 1, model.MaxTriangles);
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name}: vertex {p}"));
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.NotNull(mesh.Colors);
        Assert.Equal(v.Length, mesh.Colors!.Length);

        // Every corner carries its face's normal, and the normal agrees with the winding the
        // renderer culls by.
        for (var k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            Assert.True(face.Length() > 1e-9f, $"{name}: triangle {k / 3} has no area");
            face = Vector3.Normalize(face);
            for (var c = 0; c < 3; c++)
            {
                var n = mesh.Normals[t[k + c]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0.999f, $"{name}: triangle {k / 3} is not flat-shaded along its winding");
            }
        }

        foreach (var color in mesh.Colors)
        {
            foreach (var channel in new[] { color.R, color.G, color.B, color.A }) Assert.InRange(channel, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Model_stands_on_the_origin_inside_its_box(string name)
    {
        var model = Get(name);
        var mesh = model.Build();
        var size = mesh.Bounds.Size;

        Assert.InRange(mesh.Bounds.Min.Y, -0.01f, 0.02f);
        Assert.True(size.X >= model.MinSize.X && size.Y >= model.MinSize.Y && size.Z >= model.MinSize.Z, $"{name} is too small: {size}");
        Assert.True(size.X <= model.MaxSize.X && size.Y <= model.MaxSize.Y && size.Z <= model.MaxSize.Z, $"{name} is too large: {size}");
        if (model.Flower)
        {
            // Planted flowers are turned at random about y, so they must fit the circle, not just the box.
            Assert.All(mesh.Vertices, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5f, $"{name}: {p} leaves the circle"));
        }
        else
        {
            Assert.InRange(mesh.Bounds.Center.X, -0.05f, 0.05f);
            Assert.InRange(mesh.Bounds.Center.Z, -0.05f, 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Flowers_take_the_material_only_on_petals_and_decorations_never(string name)
    {
        var model = Get(name);
        var alphas = model.Build().Colors!.Select(c => c.A).ToArray();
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
    public void Model_is_the_same_on_every_build(string name)
    {
        var build = Get(name).Build;
        var first = build();
        var second = build();
        Assert.Equal(first.Vertices, second.Vertices);
        Assert.Equal(first.Triangles, second.Triangles);
        Assert.Equal(first.Normals, second.Normals);
        Assert.Equal(first.Colors, second.Colors);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Surfaces_seen_by_the_camera_face_it(string name)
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

    [Theory]
    [InlineData(ModelDetail.Full)]
    [InlineData(ModelDetail.Map)]
    public void The_three_species_read_apart_from_above(ModelDetail detail)
    {
        var species = detail == ModelDetail.Full
            ? new[] { FlowerModels.BuildLily(), FlowerModels.BuildBellFlower(), FlowerModels.BuildHyacinth() }
            : new[] { FlowerModels.BuildMapLily(), FlowerModels.BuildMapBellFlower(), FlowerModels.BuildMapHyacinth() };
        var petals = species.Select(m => MeshViews.FromAbove(m).Cast<MeshViews.Hit?>().Select(h => h is { Petal: true }).ToArray()).ToArray();

        for (var s = 0; s < species.Length; s++)
        {
            var covered = MeshViews.FromAbove(species[s]).Cast<MeshViews.Hit?>().Count(h => h != null);
            var coloured = petals[s].Count(p => p);
            Assert.True(coloured >= covered / 5, $"{species[s].Name}: only {coloured} of {covered} cells seen from above show the flower's colour");
        }
        for (var a = 0; a < species.Length; a++)
            for (var b = a + 1; b < species.Length; b++)
            {
                var both = petals[a].Zip(petals[b]).Count(p => p.First && p.Second);
                var either = petals[a].Zip(petals[b]).Count(p => p.First || p.Second);
                Assert.True(both < either * 0.6, $"{species[a].Name} and {species[b].Name} share {both} of {either} coloured cells from above");
            }
    }

    [Fact]
    public void Each_map_cut_keeps_its_full_models_outline_with_a_fraction_of_its_faces()
    {
        // Flowers are most of what the map draws, so they shed the most.
        (Mesh full, Mesh map, float share)[] pairs =
        {
            (FlowerModels.BuildLily(), FlowerModels.BuildMapLily(), 0.25f),
            (FlowerModels.BuildBellFlower(), FlowerModels.BuildMapBellFlower(), 0.25f),
            (FlowerModels.BuildHyacinth(), FlowerModels.BuildMapHyacinth(), 0.25f),
            (Decorations.BuildStone(), Decorations.BuildMapStone(), 0.5f),
            (Decorations.BuildBush(), Decorations.BuildMapBush(), 0.7f),
        };
        foreach (var (full, map, share) in pairs)
        {
            var fullFaces = full.Triangles.Length / 3;
            var mapFaces = map.Triangles.Length / 3;
            Assert.True(mapFaces <= fullFaces * share, $"{map.Name}: {mapFaces} faces against {fullFaces} for the full model");
            // Same footprint and height, so planting (which fits a flower by its reach) and the
            // look of the map stay as they were.
            Assert.InRange(Flower.GroundReach(map), Flower.GroundReach(full) * 0.85f, Flower.GroundReach(full) * 1.05f);
            Assert.InRange(map.Bounds.Size.Y, full.Bounds.Size.Y * 0.85f, full.Bounds.Size.Y * 1.1f);
        }
    }

    [Fact]
    public void Planted_flowers_take_the_map_cut_and_icons_the_full_model()
    {
        var skins = FlowerSkins.Build();
        for (var breed = 0; breed < FlowerSkins.BreedsAmount; breed++)
        {
            foreach (var skin in skins.Skip(1 + breed * FlowerSkins.ColorsAmount).Take(FlowerSkins.ColorsAmount))
            {
                Assert.Same(FlowerModels.Build(breed, ModelDetail.Map), skin.Filter!.sharedMesh);
                Assert.Same(FlowerModels.Build(breed, ModelDetail.Full), skin.Icon!.IconMesh);
            }
        }
    }

    [Fact]
    public void Species_are_looked_up_by_breed_and_shared_after_the_first_build()
    {
        Assert.Same(FlowerModels.Lily(), FlowerModels.ForSpecies(0));
        Assert.Same(FlowerModels.Lily(ModelDetail.Map), FlowerModels.Build(0, ModelDetail.Map));
        Assert.Same(FlowerModels.Hyacinth(ModelDetail.Map), FlowerModels.Build(2, ModelDetail.Map));
        Assert.NotSame(FlowerModels.Lily(), FlowerModels.Lily(ModelDetail.Map));
        Assert.Same(FlowerModels.BellFlower(), FlowerModels.ForSpecies(1));
        Assert.Same(FlowerModels.Hyacinth(), FlowerModels.ForSpecies(2));
        Assert.Same(Decorations.Stone(), Decorations.Stone());
        // An unknown breed is a content fault: the game still draws something.
        Assert.Same(FlowerModels.Lily(), FlowerModels.ForSpecies(3));
        Assert.Same(FlowerModels.Lily(), FlowerModels.ForSpecies(-1));
        Assert.Same(FlowerModels.Lily(ModelDetail.Map), FlowerModels.Build(7, ModelDetail.Map));
    }
}
