/*
 * Checks scene registration from both sides: a null builder is refused with an error naming the
 * scene, in the catalogue and in the engine itself, and each scene in the catalogue loads and
 * fills itself with objects.
 */
using Cellblock.Platform;

namespace Cellblock.Tests.Architecture;

/// <summary>A scene the game lists without a builder is an error at start-up that names it; every listed scene builds.</summary>
public class SceneCatalogTests
{
    [Fact]
    public void A_scene_listed_without_a_builder_stops_the_start_with_its_name_and_registers_nothing()
    {
        HeadlessHost.Boot();
        // The valid scene comes first, so registering entries one by one before checking them all
        // would leave "Yard" behind and fail the test. Two missing builders show that the message
        // names both.
        var scenes = new (string, Action)[] { ("Yard", static () => _ = new GameObject("YardMarker")), ("Vault", null!), ("Cellar", null!) };
        var e = Assert.Throws<ArgumentException>(() => SceneCatalog.Register(scenes));
        Assert.Contains("'Vault'", e.Message);
        Assert.Contains("'Cellar'", e.Message);
        Assert.DoesNotContain("Yard", e.Message);
        Assert.False(SceneManager.IsRegistered("Yard"));
        Assert.False(SceneManager.IsRegistered("Vault"));
    }

    [Fact]
    public void The_engine_refuses_a_scene_without_a_builder_by_name()
    {
        HeadlessHost.Boot();
        var e = Assert.Throws<ArgumentException>(() => SceneManager.Register("Workshop", null!));
        Assert.Contains("'Workshop'", e.Message);
        Assert.False(SceneManager.IsRegistered("Workshop"));
    }

    [Fact]
    public void Every_scene_of_the_catalogue_builds_objects_of_its_own()
    {
        Assert.Equal(new[] { SceneCatalog.Splash, SceneCatalog.MainMenu, SceneCatalog.GamePlay }, SceneCatalog.Scenes.Select(s => s.name));
        foreach (var (name, _) in SceneCatalog.Scenes)
        {
            // A fresh engine for each scene keeps objects of the previous one out of the count.
            HeadlessHost.Boot();
            SceneCatalog.RegisterAll();
            SceneManager.LoadNow(name);
            HeadlessHost.Step(1);
            var scene = SceneManager.GetActiveScene();
            Assert.Equal(name, scene.name);
            Assert.True(scene.objectCount > 5, $"scene '{name}' built only {scene.objectCount} objects");
        }
    }
}
