using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>Each gallery name of the command line leads to a scene of its own.</summary>
public sealed class GalleryListTests
{
    public static TheoryData<string> Names => new(SceneList.Galleries.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_gallery_name_opens_the_scene_registered_for_it(string name)
    {
        var scenes = new Kolvo.Engine.Engine(new EngineOptions { Headless = true }).Scenes;
        SceneList.Register(scenes);
        Assert.Equal("Gallery: " + name, scenes.NameOf(SceneList.Galleries[name]));
    }
}
